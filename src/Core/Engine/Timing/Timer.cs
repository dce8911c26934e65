using Platform;

namespace Engine;

/// <summary>
/// Schedules work in seconds and formats durations without naming the timer package
/// (<see cref="Timers"/>). Every call goes on to the package unchanged, apart from unwrapping
/// <see cref="Handle"/>. Timers count scaled frame time and call back on the main thread.
/// </summary>
public class Timer
{
    public Timer()
    {
    }

    /// <summary>Identifies one scheduled timer to pause, resume or cancel.</summary>
    public class Handle
    {
        public TimerHandle handler;

        public Handle()
        {
            handler = new TimerHandle();
        }
    }

    public static void DoMethodForSecond(float delay, TimedCallback callback, Handle? handler = null) =>
        Timers.Schedule(delay, callback, handle: handler?.handler);

    public static void DoMethodForSecond(float delay, TimedCallback callback, int iterations, Handle? handler = null) =>
        Timers.Schedule(delay, callback, iterations, handle: handler?.handler);

    public static void DoMethodForSecond(float delay, TimedCallback callback, int iterations, float interval, Handle? handler = null) =>
        Timers.Schedule(delay, callback, iterations, interval, handler?.handler);

    public static void DoMethodForSecond(float delay, TimedArgCallback callback, object? arguments, Handle? handler = null) =>
        Timers.Schedule(delay, callback, arguments, handle: handler?.handler);

    public static void DoMethodForSecond(float delay, TimedArgCallback callback, object? arguments, int iterations, Handle? handler = null) =>
        Timers.Schedule(delay, callback, arguments, iterations, handle: handler?.handler);

    public static void DoMethodForSecond(float delay, TimedArgCallback callback, object? arguments, int iterations, float interval,
        Handle? handler = null) =>
        Timers.Schedule(delay, callback, arguments, iterations, interval, handler?.handler);

    public static void Pause(Handle h)
    {
        ArgumentNullException.ThrowIfNull(h);
        Timers.Pause(h.handler);
    }

    public static void Resume(Handle h)
    {
        ArgumentNullException.ThrowIfNull(h);
        Timers.Resume(h.handler);
    }

    public static void PauseAll() => Timers.PauseAll();

    public static void ResumeAll() => Timers.ResumeAll();

    /// <summary>Cancels the handle's timer; nothing when there is no handle.</summary>
    public static void Cancel(Handle? h) => Timers.Cancel(h?.handler);

    public static void CancelAll() => Timers.CancelAll();

    /// <summary>Starts an endless timer without callback and returns its handle (read its elapsed time from <see cref="Handle.handler"/>).</summary>
    public static Handle AddAndStartForever()
    {
        var h = new Handle();
        Timers.StartForever(h.handler);
        return h;
    }

    public static string TimeToString(float seconds, bool showHours, bool showMinutes, bool showSeconds, bool showTenths,
        bool showHundredths, bool showMilliSeconds, char delimiter = ':') =>
        Timers.TimeToString(seconds, showHours, showMinutes, showSeconds, showTenths, showHundredths, showMilliSeconds, delimiter);

    public static TimeUnits TimeToUnits(float seconds) => Timers.TimeToUnits(seconds);

    public static float UnitsToSeconds(TimeUnits units) => Timers.UnitsToSeconds(units);

    public static TimeUnits SystemTimeToUnits(DateTime? time = null) => Timers.SystemTimeToUnits(time);

    public static string SystemTimeToString(DateTime? time, bool showHours, bool showMinutes, bool showSeconds, bool showTenths,
        bool showHundredths, bool showMilliSeconds, char delimiter = ':') =>
        Timers.SystemTimeToString(time, showHours, showMinutes, showSeconds, showTenths, showHundredths, showMilliSeconds, delimiter);

    public static float SystemTimeToSeconds(DateTime? time = null) => Timers.SystemTimeToSeconds(time);
}
