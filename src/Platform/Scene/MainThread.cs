using System.Collections.Concurrent;

namespace Platform;

/// <summary>
/// Work handed back to the main thread by background tasks (web requests, audio decoding).
/// The loop drains it once per frame, before the frame's updates.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Pending = new();

    public static void Post(Action action) => Pending.Enqueue(action);

    /// <summary>Runs everything posted so far; an exception in one item is logged and the rest still run.</summary>
    public static void RunPending()
    {
        var count = Pending.Count;
        while (count-- > 0 && Pending.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                EngineLog.Error(e.ToString());
            }
        }
    }
}
