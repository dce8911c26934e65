namespace Core.Tests.Online.Fakes;

/// <summary>How a fake answers a request.</summary>
public enum Answer
{
    Succeed,
    Fail,
    Cancel,

    /// <summary>Held until <see cref="Completions.ReleaseLate"/>, then answered as a success.</summary>
    Late,
}

/// <summary>
/// Runs the fakes' completions: at once on the calling thread, or on a worker thread as the
/// real SDKs do (<see cref="OnWorker"/>); late ones are held until released.
/// </summary>
public sealed class Completions
{
    private readonly List<Action> held = [];
    private readonly List<Task> workers = [];

    public bool OnWorker { get; set; }

    public int HeldCount
    {
        get
        {
            lock (held)
            {
                return held.Count;
            }
        }
    }

    public void Run(Action completion, bool late = false)
    {
        if (late)
        {
            lock (held)
            {
                held.Add(completion);
            }

            return;
        }

        if (OnWorker)
        {
            lock (workers)
            {
                workers.Add(Task.Factory.StartNew(completion, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));
            }
        }
        else
        {
            completion();
        }
    }

    /// <summary>Answers the held requests, in the order they came.</summary>
    public void ReleaseLate()
    {
        Action[] items;
        lock (held)
        {
            items = held.ToArray();
            held.Clear();
        }

        foreach (var a in items)
        {
            Run(a);
        }
    }

    /// <summary>Waits for every completion started on a worker thread (they only post to the main thread's queue).</summary>
    public void WaitForWorkers()
    {
        Task[] all;
        lock (workers)
        {
            all = workers.ToArray();
        }

        Assert.True(Task.WaitAll(all, TimeSpan.FromSeconds(30)), "a worker completion did not finish");
    }
}
