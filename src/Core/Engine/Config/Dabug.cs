using Platform;

namespace Dabuger;

/// <summary>
/// The core's switchable log. Declared as a component class, but used only through its static
/// members; nothing adds it to an object. Lines reach the engine log only while <see cref="isEnable"/> is on;
/// start-up turns it off and scripts may turn it back on. Message text is built by the caller
/// whether or not the line is written. The switch is the world's: a test's host world has its
/// own, and a host's world takes it over from the code that set it before making it.
/// </summary>
public class Dabug : MonoBehaviour
{
    private static readonly PerWorld<Switch> Current = new();

    public static bool isEnable
    {
        get => Current.Value.IsEnable;
        set => Current.Value.IsEnable = value;
    }

    public static void Log(object? message) => Log(message, null);

    public static void Log(object? message, EngineObject? context)
    {
        if (isEnable)
        {
            EngineLog.Info(message, context);
        }
    }

    public static void LogError(object? message) => LogError(message, null);

    public static void LogError(object? message, EngineObject? context)
    {
        if (isEnable)
        {
            EngineLog.Error(message, context);
        }
    }

    public static void LogWarning(object? message) => LogWarning(message, null);

    public static void LogWarning(object? message, EngineObject? context)
    {
        if (isEnable)
        {
            EngineLog.Warning(message, context);
        }
    }

    private sealed class Switch : CarriedSettings
    {
        internal bool IsEnable = true;
    }
}
