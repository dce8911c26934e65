/*
 * Pins when components get their callbacks, from Awake to OnDestroy, and how activity, enabling,
 * destruction and exceptions change that. A test creates objects with Make, advances the host with
 * Step and reads the record that Probe keeps, with entries such as "a.Update". Probe.Hook is
 * called from inside the callbacks, which lets a test create, destroy or throw at that very
 * moment. The record and the hook are static, so they are cleared around each test.
 */
namespace Platform.Tests;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit creates one instance per test case, so this and Dispose run before and after each
    /// case, theory rows included.
    /// </summary>
    public LifecycleTests() => Probe.Clear();

    public void Dispose() => Probe.Clear();

    private static Probe Make(string name, bool active = true)
    {
        var go = new GameObject(name);
        // Has to come before AddComponent: on an active object the probe wakes inside that call,
        // on an inactive one it must not wake yet.
        go.SetActive(active);
        return go.AddComponent<Probe>();
    }

    [Fact]
    public void CallbacksRunInTheDocumentedOrder()
    {
        var host = new HeadlessHost(0.02f);
        var p = Make("a");
        Assert.Equal(["a.Awake", "a.OnEnable"], Probe.Of("a"));
        host.Step(2);
        // Only asks for destruction: the object lives through the next frame's updates and is torn
        // down at that frame's end.
        EngineObject.Destroy(p.GameObject);
        Assert.True(p != null);
        host.Step();
        Assert.Equal(
            [
                "a.Awake", "a.OnEnable", "a.Start",
                "a.FixedUpdate", "a.Update", "a.LateUpdate",
                "a.FixedUpdate", "a.Update", "a.LateUpdate",
                "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy",
            ],
            Probe.Of("a"));
        Assert.True(p == null);
        Assert.True(p!.GameObject == null);
        host.Step();
        // Two wake callbacks, one Start, three frames of three updates and two teardown callbacks
        // make 14; the extra step must add nothing.
        Assert.Equal(14, Probe.Of("a").Count);
    }

    // Inside a's first call of <callback>, a new object b gets a probe. b wakes inside that
    // call; its first Update comes at the given frame and always after its Start.
    [Theory]
    [InlineData("Awake", 1)]
    [InlineData("OnEnable", 1)]
    [InlineData("Start", 1)]
    [InlineData("FixedUpdate", 1)]
    [InlineData("Update", 2)]
    [InlineData("LateUpdate", 2)]
    [InlineData("OnDisable", 3)]
    [InlineData("OnDestroy", 3)]
    public void AddingDuringACallback(string callback, int firstUpdateFrame)
    {
        var host = new HeadlessHost(0.02f);
        Probe? b = null;
        Probe.Hook = (p, what) =>
        {
            // Make("b") calls back into this hook while b is still null; the name test keeps those
            // calls from creating another object.
            if (p.Name == "a" && what == callback && b is null)
            {
                b = Make("b");
                Assert.Equal(["b.Awake", "b.OnEnable"], Probe.Of("b"));
            }

            // Takes a down at the end of frame 2, which triggers the OnDisable and OnDestroy rows.
            // An object born there has missed that frame, so its first Update comes in frame 3.
            if (p.Name == "a" && what == "Update" && Time.FrameCount == 2)
            {
                EngineObject.Destroy(p.GameObject);
            }
        };

        // Comes after the hook is set, because a's Awake and OnEnable already run inside this
        // call.
        Make("a");
        host.Step(4);

        Assert.NotNull(b);
        Assert.Equal(firstUpdateFrame, Probe.FrameOf("b.Update"));
        var events = Probe.Of("b");
        Assert.True(events.IndexOf("b.Start") < events.IndexOf("b.Update"));
        Assert.True(events.IndexOf("b.Start") < events.IndexOf("b.FixedUpdate"));
        Assert.Equal(1, events.Count(e => e == "b.Start"));
    }

    // Inside a's first call of <callback>, a asks for b's object to be destroyed. b is torn
    // down at the end of the given frame and receives nothing afterwards.
    [Theory]
    [InlineData("Awake", 1)]
    [InlineData("OnEnable", 1)]
    [InlineData("Start", 1)]
    [InlineData("FixedUpdate", 1)]
    [InlineData("Update", 1)]
    [InlineData("LateUpdate", 1)]
    [InlineData("OnDisable", 2)]
    [InlineData("OnDestroy", 2)]
    public void DestroyingDuringACallback(string callback, int destroyFrame)
    {
        var host = new HeadlessHost(0.02f);
        var b = Make("b");
        var done = false;
        Probe.Hook = (p, what) =>
        {
            // done limits the request to the first matching call, as Update and its like come
            // again in each frame.
            if (p.Name == "a" && what == callback && !done)
            {
                done = true;
                EngineObject.Destroy(b.GameObject);
            }
        };

        var a = Make("a");
        host.Step();
        // The last two rows need a to be switched off or destroyed after frame 1, so b goes down
        // one frame later than in the other rows.
        if (callback == "OnDisable")
        {
            a.GameObject.SetActive(false);
        }
        else if (callback == "OnDestroy")
        {
            // Added to the first handler, not put in its place: this one destroys a in frame 2,
            // and the first then answers a's OnDestroy by destroying b, which must still go down
            // in that same frame.
            Probe.Hook += (p, what) =>
            {
                if (p.Name == "a" && what == "Update" && Time.FrameCount == 2)
                {
                    EngineObject.Destroy(p.GameObject);
                }
            };
        }

        host.Step(3);

        Assert.True(b == null);
        Assert.Equal(destroyFrame, Probe.FrameOf("b.OnDestroy"));
        var events = Probe.Of("b");
        Assert.Equal(["b.OnDisable", "b.OnDestroy"], events[^2..]);
        // Entries carry their frame after an "@", so this looks for an Update in the frame right
        // after the teardown.
        Assert.DoesNotContain(Probe.Events, e => e.StartsWith("b.Update@" + (destroyFrame + 1), StringComparison.Ordinal));
    }

    [Fact]
    public void InactiveObjectsWakeWhenFirstActivated()
    {
        var host = new HeadlessHost(0.02f);
        var p = Make("a", active: false);
        host.Step();
        Assert.Empty(Probe.Of("a"));
        Assert.False(p.IsActiveAndEnabled);

        p.GameObject.SetActive(true);
        Assert.Equal(["a.Awake", "a.OnEnable"], Probe.Of("a"));
        host.Step();
        // OnDisable comes at once, and the step after it adds nothing to the record.
        p.GameObject.SetActive(false);
        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable"], Probe.Of("a"));

        // Destroying an object that woke but is inactive: no second OnDisable, OnDestroy still runs.
        EngineObject.Destroy(p.GameObject);
        host.Step();
        Assert.Equal("a.OnDestroy", Probe.Of("a")[^1]);
        Assert.Equal(1, Probe.Of("a").Count(e => e == "a.OnDisable"));
    }

    [Fact]
    public void AnObjectThatNeverWokeGetsNoDestroyCallbacks()
    {
        var host = new HeadlessHost();
        var p = Make("a", active: false);
        EngineObject.Destroy(p.GameObject);
        host.Step();
        // Without an Awake there is nothing to undo, so the object goes without a single callback.
        Assert.Empty(Probe.Of("a"));
        Assert.True(p == null);
    }

    [Fact]
    public void ParentActivityGovernsChildren()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        var p = child.AddComponent<Probe>();
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Empty(Probe.Of("child"));
        // The search skips inactive objects unless told otherwise, and child counts as inactive
        // because of its parent, although its own ActiveSelf is true.
        Assert.Null(parent.GetComponentInChildren<Probe>());
        Assert.Same(p, parent.GetComponentInChildren<Probe>(includeInactive: true));

        parent.SetActive(true);
        Assert.Equal(["child.Awake", "child.OnEnable"], Probe.Of("child"));

        // Moving under an inactive parent switches the child off.
        var off = new GameObject("off");
        off.SetActive(false);
        child.Transform.SetParent(off.Transform);
        Assert.Equal("child.OnDisable", Probe.Of("child")[^1]);
        host.Step();
        Assert.DoesNotContain("child.Update", Probe.Of("child"));
    }

    [Fact]
    public void DisabledComponentStartsOnlyWhenEnabled()
    {
        var host = new HeadlessHost();
        var p = Make("a");
        // Switched off before the first frame, the probe has woken but not started; its Start
        // waits for the first frame after it is enabled again.
        p.Enabled = false;
        host.Step(2);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable"], Probe.Of("a"));
        p.Enabled = true;
        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], Probe.Of("a").Take(8));
    }

    [Fact]
    public void AnExceptionInACallbackIsLoggedAndTheLoopGoesOn()
    {
        var host = new HeadlessHost(0.02f);
        using var capture = new LogCapture();
        Probe.Hook = (p, what) =>
        {
            // The "or" belongs to the pattern, so the name test covers both callbacks and b never
            // throws.
            if (p.Name == "a" && what is "Update" or "Awake")
            {
                throw new InvalidOperationException("boom in " + what);
            }
        };

        var a = Make("a");
        Make("b");
        host.Step(2);

        Assert.Equal(2, Probe.Of("b").Count(e => e == "b.Update"));
        // The failing callbacks still show in the record, and a failed Awake keeps neither
        // OnEnable nor later updates from running.
        Assert.Equal(2, Probe.Of("a").Count(e => e == "a.Update"));
        Assert.Contains("a.OnEnable", Probe.Of("a"));
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom in Awake", StringComparison.Ordinal) && ReferenceEquals(e.Context, a));
        Assert.Equal(2, capture.Entries.Count(e => e.Message.Contains("boom in Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void DelayedDestroyWaitsForScaledTime()
    {
        var host = new HeadlessHost(0.1f);
        var p = Make("a");
        // Frames last 0.1, so two steps reach 0.2 and the component lives; the third reaches 0.3,
        // past the delay of 0.25.
        EngineObject.Destroy(p, 0.25f);
        host.Step(2);
        Assert.True(p != null);
        host.Step();
        Assert.True(p == null);
        Assert.Equal(3, Probe.FrameOf("a.OnDestroy"));

        // Destroying a component leaves its object alive.
        Assert.True(p!.GameObject != null);
        Assert.Null(p.GameObject.GetComponent<Probe>());
    }

    [Fact]
    public void ComponentsAreFoundByTypeAndSeveralOfOneTypeMayLiveOnAnObject()
    {
        // Nothing is stepped here; the host is created for its fresh world alone.
        _ = new HeadlessHost();
        var go = new GameObject("holder");
        var first = go.AddComponent<Probe>();
        var second = go.AddComponent<Probe>();
        var child = new GameObject("kid");
        child.Transform.SetParent(go.Transform);
        var third = child.AddComponent<Probe>();

        Assert.Same(first, go.GetComponent<Probe>());
        Assert.Same(first, go.GetComponent(typeof(Probe)));
        // A lookup by base type matches derived components too and gives the first in the order
        // they were added.
        Assert.Same(first, go.GetComponent<MonoBehaviour>());
        Assert.Equal([first, second], go.GetComponents<Probe>());
        Assert.Equal([first, second, third], go.GetComponentsInChildren<Probe>());
        // The search upwards begins with the object itself, so third finds itself before the
        // probes on its parent.
        Assert.Same(third, third.GetComponentInParent<Probe>());
        Assert.Same(first, go.Transform.GetComponentInParent<Probe>());
        Assert.Same(go.Transform, go.GetComponent<Transform>());
        Assert.Null(go.GetComponent<Camera>());
    }
}
