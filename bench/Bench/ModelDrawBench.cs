using BenchmarkDotNet.Attributes;
using Desktop.Rendering;
using Desktop.Samples;
using Platform;
using Raylib_cs;

namespace Bench;

/// <summary>
/// One frame of the battle art sample (loop step and the whole drawing: 3D pass, UI, GUI) with
/// 20 models on the stage, beside an empty frame (one world camera, nothing to draw). Needs a
/// display: run under xvfb-run where there is none. The window is hidden and the frame rate
/// unlimited, so a frame costs what its work costs.
/// </summary>
public class ModelDrawBench
{
    private HeadlessHost host = null!;
    private UiRenderer renderer = null!;
    private string temp = "";

    [Params(0, 20)]
    public int Models { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        temp = Directory.CreateTempSubdirectory("bench-models-").FullName;
        var content = ContentBench.ContentFolder();
        ContentPacker.Packer.Pack(content, temp);
        Application.StreamingAssetsPath = temp;
        Resources.RootPath = Path.Combine(content, "Resources");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1280, 720, "bench");
        Raylib.SetTargetFPS(0);
        (Screen.Width, Screen.Height) = (1280, 720);

        host = new HeadlessHost(1f / 60f);
        if (Models == 0)
        {
            var camera = new GameObject("Camera").AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
        }
        else
        {
            BattleSample.Build(Models);
        }

        host.Step(2);
        renderer = new UiRenderer();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        renderer.Dispose();
        Raylib.CloseWindow();
        Directory.Delete(temp, recursive: true);
    }

    [Benchmark]
    public void Frame()
    {
        host.Step();
        Raylib.BeginDrawing();
        renderer.Draw();
        Raylib.EndDrawing();
    }
}
