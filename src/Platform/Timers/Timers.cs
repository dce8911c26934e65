namespace Platform;

/// <summary>A timer callback without arguments.</summary>
public delegate void TimedCallback();

/// <summary>A timer callback that receives the object given when it was scheduled.</summary>
public delegate void TimedArgCallback(object? arguments);

/// <summary>
/// Identifies one scheduled timer so it can be paused, resumed or cancelled. A handle holds at
/// most one timer: scheduling again on it cancels the timer it held.
/// </summary>
public sealed class TimerHandle
{
    internal TimerEntry? Entry { get; set; }

    /// <summary>True while the handle's timer is scheduled and has calls left (paused ones included).</summary>
    public bool IsActive => Entry is { IsLive: true };

    public bool IsPaused => Entry is { IsLive: true, Paused: true };

    /// <summary>Seconds the handle's timer has counted so far (paused time not included); 0 without a timer.</summary>
    public float Elapsed => Entry is { } e ? (float)e.Elapsed : 0f;

    /// <summary>Callbacks made so far by the handle's timer.</summary>
    public int Calls => Entry?.Calls ?? 0;
}

/// <summary>
/// Delayed and repeating callbacks, counted in frame time. A timer waits its delay, makes its
/// first call, then one more call after each interval until it has made its iterations.
/// <list type="bullet">
/// <item>Time: by default scaled frame time (<see cref="Time.DeltaTime"/>, so time scale 0 holds
/// timers); a timer may count unscaled time instead. A timer counts from the frame after the
/// one it was scheduled in.</item>
/// <item>Iterations: the number of calls; <see cref="Forever"/> (any negative count) repeats
/// until cancelled; 0 schedules nothing. The interval defaults to the delay. A frame longer than
/// the interval makes every call that fell due in it; an interval of 0 calls once per frame.</item>
/// <item>Callbacks run on the main thread in the loop's update pass, in order of scheduling. A
/// callback that throws is logged; its timer goes on.</item>
/// </list>
/// Call it on the main thread. The timers are owned by a persistent scene object ("Timers",
/// made on demand and kept across scene changes), so a loop reset drops them.
/// </summary>
public static partial class Timers
{
    /// <summary>Iterations value for a timer that repeats until cancelled.</summary>
    public const int Forever = -1;

    private const string DriverName = "Timers";
    // The world's driver object (a fresh world makes its own on the first timer).
    private static readonly PerWorld<Holder> Drivers = new();

    private static ref TimerDriver? driver => ref Drivers.Value.Driver;

    /// <summary>Timers scheduled and not finished or cancelled.</summary>
    public static int Count => IsAlive(driver) ? driver!.Live : 0;

    /// <summary>Schedules <paramref name="callback"/> after <paramref name="delay"/> seconds; see the class notes.</summary>
    public static void Schedule(float delay, TimedCallback callback, int iterations = 1, float? interval = null,
        TimerHandle? handle = null, bool unscaledTime = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Add(delay, _ => callback(), null, iterations, interval, handle, unscaledTime);
    }

    /// <summary>Schedules <paramref name="callback"/> with <paramref name="arguments"/> after <paramref name="delay"/> seconds.</summary>
    public static void Schedule(float delay, TimedArgCallback callback, object? arguments, int iterations = 1,
        float? interval = null, TimerHandle? handle = null, bool unscaledTime = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Add(delay, callback, arguments, iterations, interval, handle, unscaledTime);
    }

    /// <summary>Starts an endless timer without callback on the handle (a stopwatch: read <see cref="TimerHandle.Elapsed"/>).</summary>
    public static void StartForever(TimerHandle handle, bool unscaledTime = false)
    {
        ArgumentNullException.ThrowIfNull(handle);
        Add(0f, null, null, Forever, null, handle, unscaledTime);
    }

    public static void Pause(TimerHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (handle.Entry is { IsLive: true } e)
        {
            e.Paused = true;
        }
    }

    public static void Resume(TimerHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (handle.Entry is { IsLive: true } e)
        {
            e.Paused = false;
        }
    }

    /// <summary>Cancels the handle's timer; nothing for no handle or a handle without a timer.</summary>
    public static void Cancel(TimerHandle? handle)
    {
        if (handle?.Entry is { } e)
        {
            e.Cancelled = true;
        }
    }

