/*
 * Tests the frame clock, work posted to the loop's thread, and coroutines. A HeadlessHost is built
 * with a chosen frame time, and each Step runs one frame, so the frame in which something happens
 * can be predicted exactly. Time tests count fixed steps and compare the clocks; routine tests run
 * iterators on a RoutineHost and log text with the frame number. Hooks on the static Probe show
 * where in a frame the engine callbacks fall. The host has to exist before objects are created or
 * time settings changed.
 */
using System.Collections;

namespace Platform.Tests;

public sealed class TimeTests : IDisposable
{
    public TimeTests() => Probe.Clear();

    public void Dispose() => Probe.Clear();

    /// <summary>
    /// Expected steps are the frame time, capped and then scaled, times the frames, divided by 0.02
    /// and rounded down. The remainder carries over: 0.01 s for 10 frames gives 5 steps. A stalled
    /// frame gives 0.333 / 0.02 = 16, and three of them give 50, not 48.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 10, 10)]
    [InlineData(0.01f, 1f, 10, 5)]
    [InlineData(0.05f, 1f, 4, 10)]
    [InlineData(1f / 60f, 1f, 60, 50)]
    [InlineData(0.1f, 1f, 3, 15)]
    [InlineData(0.02f, 2f, 10, 20)]
    [InlineData(0.02f, 0.5f, 10, 5)]
    [InlineData(0.02f, 0f, 10, 0)]
    [InlineData(1f, 1f, 1, 16)] // a 1 s stall is capped to 1/3 s of catch-up
    [InlineData(1f, 1f, 3, 50)]
    public void FixedStepsComeFromTheAccumulator(float frameTime, float timeScale, int frames, int expectedSteps)
    {
        var host = new HeadlessHost(frameTime);
        Time.TimeScale = timeScale;
        var fixedDeltas = new List<float>();
        Probe.Hook = (_, what) =>
        {
            if (what == "FixedUpdate")
            {
                // Inside a fixed step DeltaTime reads as the fixed step length, whatever the frame
                // time is; the check below expects 0.02 in each row.
                fixedDeltas.Add(Time.DeltaTime);
            }
        };
        new GameObject("a").AddComponent<Probe>();

        host.Step(frames);

        Assert.Equal(expectedSteps, Time.FixedStepCount);
        Assert.Equal(expectedSteps, fixedDeltas.Count);
        Assert.All(fixedDeltas, d => Assert.Equal(0.02f, d));
        Assert.Equal(frames, Time.FrameCount);
        // The cap applies to the real frame time before scaling, so a higher time scale does not
        // run into it.
        var simulated = MathF.Min(frameTime, Time.MaximumDeltaTime) * timeScale;
        Assert.Equal(simulated, Time.DeltaTime, 5);
        // Unscaled and real time are not capped. Three frames of 1 s add 3 s of real time but only
        // 1 s of simulated time.
        Assert.Equal(frameTime, Time.UnscaledDeltaTime);
        Assert.Equal(simulated * frames, Time.CurrentTime, 4);
        Assert.Equal(frameTime * frames, Time.RealtimeSinceStartup, 4);
    }

