using Platform;

namespace Platform.Tests.Net;

/// <summary>Plays the frame loop's part for background work: drains the main-thread queue until an operation is done.</summary>
public static class MainThreadPump
{
    public static void RunUntilDone(AsyncOperation operation)
    {
        // A generous guard so a broken request fails the test instead of hanging it.
        var giveUp = DateTime.UtcNow.AddSeconds(30);
        while (!operation.IsDone)
        {
            if (DateTime.UtcNow > giveUp)
            {
                throw new TimeoutException("The operation did not complete.");
            }

            MainThread.RunPending();
            Thread.Sleep(1);
        }
    }
}
