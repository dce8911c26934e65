/*
 * Times one host step over a scene filled at set-up. Each object carries a Spinner that turns and
 * moves its transform, and some also run an endless routine, so a frame covers updates and routine
 * resumption together.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>Cost of one frame with many updating components and running routines.</summary>
[MemoryDiagnoser]
public class LoopBench
{
    private HeadlessHost host = null!;

    [Params(1000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        host = new HeadlessHost(1f / 60f);
        for (var i = 0; i < Objects; i++)
        {
            var go = new GameObject("o" + i);
            var s = go.AddComponent<Spinner>();
            // Every tenth object gets a routine: 100 of them for 1000 objects.
            if (i % 10 == 0)
            {
                s.StartCoroutine(Forever());
            }
        }

        // Steps once before measuring, so first-frame work stays out of the result.
        host.Step();
    }

    [Benchmark]
    public void Frame() => host.Step();

    private static IEnumerator Forever()
    {
        while (true)
        {
            // Yielding null waits for the next frame, so each routine resumes once a frame and
            // never ends.
            yield return null;
        }
    }

    public sealed class Spinner : MonoBehaviour
    {
        protected override void Update() => Transform.Rotate(new Vector3(0f, 1f, 0f));

        protected override void FixedUpdate() => Transform.LocalPosition += Vector3.Forward * Time.DeltaTime;
    }
}
