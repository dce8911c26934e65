/*
 * Exercises EngineState.Reset: which statics it puts back, how it keeps concurrent flows apart,
 * what survives it and when it is refused. MarkedStatics and CountedReset are fixtures that
 * Register finds in this assembly, one through the ResetStatics attribute and the other through
 * its StateReset method. Engine settings and objects belong to a world that follows the async
 * flow, so a test resets first and then changes only what its own flow sees.
 */
namespace Platform.Tests;

/// <summary>
/// Count, Name and Scale start at values other than their types' defaults, so a reset that only
/// zeroed them would fail the test; Hook starts null and must be cleared again.
/// </summary>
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
    /// <summary>
    /// Being readonly, the list can't be replaced by a reset, so ResetState restores its contents
    /// in place.
    /// </summary>
    public static readonly List<int> Items = [1];
    /// <summary>
    /// Not cleared by ResetState, so it goes on counting; a test has to compare it with an earlier
    /// reading.
    /// </summary>
    public static int Runs;

    [StateReset]
    private static void ResetState()
    {
        Items.Clear();
        Items.Add(1);
        Runs++;
    }
}

public sealed class EngineStateTests
{
    [Fact]
    public void ResetPutsMarkedStaticsBackAndRunsTheResetMethods()
    {
        // Registered twice on purpose: the check on Runs below shows that a reset method still
        // runs once per Reset.
        EngineState.Register(typeof(EngineStateTests).Assembly);
        EngineState.Register(typeof(EngineStateTests).Assembly);

        // The settings below go into this flow's own world, never into the process's.
        EngineState.Reset();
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
    public async Task FlowsResettingSideBySideKeepTheirWorldsApartAndTheProcesssAlone()
    {
        // Gives each world its own Held, whose Disposals tells whether that world's value has been
        // disposed.
        var held = new PerWorld<Held>();
        var caller = World.Current;
        using var meet = new Barrier(2);

        // The process's world, as the window host has it, with an object of its own.
        var probe = "process probe " + Guid.NewGuid().ToString("N");
        var (process, processObject) = Apart(() => (World.Current, new GameObject(probe)));

        // Answers eight questions in a fixed order. "a" keeps its world and expects True for the
        // first six, no disposals and no process world. "b" has left its first world, so its
        // object, paths and key are gone and its first Held was disposed once.
        Task<string> Flow(string name) => Task.Run(() =>
        {
            EngineState.Reset();
            var mine = World.Current;
            var first = held.Value;
            new GameObject(name);
            Application.PersistentDataPath = "/tmp/flow-" + name;
            Resources.RootPath = "/tmp/flow-root-" + name;
            Input.SetKey(name == "a" ? KeyCode.A : KeyCode.B, true);

            // Both hold their worlds here; then "b" resets again while "a" goes on in its own.
            Assert.True(meet.SignalAndWait(Patience));
            if (name == "b")
            {
                EngineState.Reset();
            }

            // Holds "a" back until "b" has finished its second Reset; otherwise "a" could answer
            // before there was anything to disturb it.
            Assert.True(meet.SignalAndWait(Patience));
            var other = name == "a" ? "b" : "a";
            return string.Join(
                ",",
                ReferenceEquals(mine, World.Current),
                GameObject.Find(name) is not null,
                GameObject.Find(other) is null,
                Application.PersistentDataPath == "/tmp/flow-" + name,
                Resources.RootPath == "/tmp/flow-root-" + name,
                Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.B),
                first.Disposals,
                World.Current.IsProcess);
        });

        var results = await Task.WhenAll(Flow("a"), Flow("b"));

        Assert.Equal("True,True,True,True,True,True,0,False", results[0]);
        Assert.Equal("False,False,True,False,False,False,1,False", results[1]);
        // Task.Run gives each flow a copy of the caller's execution context, so the worlds they
        // enter never reach back here.
        Assert.Same(caller, World.Current);
        var (stillProcess, found) = Apart(() => (World.Current, GameObject.Find(probe)));
        Assert.Same(process, stillProcess);
        Assert.Same(processObject, found);
        // The process's world outlives this test, so the probe object is removed from there.
        Apart(() =>
        {
            EngineObject.DestroyImmediate(processObject);
            return 0;
        });
    }

    // Runs work in a flow that has no world of its own: it sees the process's world.
    private static T Apart<T>(Func<T> work)
    {
        T result = default!;
        Thread apart;
        // The thread captures the execution context at Start; suppressing the flow around that
        // call keeps the caller's world from going along.
        using (ExecutionContext.SuppressFlow())
        {
            apart = new Thread(() => result = work());
            apart.Start();
        }

        apart.Join();
        return result;
    }

    /// <summary>
    /// Bounds each wait at the barrier, so that if one flow fails the other fails too and doesn't
    /// hang.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private sealed class Held : IDisposable
    {
        public int Disposals { get; private set; }

        public void Dispose() => Disposals++;
    }

    [Fact]
    public void ResetForgetsTheKernelsObjectsButKeepsTheContentHooks()
    {
        var host = new HeadlessHost();
        var go = new GameObject("kept?");
        // Cleared so that the check after the reset proves the hook was put back.
        SceneManager.TemplateBuilder = null;
        EngineState.Reset();
        Assert.Null(GameObject.Find("kept?"));
        Assert.NotNull(SceneManager.TemplateBuilder);
        host.Step();
        // Keeps the object reachable up to here, so Find comes back empty because of the reset and
        // not because of garbage collection.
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
                // Caught here because the loop logs exceptions that leave a callback and goes on,
                // so the test would not see it.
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
