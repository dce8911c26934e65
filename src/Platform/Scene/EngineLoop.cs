namespace Platform;

/// <summary>
/// The frame loop shared by the headless host and the desktop host. <see cref="Step"/> runs one
/// frame in this order:
/// <list type="number">
/// <item>Time advances by the given unscaled frame time (see <see cref="Time"/>); the number of
/// fixed steps for this frame is taken from the accumulator.</item>
/// <item>Work posted to <see cref="MainThread"/> runs.</item>
/// <item>Asynchronous scene loads advance; a finished one activates here.</item>
/// <item>For each fixed step: pending Starts, every FixedUpdate, then routines waiting for the
/// fixed step.</item>
/// <item>Pending Starts, then every Update.</item>
/// <item>The routine pass (null, seconds, other routines, operations, custom waits).</item>
/// <item>The animator pass: every enabled <see cref="Animator"/> advances by the frame time,
/// poses its keyed transforms and sends the animation events it crossed.</item>
/// <item>Every LateUpdate, then every OnGUI (see <see cref="ImmediateGui"/>: a layout run, then the event run).</item>
/// <item>Routines waiting for the end of the frame.</item>
/// <item>Deferred destroys that are due (OnDisable, then OnDestroy), including those requested
/// by OnDestroy itself; then scene loads requested during the frame.</item>
/// </list>
/// Components are called in the order they woke. A component added during a phase is not
/// called in that phase (its Awake and OnEnable ran inside AddComponent; its Start runs before
/// the next fixed step or update). Destroy requests take effect at step 10 only: until then the
/// object keeps receiving its callbacks.
/// </summary>
public static class EngineLoop
{
    /// <summary>True while a frame is being stepped.</summary>
    public static bool InFrame => SceneKernel.InFrame;

    /// <summary>Raised after each frame, before the host draws (hosts and tools hook in here).</summary>
    public static event Action? FrameEnded
    {
        add => World.Current.FrameEnded += value;
        remove => World.Current.FrameEnded -= value;
    }

    /// <summary>Runs one frame of <paramref name="unscaledDeltaTime"/> seconds.</summary>
    public static void Step(float unscaledDeltaTime)
    {
        if (SceneKernel.InFrame)
        {
            throw new InvalidOperationException("EngineLoop.Step cannot be called from inside a frame.");
        }

        SceneKernel.InFrame = true;
        try
        {
            var fixedSteps = Time.BeginFrame(unscaledDeltaTime);
            MainThread.RunPending();
            SceneManager.AdvanceAsyncLoads();

            for (var i = 0; i < fixedSteps; i++)
            {
                SceneKernel.RunPendingStarts();
                Time.BeginFixedStep();
                try
                {
                    SceneKernel.RunPhase(MonoBehaviour.Callbacks.FixedUpdate);
                    SceneKernel.RunRoutines(Coroutine.Pass.Fixed);
                }
                finally
                {
                    Time.EndFixedStep();
                }
            }

            SceneKernel.RunPendingStarts();
            SceneKernel.RunPhase(MonoBehaviour.Callbacks.Update);
            SceneKernel.RunRoutines(Coroutine.Pass.Frame);
            Animator.RunPass(Time.DeltaTime);
            SceneKernel.RunPhase(MonoBehaviour.Callbacks.LateUpdate);
            ImmediateGui.RunPass();
            SceneKernel.RunRoutines(Coroutine.Pass.EndOfFrame);
            SceneKernel.RunDestroys();
            SceneManager.ApplyDeferredLoads();
        }
        finally
        {
            SceneKernel.InFrame = false;
        }

        SceneKernel.Compact();
        try
        {
            World.Current.FrameEnded?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.Error("Frame-end handler failed: " + e);
        }
    }

