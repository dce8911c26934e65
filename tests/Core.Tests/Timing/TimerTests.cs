using Platform;
using Timer = Engine.Timer;

namespace Core.Tests.Timing;

public sealed class TimerTests
{
    private readonly HeadlessHost host = new(0.1f);
    private readonly List<string> calls = [];

    [Fact]
    public void SchedulingWithoutAHandleStillRunsAndCancelOfNoHandleDoesNothing()
    {
        Timer.DoMethodForSecond(0.2f, () => calls.Add("once"));
        Timer.Cancel(null);
        host.Step(3);
        Assert.Equal(["once"], calls);
    }

    [Fact]
    public void EveryOverloadPassesItsCountIntervalAndArgumentOn()
    {
        Timer.DoMethodForSecond(0.1f, () => calls.Add("n"), 2);
        Timer.DoMethodForSecond(0.1f, () => calls.Add("i"), 2, 0.3f);
        Timer.DoMethodForSecond(0.1f, a => calls.Add("a" + a), "1");
        Timer.DoMethodForSecond(0.1f, a => calls.Add("b" + a), "2", 2);
        Timer.DoMethodForSecond(0.1f, a => calls.Add("c" + a), "3", 2, 0.3f);
        host.Step(1);
        Assert.Equal(["n", "i", "a1", "b2", "c3"], calls);
        calls.Clear();
        host.Step(1);
        Assert.Equal(["n", "b2"], calls);
        calls.Clear();
        host.Step(3);
        Assert.Equal(["i", "c3"], calls);
    }

    [Fact]
    public void HandlePausesResumesAndCancelsItsTimer()
    {
        var handle = new Timer.Handle();
        var other = new Timer.Handle();
        Timer.DoMethodForSecond(0.2f, () => calls.Add("h"), Platform.Timers.Forever, 0.2f, handle);
        Timer.DoMethodForSecond(0.2f, () => calls.Add("o"), other);
        Timer.Pause(handle);
        host.Step(3);
        Assert.Equal(["o"], calls);

        Timer.Resume(handle);
        host.Step(2);
        Assert.Equal(["o", "h"], calls);
        Timer.Cancel(handle);
        host.Step(4);
        Assert.Equal(["o", "h"], calls);
        Assert.Throws<ArgumentNullException>(() => Timer.Pause(null!));
    }

    [Fact]
    public void PauseAllResumeAllAndCancelAllReachEveryTimer()
    {
        Timer.DoMethodForSecond(0.1f, () => calls.Add("x"), 3);
        Timer.PauseAll();
        host.Step(2);
        Assert.Empty(calls);
        Timer.ResumeAll();
        host.Step(1);
        Timer.CancelAll();
        host.Step(3);
        Assert.Equal(["x"], calls);
    }

    [Fact]
    public void ForeverTimerCountsWithoutCallback()
    {
        var handle = Timer.AddAndStartForever();
        host.Step(5);
        Assert.True(handle.handler.IsActive);
        Assert.Equal(0.5f, handle.handler.Elapsed, 4);
    }

    [Fact]
    public void FormattingUsesTheDelimiterOrAColon()
    {
        Assert.Equal("01.02.05", Timer.TimeToString(3725f, true, true, true, false, false, false, '.'));
        Assert.Equal("01:02:05", Timer.TimeToString(3725f, true, true, true, false, false, false));
        Assert.Equal(3725.5f, Timer.UnitsToSeconds(Timer.TimeToUnits(3725.5f)), 3);
        var noon = new DateTime(2026, 1, 1, 12, 30, 0);
        Assert.Equal("12:30", Timer.SystemTimeToString(noon, true, true, false, false, false, false));
        Assert.Equal(12, Timer.SystemTimeToUnits(noon).hours);
        Assert.Equal(45000f, Timer.SystemTimeToSeconds(noon));
    }
}
