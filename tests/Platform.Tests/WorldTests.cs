/*
 * Checks that world state follows the execution flow: a new HeadlessHost gives the calling flow a
 * fresh world, and objects, clock, input, log lines and PerWorld values are then read from that
 * world. Each test makes a host, fills some state, then crosses a boundary (a parallel task, a
 * thread without the flow, a second host or EngineLoop.Reset) and asserts what stayed, went or was
 * carried over. Hosts are often made only for that effect, so the order of host creation and state
 * access matters.
 */
namespace Platform.Tests;

/// <summary>
/// Worlds per flow: hosts made in two flows that run at the same time keep their objects, clocks,
/// input and per-world state apart, a log capture reads its own flow's lines only, and a flow's
/// own world never leaks back to the code that started the flow.
/// </summary>
public sealed class WorldTests
{
    /// <summary>
    /// Bounds each barrier wait: if one flow throws before it signals, the other's SignalAndWait
    /// returns false and its assert fails instead of hanging.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task HostsInTwoFlowsKeepObjectsTimeInputAndTheirStateApart()
    {
        var mine = World.Current;
        var state = new PerWorld<List<string>>();
        using var meet = new Barrier(2);

        Task<string> Flow(string name, int frames, KeyCode key) => Task.Run(() =>
        {
            var host = new HeadlessHost();
            new GameObject(name);
            Input.SetKey(key, true);
            state.Value.Add(name);
            // Opened before the first meeting, so both captures are listening when either flow
            // logs; a capture that read across flows would hold two lines.
            using var log = new LogCapture();

            // Both flows hold their worlds here at once, then each steps its own.
            Assert.True(meet.SignalAndWait(Patience));
            EngineLog.Info("line of " + name);
            host.Step(frames);
            // Neither flow reads its results until both have logged and stepped, so a leak in
            // either direction would show in the strings.
            Assert.True(meet.SignalAndWait(Patience));

            var other = name == "a" ? "b" : "a";
            return string.Join(
                ",",
                GameObject.Find(name) is not null,
                GameObject.Find(other) is null,
                Time.FrameCount,
                Input.GetKey(KeyCode.A),
                Input.GetKey(KeyCode.B),
                string.Join("+", state.Value),
                string.Join("+", log.Messages()));
        });

        var results = await Task.WhenAll(Flow("a", 2, KeyCode.A), Flow("b", 5, KeyCode.B));

        // Flow "a" finds its own object, misses "b", counts 2 frames, sees only key A down, and
        // holds one state entry and one log line.
        Assert.Equal("True,True,2,True,False,a,line of a", results[0]);
        Assert.Equal("True,True,5,False,True,b,line of b", results[1]);
        Assert.Same(mine, World.Current);
    }

    [Fact]
    public void AFreshHostInTheSameFlowStartsFromFreshState()
    {
        var state = new PerWorld<List<int>>();
        var first = new HeadlessHost();
        var world = World.Current;
        state.Value.Add(1);
        Assert.Same(state.Value, state.Value);
        // Moves the frame count off zero, so the zero asserted below can only come from a new
        // clock.
        first.Step();

        _ = new HeadlessHost();
        Assert.NotSame(world, World.Current);
        Assert.Empty(state.Value);
        Assert.Equal(0, Time.FrameCount);
    }

    [Fact]
    public void WorkStartedWithoutTheFlowSeesAnotherWorldAndItsLinesAreNotCaptured()
    {
        _ = new HeadlessHost();
        var own = World.Current;
        using var log = new LogCapture();
        World? seen = null;
        Thread outside;
        // A thread captures the execution context when it starts, so Start must run inside this
        // block; the "inside" thread starts after it and inherits the flow again.
        using (ExecutionContext.SuppressFlow())
        {
            outside = new Thread(() =>
            {
                seen = World.Current;
                EngineLog.Info("outside the flow");
            });
            outside.Start();
        }

        outside.Join();
        var inside = new Thread(() => EngineLog.Info("inside the flow"));
        inside.Start();
        inside.Join();

        Assert.NotNull(seen);
        Assert.NotSame(own, seen);
        Assert.Equal(["inside the flow"], log.Messages());
    }

    [Fact]
    public void AnEndingWorldDisposesWhatItsStatesHoldAndLogsAFailingOne()
    {
        var held = new PerWorld<Held>();
        // Used between the two Held states, so if the exception stopped the clean-up, one of them
        // would stay at 0 whether it runs forwards or backwards.
        var failing = new PerWorld<Failing>();
        var later = new PerWorld<Held>();
        new HeadlessHost();
        var first = held.Value;
        _ = failing.Value;
        var last = later.Value;
        using var log = new LogCapture();

        // A fresh host and the loop's reset both end the flow's world.
        new HeadlessHost();
        Assert.Equal(1, first.Disposals);
        Assert.Equal(1, last.Disposals);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("World: Failing could not be closed: still running", StringComparison.Ordinal));

        // Belongs to the second world, so the reset must dispose it once while the first stays at
        // 1, not closed again.
        var second = held.Value;
        Assert.NotSame(first, second);
        EngineLoop.Reset();
        Assert.Equal(1, second.Disposals);
        Assert.Equal(1, first.Disposals);
    }

    [Fact]
    public void AHostsWorldTakesOverTheSettingsAndUnloadsTheBundlesOfTheWorldBefore()
    {
        new HeadlessHost();
        Resources.RootPath = "/tmp/world-root";
        Application.PersistentDataPath = "/tmp/world-data";
        Application.Platform = RuntimePlatform.Android;
        var bundle = AssetBundle.LoadFromMemory(BundleFile.Write("w", [new("Assets/w.txt", AssetKind.Text, [1])]))!;
        Assert.Equal([bundle], AssetBundle.GetAllLoadedAssetBundles());

        // Made from this world: the settings go on, the open bundle ends with its world.
        new HeadlessHost();
        Assert.False(EngineObject.IsAlive(bundle));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(("/tmp/world-root", "/tmp/world-data", RuntimePlatform.Android), (Resources.RootPath, Application.PersistentDataPath, Application.Platform));

        // The loop's reset carries them too.
        Resources.RootPath = "/tmp/world-root2";
        EngineLoop.Reset();
        Assert.Equal(("/tmp/world-root2", "/tmp/world-data"), (Resources.RootPath, Application.PersistentDataPath));
    }

    [Fact]
    public void AStateWhoseSetUpGrowsTheWorldIsKept()
    {
        _ = new HeadlessHost();
        var grows = new PerWorld<GrowsTheWorld>();
        // The constructor runs during this read and grows the array; if the result were stored in
        // the old array, the next read would make another object with Marks at 0.
        var made = grows.Value;
        made.Marks++;
        Assert.Same(made, grows.Value);
        Assert.Equal(1, grows.Value.Marks);
    }

    private sealed class Held : IDisposable
    {
        /// <summary>
        /// A count rather than a flag, so a second disposal would show as 2.
        /// </summary>
        public int Disposals { get; private set; }

        public void Dispose() => Disposals++;
    }

    private sealed class Failing : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("still running");
    }

    private sealed class GrowsTheWorld
    {
        // A slot made now lies beyond every world's array: using it grows the array.
        public GrowsTheWorld() => new PerWorld<List<int>>().Value.Add(1);

        public int Marks { get; set; }
    }
}
