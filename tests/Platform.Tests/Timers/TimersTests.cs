/*
 * Checks the frame-driven timer functions by stepping a headless loop a known number of frames and
 * comparing the frame numbers at which callbacks ran. Timers are static state tied to the loop, so
 * the host is built before anything is scheduled, and making another host drops what was pending.
 * A TimerHandle is the caller's view of one timer: it is passed in when scheduling and later read,
 * paused, resumed or cancelled. The second class needs no loop and checks how seconds and dates
 * split into units and text.
 */
namespace Platform.Tests.Timers;

using Timers = Platform.Timers;

public sealed class TimersTests
{
    // 0.1 s frames keep the arithmetic readable: frame n ends at n tenths of a second.
    private readonly HeadlessHost host = new(0.1f);
    private readonly List<int> frames = [];

    private void Record() => frames.Add(Time.FrameCount);

    [Fact]
    public void OnceFiresAtTheFirstFrameThatReachesTheDelay()
    {
        // Frames end at 0.1, 0.2 and 0.3 s, so 0.25 s is first reached by frame 3; the frames
        // after that show that it does not fire again.
        Timers.Schedule(0.25f, Record);
        host.Step(2);
        Assert.Empty(frames);
        host.Step(5);
        Assert.Equal([3], frames);
        Assert.Equal(0, Timers.Count);
    }

    /// <summary>
    /// The first call is due after the delay and later ones an interval apart, counted from the due
    /// time rather than from the frame that ran it. With 0.1 and 0.05 the calls fall due at 0.1,
    /// 0.15, 0.2, 0.25 and 0.3 s, which frames 1, 2, 2, 3 and 3 reach.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 3, 0.3f, new[] { 2, 5, 8 })]
    [InlineData(0.2f, 3, -1f, new[] { 2, 4, 6 })] // no interval given: the delay
    [InlineData(0f, 4, 0f, new[] { 1, 2, 3, 4 })] // zero interval: once per frame
    [InlineData(0.1f, 5, 0.05f, new[] { 1, 2, 2, 3, 3 })] // calls that fall due within one frame all run
    public void RepeatsTheGivenNumberOfTimes(float delay, int iterations, float interval, int[] expected)
    {
        var handle = new TimerHandle();
        Timers.Schedule(delay, Record, iterations, interval < 0 ? null : interval, handle);
        host.Step(12);
        Assert.Equal(expected, frames);
        Assert.Equal(iterations, handle.Calls);
        Assert.False(handle.IsActive);
    }

    [Fact]
    public void ForeverRepeatsUntilCancelledAndZeroIterationsSchedulesNothing()
    {
        var handle = new TimerHandle();
        Timers.Schedule(0.1f, Record, Timers.Forever, 0.2f, handle);
        Timers.Schedule(0.1f, () => frames.Add(-1), 0);
        host.Step(7);
        Assert.Equal([1, 3, 5, 7], frames);
        Assert.True(handle.IsActive);

        Timers.Cancel(handle);
        host.Step(4);
        Assert.Equal(4, frames.Count);
        Assert.False(handle.IsActive);
    }

    [Fact]
    public void PauseHoldsTheCountAndResumeGoesOnFromThere()
    {
        var handle = new TimerHandle();
        Timers.Schedule(0.5f, Record, handle: handle);
        host.Step(2);
        Timers.Pause(handle);
        Assert.True(handle.IsPaused);
        host.Step(10);
        Assert.Empty(frames);
        Assert.Equal(0.2f, handle.Elapsed, 4);

        // 0.2 s were counted before the pause and frames 3 to 12 add nothing, so the missing 0.3 s
        // end with frame 15.
        Timers.Resume(handle);
        host.Step(2);
        Assert.Empty(frames);
        host.Step(1);
        Assert.Equal([15], frames);
    }

    [Fact]
    public void PauseAllAndResumeAllReachEveryTimer()
    {
        Timers.Schedule(0.2f, () => frames.Add(1));
        Timers.Schedule(0.3f, () => frames.Add(2), handle: new TimerHandle());
        Timers.PauseAll();
        host.Step(5);
        Assert.Empty(frames);
        Timers.ResumeAll();
        host.Step(3);
        Assert.Equal([1, 2], frames);
    }

