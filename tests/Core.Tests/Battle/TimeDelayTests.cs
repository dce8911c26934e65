using Battle;

namespace Core.Tests.Battle;

/// <summary>Delayed calls on a fake clock, in a host's world of their own (the single list and the clock are the world's).</summary>
public sealed class TimeDelayTests : IDisposable
{
    private readonly List<string> ran = new();
    private float now;

    public TimeDelayTests()
    {
        _ = new Platform.HeadlessHost(0.02f);
        TimeDelay.ResetInstance();
        TimeDelay.Clock = () => now;
    }

    public void Dispose() => TimeDelay.ResetInstance();

    private DelayMethod.runMethod Mark(string name) => o => ran.Add(name + (o is null ? "" : ":" + o));

    // Runs passes at every tenth of a second up to the given time; returns when each name first ran.
    private void RunTo(TimeDelay list, float until)
    {
        while (now < until - 0.0001f)
        {
            now = MathF.Round(now + 0.1f, 1);
            list.waitRunMethod();
        }
    }

    [Fact]
    public void APauseLengthensOrdinaryEntriesButNotAbsoluteOnes()
    {
        var list = TimeDelay.Instance;
        Assert.Same(list, TimeDelay.Instance);
        list.addWaitMethod(2f, "a", Mark("ordinary"), false);
        list.addWaitMethod(2f, null, Mark("absolute"), true);
        RunTo(list, 1f);
        list.pauseMethod();
        RunTo(list, 6f);
        Assert.Empty(ran);
        list.resumeMethod();

        // The absolute entry was due at 2 s: it runs at the first pass after the resume.
        RunTo(list, 6.1f);
        Assert.Equal(["absolute"], ran);
        RunTo(list, 6.9f);
        Assert.Equal(["absolute"], ran);
        RunTo(list, 7f);
        Assert.Equal(["absolute", "ordinary:a"], ran);
        Assert.Empty(list.delayMethods);
    }

    [Fact]
    public void ASecondPauseOverwritesTheFirstAndAResumeWithoutAPauseAddsNothing()
    {
        var list = new TimeDelay();
        list.addWaitMethod(2f, null, Mark("twice paused"), false);
        RunTo(list, 1f);
        list.pauseMethod();
        now = 3f;
        list.pauseMethod();
        now = 4f;
        list.resumeMethod();

        // Only the second pause counts: 2 + 1 s.
        Assert.Equal(3f, list.delayMethods[0].waitTimeLength);

        // Never paused, or resumed twice: nothing is added (a pause time of 0 would add the whole clock).
        list.addWaitMethod(1f, null, Mark("never paused"), false);
        list.resumeMethod();
        Assert.Equal([3f, 1f], list.delayMethods.Select(m => m.waitTimeLength));
    }

    [Fact]
    public void AnEntryAddedWhilePausedWaitsOnlyThePausedTime()
    {
        var list = new TimeDelay();
        RunTo(list, 1f);
        list.pauseMethod();
        now = 3f;
        list.addWaitMethod(1f, null, Mark("late"), false);
        now = 5f;
        list.resumeMethod();
        Assert.Equal(3f, list.delayMethods[0].waitTimeLength);
        RunTo(list, 5.9f);
        Assert.Empty(ran);
        RunTo(list, 6f);
        Assert.Equal(["late"], ran);
    }

    [Fact]
    public void DueEntriesRunLastAddedFirstOnceEvenWhenOneFails()
    {
        var list = new TimeDelay();
        list.addWaitMethod(0.5f, null, Mark("first"), false);
        list.addWaitMethod(0.5f, null, _ => throw new InvalidOperationException("boom"), false);
        list.addWaitMethod(0.5f, null, o =>
        {
            ran.Add("third");
            list.addWaitMethod(0f, null, Mark("added in the pass"), false);
        }, false);
        using var log = new Platform.LogCapture();
        RunTo(list, 0.5f);
        Assert.Equal(["third", "first"], ran);
        Assert.True(log.Contains("a delayed call failed: System.InvalidOperationException: boom", Platform.LogLevel.Error));
        Assert.Single(list.delayMethods);
        RunTo(list, 0.6f);
        Assert.Equal(["third", "first", "added in the pass"], ran);
        Assert.Empty(list.delayMethods);
    }

    [Fact]
    public void APausedListRunsNothing()
    {
        var list = new TimeDelay();
        list.addWaitMethod(0f, null, Mark("due"), true);
        list.pauseMethod();
        RunTo(list, 10f);
        Assert.Empty(ran);
        Assert.True(list.isMenualBlack);
    }
}
