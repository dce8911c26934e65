using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>
/// A duration or time of day split into units. The three sub-second fields are single decimal
/// digits (tenths, hundredths, thousandths of a second), so the fields add up to the whole:
/// 3725.678 s is 1 h, 2 min, 5 s, 6 tenths, 7 hundredths, 8 thousandths. A negative duration
/// has every field negative.
/// </summary>
public struct TimeUnits
{
    public int hours;
    public int minutes;
    public int seconds;
    public int deciSeconds;
    public int centiSeconds;
    public int milliSeconds;

    public TimeUnits(int hours, int minutes, int seconds, int deciSeconds = 0, int centiSeconds = 0, int milliSeconds = 0)
    {
        this.hours = hours;
        this.minutes = minutes;
        this.seconds = seconds;
        this.deciSeconds = deciSeconds;
        this.centiSeconds = centiSeconds;
        this.milliSeconds = milliSeconds;
    }

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{hours}h {minutes}m {seconds}s {deciSeconds}/{centiSeconds}/{milliSeconds}");
}

/// <summary>Duration and time-of-day conversion and formatting.</summary>
public static partial class Timers
{
    private const long MsPerHour = 3_600_000;
    private const double MaxMilliseconds = int.MaxValue * (double)MsPerHour;

    /// <summary>Splits a duration (rounded to the millisecond) into units; not-a-number and infinities count as 0.</summary>
    public static TimeUnits TimeToUnits(float seconds) => UnitsOf(DurationMs(seconds));

    /// <summary>The total of the fields in seconds (any field may exceed its usual range).</summary>
    public static float UnitsToSeconds(TimeUnits units) => (float)(
        units.hours * 3600.0 + units.minutes * 60.0 + units.seconds +
        units.deciSeconds / 10.0 + units.centiSeconds / 100.0 + units.milliSeconds / 1000.0);

    /// <summary>
    /// A duration as text: the chosen parts in order hours, minutes, seconds (two digits or more),
    /// tenths, hundredths, thousandths (one digit each), separated by <paramref name="delimiter"/>.
    /// The largest shown of hours, minutes and seconds also holds the hidden larger units
    /// (3725 s as minutes and seconds is "62:05"). A negative duration starts with "-".
    /// </summary>
    public static string TimeToString(float seconds, bool showHours, bool showMinutes, bool showSeconds, bool showTenths,
        bool showHundredths, bool showMilliSeconds, char delimiter = ':') =>
        Format(DurationMs(seconds), [showHours, showMinutes, showSeconds, showTenths, showHundredths, showMilliSeconds],
            delimiter, carryHidden: true);

    /// <summary>The time of day of <paramref name="time"/> (now when none) as units.</summary>
    public static TimeUnits SystemTimeToUnits(DateTime? time = null) => UnitsOf(TimeOfDayMs(time));

    /// <summary>The time of day as text, laid out like <see cref="TimeToString"/>; hidden hours are simply left out.</summary>
    public static string SystemTimeToString(DateTime? time, bool showHours, bool showMinutes, bool showSeconds, bool showTenths,
        bool showHundredths, bool showMilliSeconds, char delimiter = ':') =>
        Format(TimeOfDayMs(time), [showHours, showMinutes, showSeconds, showTenths, showHundredths, showMilliSeconds],
            delimiter, carryHidden: false);

    /// <summary>Seconds since midnight of <paramref name="time"/> (now when none).</summary>
    public static float SystemTimeToSeconds(DateTime? time = null) => (float)(time ?? DateTime.Now).TimeOfDay.TotalSeconds;

    private static long TimeOfDayMs(DateTime? time) => (time ?? DateTime.Now).TimeOfDay.Ticks / TimeSpan.TicksPerMillisecond;

    private static long DurationMs(float seconds)
    {
        if (!float.IsFinite(seconds))
        {
            return 0;
        }

        return (long)Math.Clamp(Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero), -MaxMilliseconds, MaxMilliseconds);
    }

    private static TimeUnits UnitsOf(long totalMs)
    {
        var sign = totalMs < 0 ? -1 : 1;
        var ms = Math.Abs(totalMs);
        return new TimeUnits(
            sign * (int)(ms / MsPerHour),
            sign * (int)(ms / 60_000 % 60),
            sign * (int)(ms / 1000 % 60),
            sign * (int)(ms / 100 % 10),
            sign * (int)(ms / 10 % 10),
            sign * (int)(ms % 10));
    }

    private static string Format(long totalMs, bool[] show, char delimiter, bool carryHidden)
    {
        var ms = Math.Abs(totalMs);
        long[] parts =
        [
            ms / MsPerHour,
            ms / 60_000 % 60,
            ms / 1000 % 60,
            ms / 100 % 10,
            ms / 10 % 10,
            ms % 10,
        ];
        if (carryHidden)
        {
            if (!show[0] && show[1])
            {
                parts[1] += parts[0] * 60;
            }
            else if (!show[0] && !show[1] && show[2])
            {
                parts[2] += parts[0] * 3600 + parts[1] * 60;
            }
        }

        var text = new StringBuilder(totalMs < 0 ? "-" : "");
        var first = true;
        for (var i = 0; i < parts.Length; i++)
        {
            if (!show[i])
            {
                continue;
            }

            if (!first)
            {
                text.Append(delimiter);
            }

            first = false;
            text.Append(parts[i].ToString(i < 3 ? "D2" : "D1", CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }
}