    [Fact]
    public void CancelStopsOneTimerAndCancelAllStopsTheRest()
    {
        var first = new TimerHandle();
        Timers.Schedule(0.2f, () => frames.Add(1), handle: first);
        Timers.Schedule(0.2f, () => frames.Add(2));
        Timers.Schedule(0.4f, () => frames.Add(3));
        Timers.Cancel(first);
        // Cancel accepts null and does nothing, unlike Pause and Resume, which throw.
        Timers.Cancel(null);
        host.Step(2);
        Assert.Equal([2], frames);

        Timers.CancelAll();
        host.Step(5);
        Assert.Equal([2], frames);
        Assert.Equal(0, Timers.Count);
    }

    /// <summary>
    /// A scaled timer gains 0.1 s times the scale per frame: at 0.5 it needs 10 frames for 0.5 s,
    /// at 2 it has 0.6 s after frame 3. An unscaled one ignores the scale and fires at frame 5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 10)]
    [InlineData(2f, false, 3)]
    [InlineData(0.5f, true, 5)]
    public void TimeScaleStretchesScaledTimersOnly(float scale, bool unscaled, int expectedFrame)
    {
        Time.TimeScale = scale;
        Timers.Schedule(0.5f, Record, unscaledTime: unscaled);
        host.Step(20);
        Assert.Equal([expectedFrame], frames);
    }

    [Fact]
    public void TimeScaleZeroHoldsScaledTimers()
    {
        Time.TimeScale = 0f;
        // A zero interval normally means a call per frame, yet at scale 0 no scaled time passes,
        // so even the first delay is not reached until frame 21.
        Timers.Schedule(0.1f, Record, 3, 0f);
        host.Step(20);
        Assert.Empty(frames);
        Time.TimeScale = 1f;
        host.Step(3);
        Assert.Equal([21, 22, 23], frames);
    }

    [Fact]
    public void SchedulingOnAHandleAgainReplacesItsTimer()
    {
        var handle = new TimerHandle();
        Timers.Schedule(0.2f, () => frames.Add(1), handle: handle);
        // The handle drives one timer at a time, so the second call drops the first timer and 1 is
        // never added.
        Timers.Schedule(0.3f, () => frames.Add(2), handle: handle);
        host.Step(5);
        Assert.Equal([2], frames);
    }

