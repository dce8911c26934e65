using Platform;

/// <summary>
/// Brings the platform libraries' completions back to the main thread: the libraries may answer
/// on any thread, and every handler calls into the Lua state. A wrapped handler always runs from
/// the queue of the thread that wrapped it, at its next frame, never inline. With an owner, an
/// answer that arrives after the owner was destroyed is dropped.
/// </summary>
internal static class MainThreadHandlers
{
    public static Action Back(Action handler, EngineObject? owner = null)
    {
        var queue = MainThread.Current;
        return () => queue.Post(() =>
        {
            if (owner is null || owner != null)
            {
                handler();
            }
        });
    }

    public static Action<T> Back<T>(Action<T> handler, EngineObject? owner = null)
    {
        var queue = MainThread.Current;
        return value => queue.Post(() =>
        {
            if (owner is null || owner != null)
            {
                handler(value);
            }
        });
    }
}
