/*
 * Checks how UISliderHelper moves a UISlider towards a target, frame by frame. Each test sets a
 * start value and speed with StartAt, calls MoveTo, steps the host and reads CurValue, Count and
 * IsStart. A host frame lasts 0.1 s, so a speed of 1 moves the value by 0.1 a frame. The
 * constructor and Dispose reset the static engine state around each test.
 */
using Engine;
using Platform;
using Platform.Ui;

namespace Core.Tests.Battle.Feedback;

/// <summary>The animated slider on real frame time: approach by the speed's sign, full turns, stop, no slider.</summary>
public sealed class UISliderHelperTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly UISlider slider;
    private readonly UISliderHelper helper;

    public UISliderHelperTests()
    {
        CoreState.Reset();
        host = new HeadlessHost(0.1f);
        var go = new GameObject("bar");
        slider = go.AddComponent<UISlider>();
        helper = UISliderHelper.Get(go);
        host.Step();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        CoreState.Reset();
    }

    /// <summary>
    /// Sets the slider itself, not the helper: MoveTo starts from the value found there.
    /// </summary>
    private void StartAt(float v, float speed)
    {
        slider.value = v;
        helper.setSpeed(speed);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void TargetsAreClamped(float to, float expected)
    {
        helper.MoveTo(to);
        Assert.Equal(expected, helper.toValue);
        Assert.True(helper.IsStart);
    }

    /// <summary>
    /// The way of 0.6 at 0.5 a second takes 12 frames. The check at 13 leaves a frame for rounding,
    /// and the helper must still end on exactly 0.8 without overshooting.
    /// </summary>
    [Fact]
    public void AHalfSpeedApproachTakesItsTimeAndLandsExactly()
    {
        StartAt(0.2f, 0.5f);
        helper.MoveTo(0.8f);
        host.Step(11);
        Assert.True(helper.IsStart);        // 1.1 s of the 1.2 s it takes
        host.Step(2);
        Assert.False(helper.IsStart);
        Assert.Equal(0.8f, helper.CurValue);
        Assert.Equal(0.8f, slider.value, 5);
    }

    [Fact]
    public void TurnsWrapAndCountDownBeforeTheApproach()
    {
        StartAt(0.5f, 1f);
        helper.MoveTo(0.3f, 2);
        var counts = new List<int>();
        var wrapped = 0;
        var last = helper.CurValue;
        for (var i = 0; i < 40 && helper.IsStart; i++)
        {
            host.Step();
            counts.Add(helper.Count);
            // At a positive speed the value falls only when it wraps from 1 to 0, so each fall
            // counts as one turn.
            wrapped += helper.CurValue < last ? 1 : 0;
            last = helper.CurValue;
        }

        // Distinct keeps the order of first appearance, so this also proves that the count goes
        // down one by one.
        Assert.Equal([2, 1, 0], counts.Distinct());
        Assert.Equal(2, wrapped);
        Assert.Equal(0.3f, helper.CurValue);
        Assert.Equal(0.3f, slider.value, 5);
    }

    [Fact]
    public void ABackwardTurnWrapsToJustUnderOne()
    {
        // Falls by 0.1 a frame: 0.15 becomes 0.05, and the second frame crosses 0, uses up the one
        // turn and continues from near 0.95.
        StartAt(0.15f, -1f);
        helper.MoveTo(0.5f, 1);
        host.Step(2);
        Assert.Equal(0, helper.Count);
        Assert.InRange(helper.CurValue, 0.9f, 0.99f);
        Assert.False(helper.Direction);
    }

    [Fact]
    public void ASpeedAwayFromTheTargetLandsAtOnceAndZeroSpeedNeverArrivesBelow()
    {
        StartAt(0.9f, 1f);
        helper.MoveTo(0.2f);            // a falling HP bar at +1: drops next frame
        host.Step();
        Assert.Equal(0.2f, helper.CurValue);
        Assert.False(helper.IsStart);

        // Zero is handled like a falling speed, which arrives once the value is at or below the
        // target. From 0.2 a target of 0.1 is never reached, while 0.7 counts as reached on the
        // first frame.
        helper.setSpeed(0f);
        helper.MoveTo(0.1f);
        host.Step(5);
        Assert.True(helper.IsStart);
        Assert.Equal(0.2f, helper.CurValue, 5);
        helper.MoveTo(0.7f);
        host.Step();
        Assert.Equal(0.7f, helper.CurValue);
    }

    [Fact]
    public void MovesInRealTimeWhilePausedAndStopFreezes()
    {
        StartAt(0f, 0.5f);
        Time.TimeScale = 0f;
        helper.MoveTo(1f);
        host.Step(4);
        // Four frames of 0.1 s at 0.5 a second give 0.2 although TimeScale is 0.
        Assert.Equal(0.2f, helper.CurValue, 4);
        helper.stop();
        host.Step(3);
        Assert.False(helper.IsStart);
        // stop also puts speed back to 1 and the direction to forward, so set the speed again
        // before the next move.
        Assert.Equal(1f, helper.speed);
        Assert.Equal(helper.CurValue, helper.toValue);
        Assert.True(helper.Direction);
        Assert.Equal(0.2f, slider.value, 4);
    }

    [Fact]
    public void WithoutASliderAMoveIsRecordedButNothingMoves()
    {
        var lone = UISliderHelper.Get(new GameObject("lone"));
        // A negative number of turns is stored as 0. With no slider to drive, the move stays
        // started and CurValue stays 0.
        lone.MoveTo(0.6f, -3, 2f);
        host.Step(5);
        Assert.Equal((0.6f, 0, true, 0f), (lone.toValue, lone.Count, lone.IsStart, lone.CurValue));
    }
}