    [Fact]
    public void ArgumentReachesTheCallbackAndAThrowingCallbackKeepsRepeating()
    {
        var seen = new List<object?>();
        var marker = new object();
        Timers.Schedule(0.1f, a =>
        {
            seen.Add(a);
            // The exception is logged as an error and does not end the timer, so all three
            // iterations still run.
            throw new InvalidOperationException("boom");
        }, marker, 3);
        using var capture = new LogCapture();
        host.Step(3);
        Assert.Equal([marker, marker, marker], seen);
        Assert.Equal(3, capture.Messages(LogLevel.Error).Count(m => m.Contains("boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void TimerScheduledInACallbackCountsFromTheNextFrame()
    {
        // The outer call runs in frame 1; the inner timer gets none of that frame's time and
        // reaches 0.1 s in frame 2.
        Timers.Schedule(0.1f, () => Timers.Schedule(0.1f, Record));
        host.Step(3);
        Assert.Equal([2], frames);
    }

    [Fact]
    public void TimersSurviveSceneChangesAndDieWithALoopReset()
    {
        SceneManager.Register("timer-next", _ => { });
        Timers.Schedule(0.3f, Record);
        host.Step();
        SceneManager.LoadScene("timer-next");
        host.Step(3);
        Assert.Equal([3], frames);

        Timers.Schedule(0.1f, Record);
        _ = new HeadlessHost(0.1f);
        host.Step(3);
        Assert.Equal([3], frames);
        Assert.Equal(0, Timers.Count);
    }

    [Fact]
    public void ForeverStopwatchCountsElapsedTime()
    {
        var handle = new TimerHandle();
        Timers.StartForever(handle);
        host.Step(4);
        Assert.Equal(0.4f, handle.Elapsed, 4);
        Assert.True(handle.IsActive);
    }

    [Fact]
    public void NullCallbackOrHandleIsRefused()
    {
        Assert.Throws<ArgumentNullException>(() => Timers.Schedule(1f, (TimedCallback)null!));
        Assert.Throws<ArgumentNullException>(() => Timers.Pause(null!));
        Assert.Throws<ArgumentNullException>(() => Timers.Resume(null!));
    }
}

public class TimeFormatTests
{
    /// <summary>
    /// Hidden leading units are folded into the largest one shown: 3725 s without hours is 62:05,
    /// and without minutes too it is 3725. Rounding to whole milliseconds comes before the split,
    /// so 59.9996 becomes 01:00 while 59.999 stays at 59. A negative time gets one sign in front,
    /// and NaN prints as zero.
    /// </summary>
    [Theory]
    [InlineData(3725.678f, true, true, true, true, true, true, ':', "01:02:05:6:7:8")]
    [InlineData(3725.678f, true, true, true, false, false, false, '.', "01.02.05")]
    [InlineData(3725.678f, false, true, true, false, false, false, ':', "62:05")]
    [InlineData(3725.678f, false, false, true, true, false, false, ':', "3725:6")]
    [InlineData(59.999f, false, true, true, true, true, true, ':', "00:59:9:9:9")]
    [InlineData(59.9996f, false, true, true, false, false, false, ':', "01:00")]
    [InlineData(-61.5f, false, true, true, true, false, false, ':', "-01:01:5")]
    [InlineData(float.NaN, true, true, true, false, false, false, ':', "00:00:00")]
    [InlineData(360000f, true, true, false, false, false, false, ':', "100:00")]
    [InlineData(5f, false, false, false, false, false, false, ':', "")]
    public void TimeToStringLaysOutTheChosenParts(float seconds, bool h, bool m, bool s, bool t, bool hu, bool ms, char delimiter, string expected) =>
        Assert.Equal(expected, Timers.TimeToString(seconds, h, m, s, t, hu, ms, delimiter));

    [Fact]
    public void UnitsSplitAndAddUp()
    {
        var units = Timers.TimeToUnits(3725.678f);
        Assert.Equal(new TimeUnits(1, 2, 5, 6, 7, 8), units);
        Assert.Equal(3725.678f, Timers.UnitsToSeconds(units), 3);
        Assert.Equal(new TimeUnits(-1, -2, -5, -6, -7, -8), Timers.TimeToUnits(-3725.678f));
        // Units need not be normalized: 90 minutes count as 5400 s.
        Assert.Equal(5400f, Timers.UnitsToSeconds(new TimeUnits(0, 90, 0)));
        // Hours beyond the int range stop at int.MaxValue, with the smaller units left at zero.
        Assert.Equal(new TimeUnits(int.MaxValue, 0, 0), Timers.TimeToUnits(float.MaxValue));
    }

    [Fact]
    public void TimeOfDayComesFromTheGivenDate()
    {
        var t = new DateTime(2026, 12, 27, 13, 5, 9, 432);
        Assert.Equal(new TimeUnits(13, 5, 9, 4, 3, 2), Timers.SystemTimeToUnits(t));
        Assert.Equal(13 * 3600 + 5 * 60 + 9.432f, Timers.SystemTimeToSeconds(t), 2);
        Assert.Equal("13:05:09", Timers.SystemTimeToString(t, true, true, true, false, false, false));
        // Here hidden hours are dropped, not folded: 13:05 gives minutes 05, where TimeToString
        // would show 785.
        Assert.Equal("05-09-4", Timers.SystemTimeToString(t, false, true, true, true, false, false, '-'));
        Assert.InRange(Timers.SystemTimeToSeconds(), 0f, 86400f);
    }
}