    /// <summary>
    /// Posted work belongs to the thread whose queue was asked for. Another thread draining its own
    /// pending work leaves it alone, and it runs when this thread drains.
    /// </summary>
    [Fact]
    public void AnotherLoopThreadNeverRunsWorkPostedToThisOne()
    {
        var ran = 0;
        MainThread.Current.Post(() => ran++);
        var other = new Thread(MainThread.RunPending);
        other.Start();
        other.Join();
        Assert.Equal(0, ran);

        MainThread.RunPending();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void WorkPostedFromOtherThreadsRunsBeforeTheFrameUpdates()
    {
        var host = new HeadlessHost(0.02f);
        Probe.Hook = (_, what) =>
        {
            if (what is "FixedUpdate" or "Update")
            {
                Probe.Events.Add(what);
            }
        };
        new GameObject("a").AddComponent<Probe>();
        // Read on the loop's thread and captured, because Current on the worker thread would not
        // lead to this loop's queue.
        var home = MainThread.Current;
        var thread = new Thread(() =>
        {
            home.Post(() => Probe.Events.Add("posted@" + Time.FrameCount));
            // An exception in posted work is logged, and the frame goes on to its updates.
            home.Post(() => throw new InvalidOperationException("posted boom"));
        });
        thread.Start();
        thread.Join();
        using var capture = new LogCapture();

        host.Step();

        // The label carries frame 1, so the frame counter has already advanced when posted work
        // runs.
        var i = Probe.Events.IndexOf("posted@1");
        // The lower bound matters: IndexOf gives -1 for an event that did not happen, which would
        // otherwise count as earlier.
        Assert.True(i >= 0 && i < Probe.Events.IndexOf("FixedUpdate"));
        Assert.True(capture.Contains("posted boom", LogLevel.Error));
        // A frame cannot be stepped from inside a frame: refused, logged, and the frame goes on.
        Probe.Hook = (_, what) =>
        {
            if (what == "Update")
            {
                EngineLoop.Step(0.02f);
            }
        };
        host.Step();
        Assert.Equal(2, Time.FrameCount);
        Assert.True(capture.Contains("cannot be called from inside a frame", LogLevel.Error));
    }

    /// <summary>
    /// A refused value logs an error and leaves the last good setting in place. The rows include
    /// values just past a limit, such as 100.5, as well as infinity and NaN.
    /// </summary>
    [Theory]
    [InlineData("TimeScale", 4294967296f)]
    [InlineData("TimeScale", 100.5f)]
    [InlineData("TimeScale", float.PositiveInfinity)]
    [InlineData("TimeScale", float.NaN)]
    [InlineData("FixedDeltaTime", 1e-30f)]
    [InlineData("FixedDeltaTime", 0.00009f)]
    [InlineData("FixedDeltaTime", 11f)]
    [InlineData("FixedDeltaTime", float.PositiveInfinity)]
    [InlineData("FixedDeltaTime", -0.02f)]
    public void OutOfRangeTimeSettingsAreRefusedWithALoggedError(string setting, float value)
    {
        var host = new HeadlessHost(0.1f);
        using var capture = new LogCapture();
        var property = typeof(Time).GetProperty(setting)!;
        // Starts from twice the usual value, a scale of 2 or a step of 0.04, so keeping the
        // previous value can be told apart from falling back to the default.
        property.SetValue(null, 2f * (setting == "TimeScale" ? 1f : 0.02f));
        var before = property.GetValue(null);
        // Set through reflection so that one test serves both properties. A setter that threw
        // would surface here as an exception, so refusal has to be silent apart from the log.
        property.SetValue(null, value);
        Assert.Equal(before, property.GetValue(null));
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.Contains(setting == "TimeScale" ? "Time scale must be" : "Fixed step must be", StringComparison.Ordinal));
        host.Step();
        // The frame still takes a sensible number of steps: with a step of 0.04, a 0.1 s frame
        // takes 2.
        Assert.InRange(Time.FixedStepsThisFrame, 1, Time.MaxFixedStepsPerFrame);
        Time.Reset();
    }

    /// <summary>
    /// Both settings are at their permitted extremes, so the time due far exceeds what one frame
    /// may simulate. Each frame stops at the limit, and the backlog of the first does not push the
    /// second beyond it.
    /// </summary>
    [Fact]
    public void OneFrameTakesABoundedNumberOfFixedSteps()
    {
        var host = new HeadlessHost(1f);
        Time.TimeScale = Time.MaxTimeScale;
        Time.FixedDeltaTime = Time.MinFixedDeltaTime;
        host.Step(2);
        Assert.Equal(Time.MaxFixedStepsPerFrame, Time.FixedStepsThisFrame);
        Assert.Equal(2 * Time.MaxFixedStepsPerFrame, Time.FixedStepCount);
        Time.Reset();
    }

