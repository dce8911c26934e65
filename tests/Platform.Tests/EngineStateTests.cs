namespace Platform.Tests;

[ResetStatics]
internal static class MarkedStatics
{
    public static int Count = 3;
    public static string? Name = "start";
    public static Func<int>? Hook;

    public static float Scale { get; set; } = 1.5f;
}

internal static class CountedReset
{
    public static readonly List<int> Items = [1];
    public static int Runs;

    [StateReset]
    private static void ResetState()
    {
        Items.Clear();
        Items.Add(1);
        Runs++;
    }
}

[Collection("global switches")]
public sealed class EngineStateTests
{
    [Fact]
    public void ResetPutsMarkedStaticsBackAndRunsTheResetMethods()
    {
        EngineState.Register(typeof(EngineStateTests).Assembly);
        EngineState.Register(typeof(EngineStateTests).Assembly);
        MarkedStatics.Count = 9;
        MarkedStatics.Name = null;
        MarkedStatics.Hook = () => 1;
        MarkedStatics.Scale = 0f;
        CountedReset.Items.Add(2);
        var runs = CountedReset.Runs;
        Application.PersistentDataPath = "/elsewhere";
        Resources.RootPath = "/elsewhere";
        Screen.Width = 17;
        Input.SetKey(KeyCode.A, true);

        EngineState.Reset();

        Assert.Equal((3, "start", null, 1.5f), (MarkedStatics.Count, MarkedStatics.Name, MarkedStatics.Hook, MarkedStatics.Scale));
        Assert.Equal([1], CountedReset.Items);
        Assert.Equal(runs + 1, CountedReset.Runs);
        Assert.NotEqual("/elsewhere", Application.PersistentDataPath);
        Assert.NotEqual("/elsewhere", Resources.RootPath);
        Assert.Equal(1280, Screen.Width);
        Assert.False(Input.GetKey(KeyCode.A));
    }

    [Fact]
    public void ResetForgetsTheKernelsObjectsButKeepsTheContentHooks()
    {
        var host = new HeadlessHost();
        var go = new GameObject("kept?");
        SceneManager.TemplateBuilder = null;
        EngineState.Reset();
        Assert.Null(GameObject.Find("kept?"));
        Assert.NotNull(SceneManager.TemplateBuilder);
        host.Step();
        GC.KeepAlive(go);
    }

    [Fact]
    public void ResetIsRefusedInsideAFrame()
    {
        var host = new HeadlessHost();
        Exception? error = null;
        new GameObject("probe").AddComponent<Probe>();
        Probe.Hook = (_, what) =>
        {
            if (what == "Update")
            {
                error = Record.Exception(EngineState.Reset);
            }
        };
        try
        {
            host.Step();
        }
        finally
        {
            Probe.Clear();
        }

        Assert.IsType<InvalidOperationException>(error);
    }
}