    /// <summary>Pauses every timer scheduled so far (later ones run).</summary>
    public static void PauseAll() => ForEachLive(e => e.Paused = true);

    public static void ResumeAll() => ForEachLive(e => e.Paused = false);

    public static void CancelAll() => ForEachLive(e => e.Cancelled = true);

    private static void ForEachLive(Action<TimerEntry> change)
    {
        if (IsAlive(driver))
        {
            driver!.ForEachLive(change);
        }
    }

    private static void Add(float delay, TimedArgCallback? callback, object? arguments, int iterations, float? interval,
        TimerHandle? handle, bool unscaledTime)
    {
        if (handle?.Entry is { } old)
        {
            old.Cancelled = true;
            handle.Entry = null;
        }

        if (iterations == 0)
        {
            return;
        }

        var wait = Seconds(delay);
        var entry = new TimerEntry(callback, arguments, iterations < 0 ? -1 : iterations, wait,
            interval is { } i ? Seconds(i) : wait, unscaledTime, Time.FrameCount);
        if (handle is not null)
        {
            handle.Entry = entry;
        }

        Driver().Add(entry);
    }

    private static double Seconds(float s) => float.IsFinite(s) && s > 0f ? s : 0d;

    private static TimerDriver Driver()
    {
        if (!IsAlive(driver))
        {
            var go = new GameObject(DriverName);
            EngineObject.DontDestroyOnLoad(go);
            driver = go.AddComponent<TimerDriver>();
        }

        return driver!;
    }

    private static bool IsAlive(TimerDriver? d) => d is not null && !d.IsDestroyed && d.GameObject is { IsDestroyed: false };
}

/// <summary>One scheduled timer.</summary>
internal sealed class TimerEntry(
    TimedArgCallback? callback, object? arguments, int iterations, double delay, double interval, bool unscaled, int frame)
{
    private double nextDue = delay;

    public int CreatedFrame { get; } = frame;

    public bool Unscaled { get; } = unscaled;

    public bool Paused { get; set; }

    public bool Cancelled { get; set; }

    public bool Finished { get; private set; }

    public bool IsLive => !Cancelled && !Finished && Owner is { IsDestroyed: false };

    public double Elapsed { get; private set; }

    public int Calls { get; private set; }

    public TimerDriver? Owner { get; set; }

    /// <summary>Counts the frame's seconds and makes every call that fell due.</summary>
    public void Tick(double seconds)
    {
        Elapsed += seconds;
        const double tolerance = 1e-6;
        while (!Cancelled && !Finished && Elapsed + tolerance >= nextDue)
        {
            if (callback is not null)
            {
                try
                {
                    callback(arguments);
                }
                catch (Exception e)
                {
                    EngineLog.Error("Timer callback failed: " + e);
                }
            }

            Calls++;
            if (iterations > 0 && Calls >= iterations)
            {
                Finished = true;
                break;
            }

            if (interval <= 0)
            {
                // Zero interval: once per frame, not an endless loop within one.
                nextDue = Elapsed + 2 * tolerance;
                break;
            }

            nextDue += interval;
        }
    }
}

/// <summary>Ticks the timers once per frame from the loop's update pass.</summary>
internal sealed class TimerDriver : MonoBehaviour
{
    private readonly List<TimerEntry> entries = [];
    private readonly List<TimerEntry> buffer = [];

    public int Live => entries.Count(e => e.IsLive);

    public void Add(TimerEntry entry)
    {
        entry.Owner = this;
        entries.Add(entry);
    }

    public void ForEachLive(Action<TimerEntry> change)
    {
        foreach (var e in entries)
        {
            if (e.IsLive)
            {
                change(e);
            }
        }
    }

    protected override void Update()
    {
        buffer.Clear();
        buffer.AddRange(entries);
        var frame = Time.FrameCount;
        foreach (var e in buffer)
        {
            if (e.IsLive && !e.Paused && e.CreatedFrame < frame)
            {
                e.Tick(e.Unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime);
            }
        }

        buffer.Clear();
        entries.RemoveAll(static e => !e.IsLive);
    }
}

public static partial class Timers
{
    private sealed class Holder
    {
        internal TimerDriver? Driver;
    }
}