    [Fact]
    public void FixedStepLengthIsSettableAndRefusesNonsense()
    {
        var host = new HeadlessHost(0.1f);
        using var capture = new LogCapture();
        Time.FixedDeltaTime = 0.05f;
        Time.FixedDeltaTime = 0f;
        // The two setters treat bad input differently: a negative scale becomes 0, while the zero
        // step above is refused and 0.05 stays.
        Time.TimeScale = -3f;
        Assert.Equal(0.05f, Time.FixedDeltaTime);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(capture.Contains("Fixed step must be", LogLevel.Error));
        // With the scale at 0 no fixed steps would run. At 1, two frames of 0.1 s over steps of
        // 0.05 s give 4.
        Time.TimeScale = 1f;
        host.Step(2);
        Assert.Equal(4, Time.FixedStepCount);
    }
}

public sealed class RoutineTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this log starts empty without any cleanup.
    /// </summary>
    private readonly List<string> log = [];

    private void Mark(string what) => log.Add($"{what}@{Time.FrameCount}");

    private static RoutineHost Host(string name = "host") => new GameObject(name).AddComponent<RoutineHost>();

    /// <summary>
    /// Run executes the body up to its first yield before returning, hence "one@0". Each yield then
    /// costs one frame, and the routine is done in the frame that runs its last statement.
    /// </summary>
    [Fact]
    public void TheFirstStepRunsInsideStartCoroutineAndNullWaitsAFrame()
    {
        var host = new HeadlessHost();
        IEnumerator Body()
        {
            Mark("one");
            yield return null;
            Mark("two");
            yield return 42; // any other value also means the next frame
            Mark("three");
        }

        var co = Host().Run(Body());
        Assert.Equal(["one@0"], log);
        host.Step(3);
        Assert.Equal(["one@0", "two@1", "three@2"], log);
        Assert.True(co.IsDone);
        Assert.False(co.IsFaulted);
    }

    /// <summary>
    /// With frames of 0.1 s, a scaled wait of 0.3 s ends in frame 3 at normal speed and in frame 6
    /// at half speed. The real-time wait ends in frame 3 even when the scale is 0.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 3)]
    [InlineData(false, 0.5f, 6)]
    [InlineData(true, 0.5f, 3)]
    [InlineData(true, 0f, 3)]
    public void SecondsAreScaledOrReal(bool realtime, float timeScale, int resumeFrame)
    {
        var host = new HeadlessHost(0.1f);
        Time.TimeScale = timeScale;
        IEnumerator Body()
        {
            yield return realtime ? new WaitForSecondsRealtime(0.3f) : new WaitForSeconds(0.3f);
            Mark("resumed");
        }

        Host().Run(Body());
        host.Step(10);
        Assert.Equal([$"resumed@{resumeFrame}"], log);
    }

    [Fact]
    public void ScaledWaitHoldsWhileTimeIsStopped()
    {
        var host = new HeadlessHost(0.1f);
        Time.TimeScale = 0f;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(0.1f);
            Mark("resumed");
        }

        Host().Run(Body());
        // Twenty stopped frames add nothing to the wait. The first frame at normal speed supplies
        // the whole 0.1 s, so it resumes in frame 21.
        host.Step(20);
        Assert.Empty(log);
        Time.TimeScale = 1f;
        host.Step(1);
        Assert.Equal(["resumed@21"], log);
    }

    /// <summary>
    /// A parent resumes in the same frame in which its child ends, through all levels. The first
    /// Inner ends in frame 2 and the second starts at once; its end in frame 4 also finishes Middle
    /// and Outer.
    /// </summary>
    [Fact]
    public void NestedRoutinesResumeTheirParentWhenTheyEnd()
    {
        var host = new HeadlessHost();
        var owner = Host();
        IEnumerator Inner()
        {
            Mark("inner start");
            yield return null;
            yield return null;
            Mark("inner end");
        }

        IEnumerator Middle()
        {
            yield return Inner(); // a nested enumerator runs as a routine of the same owner
            Mark("middle after inner");
            yield return owner.Run(Inner());
            Mark("middle end");
        }

        IEnumerator Outer()
        {
            yield return owner.Run(Middle());
            Mark("outer end");
        }

        owner.Run(Outer());
        host.Step(6);
        Assert.Equal(
            ["inner start@0", "inner end@2", "middle after inner@2", "inner start@2", "inner end@4", "middle end@4", "outer end@4"],
            log);
    }

    [Fact]
    public void WaitingOnAFinishedRoutineResumesNextFrame()
    {
        var host = new HeadlessHost();
        var owner = Host();
        IEnumerator Quick()
        {
            // Makes the method an iterator that ends in its first step, so the routine is already
            // done when Run returns.
            yield break;
        }

        IEnumerator Body()
        {
            var done = owner.Run(Quick());
            Assert.True(done.IsDone);
            // Waiting on something finished still gives up the current step, so the text is marked
            // in frame 1 and not in frame 0.
            yield return done;
            Mark("after");
        }

        owner.Run(Body());
        host.Step(2);
        Assert.Equal(["after@1"], log);
    }

    [Fact]
    public void StoppingFromInsideEndsTheRoutineAtItsNextYield()
    {
        var host = new HeadlessHost();
        var owner = Host();
        // Assigned only after Run returns. The routine's first yield puts its use of the variable
        // off to frame 1, when it is set.
        Coroutine? self = null;
        IEnumerator StopsItself()
        {
            yield return null;
            Mark("before stop");
            owner.StopCoroutine(self);
            yield return null;
            Mark("never");
        }

        IEnumerator StopsAll()
        {
            yield return null;
            // Stopping does not cut off the step that is running: the next statement still
            // executes, and the routine ends when it yields.
            owner.StopAllCoroutines();
            Mark("after stop all, same step");
            yield return null;
            Mark("never either");
        }

        self = owner.Run(StopsItself());
        host.Step(3);
        Assert.True(self.IsDone);
        Assert.Equal(["before stop@1"], log);

        log.Clear();
        // Three frames have passed by now, so this routine starts in frame 3 and resumes in frame
        // 4.
        var other = owner.Run(StopsAll());
        host.Step(3);
        Assert.Equal(["after stop all, same step@4"], log);
        Assert.True(other.IsDone);
        Assert.Equal(0, owner.RoutineCount);
    }

    /// <summary>
    /// The enumerator given to Run also serves as a handle for stopping. The stopped routine counts
    /// as done at once, and its waiter resumes in the next frame instead of hanging.
    /// </summary>
    [Fact]
    public void StopByEnumeratorAndWaitersOfAStoppedRoutineGoOn()
    {
        var host = new HeadlessHost();
        var owner = Host();
        IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }

        var forever = Forever();
        var target = owner.Run(forever);
        IEnumerator Waiter()
        {
            yield return target;
            Mark("waiter resumed");
        }

        owner.Run(Waiter());
        host.Step(2);
        owner.StopCoroutine(forever);
        Assert.True(target.IsDone);
        host.Step();
        Assert.Equal(["waiter resumed@3"], log);
    }

    [Fact]
    public void RoutinesEndWithTheirOwnerAndOtherWaitersGoOn()
    {
        var host = new HeadlessHost();
        var doomed = Host("doomed");
        var survivor = Host("survivor");
        IEnumerator Long()
        {
            for (var i = 0; ; i++)
            {
                Mark("long " + i);
                yield return null;
            }
        }

        var longRunning = doomed.Run(Long());
        IEnumerator Waiter()
        {
            yield return longRunning;
            Mark("survivor resumed");
        }

        survivor.Run(Waiter());
        host.Step();
        // Called between frames, the destroy takes effect only at the end of the next one. The
        // doomed routine therefore still runs in frame 2, and its waiter resumes in frame 3.
        EngineObject.Destroy(doomed.GameObject);
        host.Step();
        Assert.True(longRunning.IsDone);
        host.Step(2);
        Assert.Equal(["long 0@0", "long 1@1", "long 2@2", "survivor resumed@3"], log);

        // Deactivating an object stops its routines too, and nothing starts on an inactive one.
        log.Clear();
        var sleeper = Host("sleeper");
        var run = sleeper.Run(Long());
        sleeper.GameObject.SetActive(false);
        Assert.True(run.IsDone);
        using var capture = new LogCapture();
        // Refusal gives back a finished routine with a warning, not null or an exception, so a
        // caller can still wait on it. The body does not run, which is why the log below has a
        // single entry.
        var refused = sleeper.Run(Long());
        Assert.True(refused.IsDone);
        Assert.True(capture.Contains("couldn't be started", LogLevel.Warning));
        host.Step(2);
        Assert.Equal(["long 0@4"], log);
    }

    /// <summary>
    /// A failure travels up the chain of waiters: Faulty throws in frame 1, and Parent and
    /// Grandparent end without resuming. A routine of the same owner that waits on none of them
    /// carries on.
    /// </summary>
    [Fact]
    public void AnExceptionEndsTheRoutineAndEveryRoutineWaitingOnIt()
    {
        var host = new HeadlessHost();
        var owner = Host();
        using var capture = new LogCapture();
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("routine boom");
        }

        IEnumerator Parent()
        {
            yield return Faulty();
            Mark("parent never resumes");
        }

        IEnumerator Grandparent()
        {
            yield return owner.Run(Parent());
            Mark("grandparent never resumes");
        }

        IEnumerator Bystander()
        {
            yield return null;
            yield return null;
            Mark("bystander");
        }

        var top = owner.Run(Grandparent());
        owner.Run(Bystander());
        host.Step(3);

        Assert.Equal(["bystander@2"], log);
        Assert.True(top.IsDone);
        Assert.True(top.IsFaulted);
        Assert.IsType<InvalidOperationException>(top.Error);
        // The exception itself is logged once, where it was thrown. The two waiters each log a
        // different message saying that the routine they waited on failed.
        Assert.Single(capture.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("routine boom", StringComparison.Ordinal));
        Assert.Equal(2, capture.Entries.Count(e => e.Message.Contains("the routine it waited on failed", StringComparison.Ordinal)));
        Assert.Equal(0, owner.RoutineCount);
    }

    [Fact]
    public void OperationsFixedStepsAndEndOfFrame()
    {
        // A frame as long as the fixed step gives one fixed step per frame, so the fixed-update
        // wait ends in frame 1.
        var host = new HeadlessHost(0.02f);
        var owner = Host();
        var op = new ManualOperation();
        IEnumerator WaitsForOperation()
        {
            yield return op;
            Mark("operation done");
        }

        IEnumerator WaitsForPhases()
        {
            // The phases of frame 1 follow in order: the routine resumes within the fixed step,
            // then LateUpdate runs, then the end-of-frame wait ends.
            yield return new WaitForFixedUpdate();
            Mark("after fixed " + Time.InFixedTimeStep);
            yield return new WaitForEndOfFrame();
            Mark("end of frame");
            yield return new WaitUntil(() => op.IsDone);
            Mark("until");
        }

        // This class has no Dispose, so the test clears the static probe state itself, here and
        // again after the last step.
        Probe.Clear();
        Probe.Hook = (_, what) =>
        {
            if (what == "LateUpdate")
            {
                Mark("late");
            }
        };
        new GameObject("p").AddComponent<Probe>();
        owner.Run(WaitsForOperation());
        owner.Run(WaitsForPhases());
        host.Step(2);
        // Finished between frames 2 and 3, so both the operation wait and the polled condition let
        // go in frame 3, before that frame's LateUpdate.
        op.Finish();
        host.Step(2);
        Probe.Clear();
        Assert.Equal(
            ["after fixed True@1", "late@1", "end of frame@1", "late@2", "operation done@3", "until@3", "late@3", "late@4"],
            log);
    }
}
