namespace Platform.Ui;

/// <summary>
/// Where the UI hands notifications to the script host. The toolkit stores script function
/// and table handles as plain objects; the host connects <see cref="CallFunction"/> to its
/// call path (function handle, argument array). Until it does, notifications are dropped.
/// </summary>
public static class UiScriptHooks
{
    public static Action<object, object?[]>? CallFunction { get; set; }

    internal static void Call(object? function, params object?[] args)
    {
        if (function is not null)
        {
            CallFunction?.Invoke(function, args);
        }
    }
}
