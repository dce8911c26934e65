using System.Collections;
using Platform;

namespace Core.Tests.Config;

internal sealed class RoutineOwner : MonoBehaviour
{
}

/// <summary>Runs a stepwise routine on a component under a headless loop until it ends.</summary>
internal static class RoutineRunner
{
    public static void Run(IEnumerator routine)
    {
        var host = new HeadlessHost(0.02f);
        var owner = new GameObject("config-loader").AddComponent<RoutineOwner>();
        var co = owner.StartCoroutine(routine);
        // File reads complete on a background thread; the guard only stops a broken test hanging.
        var giveUp = DateTime.UtcNow.AddSeconds(30);
        while (!co.IsDone)
        {
            if (DateTime.UtcNow > giveUp)
            {
                throw new TimeoutException("The routine did not end.");
            }

            Thread.Sleep(1);
            host.Step();
        }

        if (co.IsFaulted)
        {
            throw new InvalidOperationException("The routine failed.", co.Error);
        }
    }
}