    /// <summary>
    /// Tells every live, enabled component that the app goes to the background or comes back
    /// (the host calls it when its window is minimised or restored). An exception in one is
    /// logged and the others still hear it.
    /// </summary>
    public static void SetApplicationPaused(bool paused)
    {
        foreach (var b in SceneKernel.Behaviours.ToArray())
        {
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                b.SendApplicationPause(paused);
            }
            catch (Exception e)
            {
                EngineLog.Error(b.GetType().Name + ".OnApplicationPause: " + e, b);
            }
        }
    }

    /// <summary>
    /// Forgets every scene object, routine and pending request without callbacks: a fresh
    /// <see cref="World"/> (scenes, objects, time) replaces the calling flow's own world, or the
    /// process's world when the flow has none (the window host's), taking its settings over.
    /// Registered scenes and component names are kept. For hosts starting afresh; a test resets
    /// through <see cref="EngineState.Reset"/>, which never touches the process's world.
    /// </summary>
    public static void Reset()
    {
        if (SceneKernel.InFrame)
        {
            throw new InvalidOperationException("EngineLoop.Reset cannot be called from inside a frame.");
        }

        // Everything per world (the subsystems' PerWorld states included) starts afresh with it.
        World.Create();
    }
}

/// <summary>
/// A host of the loop: <see cref="RunFrame"/> is the whole frame in one place (input in, the loop
/// step, audio, end of input, then the host's drawing). Hosts differ only in where time, input
/// and drawing come from.
/// </summary>
public abstract class EngineHost
{
    /// <summary>Frames run by this host so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        FeedInput();
        EngineLoop.Step(NextFrameTime());
        AudioSystem.Update();
        Input.EndFrame();
        Frames++;
        Present();
    }

    /// <summary>
    /// Runs frames until <paramref name="frameLimit"/> frames ran (none: no limit), the
    /// application asked to quit or <see cref="ShouldStop"/> holds.
    /// </summary>
    public void RunFrames(int? frameLimit)
    {
        while (!Application.QuitRequested && !ShouldStop() && (frameLimit is not { } limit || Frames < limit))
        {
            RunFrame();
        }
    }

    /// <summary>Unscaled seconds of the frame about to run.</summary>
    protected abstract float NextFrameTime();

    /// <summary>Writes this frame's input into <see cref="Input"/> before the step.</summary>
    protected virtual void FeedInput()
    {
    }

    /// <summary>Shows the frame just run (after the end of input).</summary>
    protected virtual void Present()
    {
    }

    /// <summary>True when the host itself must stop (a closed window).</summary>
    protected virtual bool ShouldStop() => false;
}

/// <summary>
/// Runs the loop without a window: every frame has the same given frame time, so a test
/// decides exactly how many frames and fixed steps run; input is what the test wrote into
/// <see cref="Input"/> before the frame, and nothing is drawn. Creating one makes a fresh world
/// the calling flow's own (see <see cref="World"/>).
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    public HeadlessHost(float frameTime = 1f / 60f)
    {
        if (EngineLoop.InFrame)
        {
            throw new InvalidOperationException("A host cannot be made from inside a frame.");
        }

        World.CreateOwn();
        FrameTime = frameTime;
    }

    public float FrameTime { get; set; }

    /// <summary>
    /// When set, each frame also waits out its frame time in real time, so work on other threads
    /// (files, the network) advances against the frames as it does in a window. Off for tests.
    /// </summary>
    public bool Paced { get; init; }

    private long pacedUntil;

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameTime"/>.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds (checked before each frame); false if it never did within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return true;
            }

            RunFrame();
        }

        return done();
    }

    protected override float NextFrameTime() => FrameTime;

    protected override void Present()
    {
        if (!Paced)
        {
            return;
        }

        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        pacedUntil = Math.Max(pacedUntil, now) + (long)(FrameTime * System.Diagnostics.Stopwatch.Frequency);
        var wait = TimeSpan.FromSeconds((pacedUntil - now) / (double)System.Diagnostics.Stopwatch.Frequency);
        if (wait > TimeSpan.Zero)
        {
            Thread.Sleep(wait);
        }
    }
}
