/*
 * Times collecting the UI draw list and raycasting one screen point, both against a single widget
 * tree that Setup builds once, before measurement starts.
 */
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Ui;

namespace Bench;

/// <summary>Per-frame UI work on a screen of many widgets: the draw order and one pointer hit test.</summary>
[MemoryDiagnoser]
public class UiBench
{
    [Params(500)]
    public int Widgets { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _ = new HeadlessHost(1f / 60f);
        var root = new GameObject("UI Root");
        root.AddComponent<UIRoot>();
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(root.Transform, false);
        panel.AddComponent<UIPanel>();
        for (var i = 0; i < Widgets; i++)
        {
            var go = new GameObject("w" + i);
            go.Transform.SetParent(panel.Transform, false);
            // Lays out rows of 25, 50 apart across and 30 up: widget 0 sits at (-600, -300),
            // widget 499 at (600, 270).
            go.Transform.LocalPosition = new Vector3((i % 25 * 50) - 600, (i / 25 * 30) - 300, 0);
            var s = go.AddComponent<UISprite>();
            s.SetDimensions(48, 28);
            // Depths cycle 0 to 6, so depth order differs from creation order.
            s.depth = i % 7;
            if (i % 2 == 0)
            {
                go.AddComponent<UIBoxCollider>();
            }
        }
    }

    /// <summary>
    /// Returning the count keeps the JIT from discarding the work.
    /// </summary>
    [Benchmark]
    public int DrawOrder() => UIDrawList.Collect().Count;

    [Benchmark]
    public GameObject? HitTest() => UIDrawList.Raycast(new Vector2(640, 360));
}
