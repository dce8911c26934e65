using System.Collections.Concurrent;

namespace Platform;

/// <summary>
/// Work handed back to the main thread by background tasks (web requests). A queue belongs to
/// the thread that runs the loop: code on that thread takes <see cref="Current"/> before starting
/// background work and posts the result to it; the loop drains it once per frame, before the
/// frame's updates. There is one main thread in the game; tests each run their own loop on their
/// own thread, and their queues stay apart.
/// </summary>
public static class MainThread
{
    [ThreadStatic]
    private static MainThreadQueue? current;

    /// <summary>The calling thread's queue.</summary>
    public static MainThreadQueue Current => current ??= new MainThreadQueue();

    /// <summary>Runs everything posted to the calling thread's queue so far.</summary>
    public static void RunPending() => current?.RunPending();
}

/// <summary>One main thread's pending work; safe to post to from any thread.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    public void Post(Action action) => pending.Enqueue(action);

    /// <summary>Runs everything posted so far; an exception in one item is logged and the rest still run.</summary>
    internal void RunPending()
    {
        var count = pending.Count;
        while (count-- > 0 && pending.TryDequeue(out var action))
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
