namespace Platform.Ui;

/// <summary>
/// Where the UI hands notifications to the script host. The toolkit stores script function
/// and table handles as plain objects; the host connects <see cref="DefaultCallFunction"/> to its
/// call path (function handle, argument array). Until it does, notifications are dropped.
/// </summary>
public static class UiScriptHooks
{
    private static readonly WorldSetting<Action<object, object?[]>?> Hook = new();

    /// <summary>
    /// The current world's call path: its own once set there (a host's world takes it over),
    /// else <see cref="DefaultCallFunction"/>, so a hook set in one world leaves the others alone.
    /// </summary>
    public static Action<object, object?[]>? CallFunction
    {
        get => Hook.Value;
        set => Hook.Value = value;
    }

    /// <summary>The call path of every world that set none of its own (the script host connects it once).</summary>
    public static Action<object, object?[]>? DefaultCallFunction { get => Hook.Default; set => Hook.Default = value; }

    internal static void Call(object? function, params object?[] args)
    {
        if (function is not null)
        {
            CallFunction?.Invoke(function, args);
        }
    }
}
