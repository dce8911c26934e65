namespace Platform;

/// <summary>The special values of <see cref="Screen.SleepTimeout"/>.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = Screen.NeverSleep;

    public const int SystemSetting = Screen.SystemSetting;
}
