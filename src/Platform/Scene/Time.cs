using System.Globalization;

namespace Platform;

/// <summary>
/// Frame and fixed-step time. The loop (<see cref="EngineLoop.Step"/>) advances it; seconds are
/// kept in double precision inside so long sessions and tests do not drift.
/// <para>
/// Each frame: the unscaled frame time is clamped to <see cref="MaximumDeltaTime"/> (the
/// catch-up cap: after a stall at most that much game time is simulated) and multiplied by
/// <see cref="TimeScale"/>; that is <see cref="DeltaTime"/>. It is added to an accumulator from
/// which whole fixed steps of <see cref="FixedDeltaTime"/> are taken. Time scale therefore
/// governs both the frame time and the number of fixed steps.
/// </para>
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    /// <summary>Largest time scale accepted; anything above would take far too many fixed steps per frame.</summary>
    public const float MaxTimeScale = 100f;

    /// <summary>Shortest and longest fixed step accepted, in seconds.</summary>
    public const float MinFixedDeltaTime = 0.0001f;
    public const float MaxFixedDeltaTime = 10f;

    /// <summary>
    /// Fixed steps one frame may take; game time beyond them is dropped (like a stall beyond
    /// <see cref="MaximumDeltaTime"/>), so a frame always ends.
    /// </summary>
    public const int MaxFixedStepsPerFrame = 100;

    // The current world's clock.
    private static ref float timeScale => ref World.Current.Time.TimeScale;

    private static ref float fixedDeltaTime => ref World.Current.Time.FixedDeltaTime;

    private static ref float maximumDeltaTime => ref World.Current.Time.MaximumDeltaTime;

    private static ref float frameDelta => ref World.Current.Time.FrameDelta;

    private static ref double time => ref World.Current.Time.Now;

    private static ref double fixedTime => ref World.Current.Time.FixedTime;

    private static ref double accumulator => ref World.Current.Time.Accumulator;

    /// <summary>Scaled seconds of the current frame; inside a fixed step, <see cref="FixedDeltaTime"/>.</summary>
    public static float DeltaTime => InFixedTimeStep ? fixedDeltaTime : frameDelta;

    /// <summary>Unscaled seconds of the current frame, as the host measured it.</summary>
    public static float UnscaledDeltaTime { get => World.Current.Time.UnscaledDeltaTime; private set => World.Current.Time.UnscaledDeltaTime = value; }

    /// <summary>
    /// Game seconds per fixed step (0.02 by default), from <see cref="MinFixedDeltaTime"/> to
    /// <see cref="MaxFixedDeltaTime"/>; a value outside is refused with a logged error.
    /// </summary>
    public static float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value >= MinFixedDeltaTime && value <= MaxFixedDeltaTime))
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Fixed step must be from {0} to {1} seconds, not {2}; it stays {3}.", MinFixedDeltaTime, MaxFixedDeltaTime, value, fixedDeltaTime));
                return;
            }

            fixedDeltaTime = value;
        }
    }

    /// <summary>
    /// Multiplies the frame time and so the fixed steps; 0 pauses both. Negative values become 0;
    /// a value above <see cref="MaxTimeScale"/> or not a number is refused with a logged error.
    /// </summary>
    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value <= MaxTimeScale))
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Time scale must be from 0 to {0}, not {1}; it stays {2}.", MaxTimeScale, value, timeScale));
                return;
            }

            timeScale = value > 0f ? value : 0f;
        }
    }

    /// <summary>Longest unscaled frame time the loop simulates in one frame.</summary>
    public static float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set => maximumDeltaTime = value > 0f && float.IsFinite(value) ? value : DefaultMaximumDeltaTime;
    }

    /// <summary>Scaled seconds since start at the current frame; inside a fixed step, the fixed time.</summary>
    public static float CurrentTime => (float)CurrentTimeExact;

    public static float UnscaledTime => (float)RealtimeExact;

    /// <summary>Game time of the current (or last) fixed step.</summary>
    public static float FixedTime => (float)fixedTime;

    /// <summary>Unscaled seconds since start (the sum of the frame times the host reported).</summary>
    public static float RealtimeSinceStartup => (float)RealtimeExact;

    /// <summary>The same in double precision.</summary>
    public static double RealtimeSinceStartupAsDouble => RealtimeExact;

    /// <summary>Frames begun since start; 1 during the first frame.</summary>
    public static int FrameCount { get => World.Current.Time.FrameCount; private set => World.Current.Time.FrameCount = value; }

    /// <summary>Fixed steps run since start.</summary>
    public static int FixedStepCount { get => World.Current.Time.FixedStepCount; private set => World.Current.Time.FixedStepCount = value; }

    /// <summary>Fixed steps run in the current (or last) frame.</summary>
    public static int FixedStepsThisFrame { get => World.Current.Time.FixedStepsThisFrame; private set => World.Current.Time.FixedStepsThisFrame = value; }

    public static bool InFixedTimeStep { get => World.Current.Time.InFixedTimeStep; private set => World.Current.Time.InFixedTimeStep = value; }

    internal static double CurrentTimeExact => InFixedTimeStep ? fixedTime : time;

    internal static double RealtimeExact { get => World.Current.Time.RealtimeExact; private set => World.Current.Time.RealtimeExact = value; }

    /// <summary>Starts a frame; returns how many fixed steps it runs.</summary>
    internal static int BeginFrame(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0f) || !float.IsFinite(unscaledDelta))
        {
            unscaledDelta = 0f;
        }

        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        RealtimeExact += unscaledDelta;
        frameDelta = MathF.Min(unscaledDelta, maximumDeltaTime) * timeScale;
        time += frameDelta;
        accumulator += frameDelta;

        var steps = 0;
        const double tolerance = 1e-7;
        while (accumulator + tolerance >= fixedDeltaTime)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                accumulator = 0;
                break;
            }

            accumulator -= fixedDeltaTime;
            steps++;
        }

        if (accumulator < 0)
        {
            accumulator = 0;
        }

        FixedStepsThisFrame = steps;
        return steps;
    }

    internal static void BeginFixedStep()
    {
        fixedTime += fixedDeltaTime;
        FixedStepCount++;
        InFixedTimeStep = true;
    }

    internal static void EndFixedStep() => InFixedTimeStep = false;

    internal static void Reset()
    {
        timeScale = 1f;
        fixedDeltaTime = DefaultFixedDeltaTime;
        maximumDeltaTime = DefaultMaximumDeltaTime;
        frameDelta = 0f;
        time = 0;
        fixedTime = 0;
        accumulator = 0;
        UnscaledDeltaTime = 0f;
        RealtimeExact = 0;
        FrameCount = 0;
        FixedStepCount = 0;
        FixedStepsThisFrame = 0;
        InFixedTimeStep = false;
    }
}
