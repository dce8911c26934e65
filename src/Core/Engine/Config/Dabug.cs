using Platform;

namespace Dabuger;

/// <summary>
/// The core's switchable log. Declared as a component class, but used only through its static
/// members; nothing adds it to an object. Lines reach the engine log only while <see cref="isEnable"/> is on;
/// start-up turns it off and scripts may turn it back on. Message text is built by the caller
/// whether or not the line is written.
/// </summary>
[ResetStatics]
public class Dabug : MonoBehaviour
{
    public static bool isEnable = true;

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
}
