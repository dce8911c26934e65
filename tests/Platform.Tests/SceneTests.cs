/*
 * Tests the scene manager, component registry, message sending, instantiation and application
 * settings through a HeadlessHost, which gives the test a world and steps frames by hand. A test
 * makes the host first, then registers scenes, creates objects or changes settings, steps if
 * frames matter, and asserts on the result. Scene tests build their objects in a registered
 * callback and read the lifecycle back from the static Probe event log. Several tests make a
 * second host, either in the same flow or on a thread started without the execution context, to
 * tell which settings are taken over and which stay behind.
 */
using System.Collections;

namespace Platform.Tests;

public sealed class SceneTests : IDisposable
{
    /// <summary>
    /// Probe keeps its events and hook in static state, so it is cleared on both sides of a test;
    /// xUnit constructs the class anew for each one.
    /// </summary>
    public SceneTests() => Probe.Clear();

    public void Dispose()
    {
        Probe.Clear();
        ContentHooks.Install();
        // These are the fixed names the tests here register; a new test that registers another
        // fixed name has to add it to this list or remove it itself.
        foreach (var n in new[] { "first", "second", "held", "deferred" })
        {
            SceneManager.Unregister(n);
        }
    }

    /// <summary>
    /// Registers a scene whose builder creates one probed object named after it, so "first" yields
    /// "first-obj". Tests find the object by that name and read its events under the same name.
    /// </summary>
    private static void RegisterProbeScene(string name) =>
        SceneManager.Register(name, scene =>
        {
            // The scene is already the active one while its builder runs, which is why the object
            // created next lands in it without being told where to go.
            Assert.Same(scene, SceneManager.ActiveScene);
            new GameObject(name + "-obj").AddComponent<Probe>();
        });

    [Fact]
    public void LoadingReplacesTheSceneAndPersistentObjectsSurvive()
    {
        var host = new HeadlessHost();
        RegisterProbeScene("first");
        RegisterProbeScene("second");
        SceneManager.LoadScene("first");
        Assert.Equal("first", SceneManager.ActiveScene.Name);
        var keep = new GameObject("DontDestroy");
        var kept = keep.AddComponent<Probe>();
        // Moves the object out of "first" before the second load; otherwise it would go the way of
        // "first-obj".
        EngineObject.DontDestroyOnLoad(keep);
        var gone = GameObject.Find("first-obj");
        Assert.NotNull(gone);
        host.Step();

        SceneManager.LoadScene("second");

        // The variable still holds the reference checked above, so this relies on the engine's own
        // == treating a destroyed object as null. Assert.Null looks at the bare reference and
        // would fail here.
        Assert.True(gone == null);
        Assert.Equal("first-obj.OnDestroy", Probe.Of("first-obj")[^1]);
        Assert.True(keep != null);
        Assert.Same(SceneManager.PersistentScene, keep.Scene);
        Assert.Same(keep, GameObject.Find("DontDestroy"));
        Assert.NotNull(GameObject.Find("second-obj"));
        Assert.Equal("second", SceneManager.ActiveScene.Name);
        host.Step();
        // One Update comes from the step before the load and one from the step after it, so the
        // kept object neither missed a frame nor ran an extra one.
        Assert.Equal(2, Probe.Of("DontDestroy").Count(e => e == "DontDestroy.Update"));
        Assert.True(kept.IsActiveAndEnabled);
    }

    [Fact]
    public void OnlyRootObjectsCanBeKept()
    {
        _ = new HeadlessHost();
        var root = new GameObject("root");
        var kid = new GameObject("kid");
        kid.Transform.SetParent(root.Transform);
        using var capture = new LogCapture();
        // A child is refused with a warning and stays where it is. The call below passes the
        // root's Transform instead of its GameObject, and the child then moves along with its
        // root.
        EngineObject.DontDestroyOnLoad(kid);
        Assert.True(capture.Contains("root GameObjects", LogLevel.Warning));
        EngineObject.DontDestroyOnLoad(root.Transform);
        Assert.Same(SceneManager.PersistentScene, kid.Scene);
    }

    /// <summary>
    /// Steps a held load through five frames, then releases it. Progress climbs by 0.3 a frame and
    /// stops at 0.9 until activation is allowed; only the next frame builds the scene and takes
    /// progress to 1.
    /// </summary>
    [Fact]
    public void AsynchronousLoadReportsProgressAndCanBeHeldBack()
    {
        var host = new HeadlessHost();
        RegisterProbeScene("held");
        var op = SceneManager.LoadSceneAsync("held");
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            host.Step();
            progress.Add(op.Progress);
        }

        // Rounding to three digits removes the float error of the summed progress, so exact
        // literals can be compared.
        Assert.Equal([0.3f, 0.6f, 0.9f, 0.9f, 0.9f], progress.Select(p => MathF.Round(p, 3)));
        Assert.False(op.IsDone);
        Assert.Null(GameObject.Find("held-obj"));

        var resumedAt = -1;
        IEnumerator Waiter()
        {
            yield return op;
            resumedAt = Time.FrameCount;
        }

        var keeper = new GameObject("keeper");
        // Activation replaces the current scene, and a routine ends with its owner. Without this
        // call the waiter would be lost just when the operation completes.
        EngineObject.DontDestroyOnLoad(keeper);
        // Run executes the routine up to its yield at once, so it is already waiting on the
        // operation before activation is allowed.
        keeper.AddComponent<RoutineHost>().Run(Waiter());
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(GameObject.Find("held-obj"));
        // The new scene's objects start and update in the frame that activated them.
        Assert.Equal(6, Probe.FrameOf("held-obj.Update"));
        // Five held steps plus the releasing one make frame 6, so the waiting routine resumes in
        // the frame that activates the scene, not one later.
        Assert.Equal(6, resumedAt);
    }

    /// <summary>
    /// An unknown name does not throw. The direct load logs an error and leaves the initial scene
    /// active; the asynchronous one returns an operation that is already done and carries an error.
    /// </summary>
    [Fact]
    public void UnknownScenesAreReportedAndTheTemplateHookIsAsked()
    {
        _ = new HeadlessHost();
        using var capture = new LogCapture();
        SceneManager.LoadScene("nowhere");
        Assert.Equal(SceneManager.InitialSceneName, SceneManager.ActiveScene.Name);
        var op = SceneManager.LoadSceneAsync("nowhere");
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        // One error from each of the two calls, both quoting the scene name.
        Assert.Equal(2, capture.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("'nowhere'", StringComparison.Ordinal)));

        // The hook maps a name to a scene builder, or to null when it does not know the name.
        // CanLoad and LoadScene both consult it for names that were not registered.
        SceneManager.TemplateBuilder = name => name == "from-template" ? scene => new GameObject("templated") : null;
        Assert.True(SceneManager.CanLoad("from-template"));
        SceneManager.LoadScene("from-template");
        Assert.NotNull(GameObject.Find("templated"));
    }

    /// <summary>
    /// The hook belongs to the world it was set in. A second host in the same flow inherits it,
    /// while a host on a thread that received no execution context starts with the default builder.
    /// </summary>
    [Fact]
    public void TheTemplateHookIsItsWorldsAndAHostMadeThereTakesItOver()
    {
        _ = new HeadlessHost();
        SceneManager.TemplateBuilder = name => name == "own-template" ? scene => new GameObject("own") : null;

        // A host made in this world takes the hook over; one made in a flow without a world keeps the default.
        _ = new HeadlessHost();
        Assert.True(SceneManager.CanLoad("own-template"));
        // Starts as true so that the assertion can pass only after the thread has written false.
        var elsewhere = true;
        var outside = new Thread(() =>
        {
            _ = new HeadlessHost();
            elsewhere = SceneManager.CanLoad("own-template") || SceneManager.TemplateBuilder != SceneManager.DefaultTemplateBuilder;
        });
        // Thread.Start captures the execution context, so the suppression has to surround Start;
        // otherwise the new thread would see this test's world.
        using (ExecutionContext.SuppressFlow())
        {
            outside.Start();
        }

        outside.Join();
        Assert.False(elsewhere);
        Assert.True(SceneManager.CanLoad("own-template"));
    }

    [Fact]
    public void ASceneRegisteredInAWorldOfItsOwnIsThatWorldsAndAHostMadeThereTakesItOver()
    {
        // A fresh GUID keeps the name unique, so no other test's registration can answer for it.
        var name = "own-scene-" + Guid.NewGuid().ToString("N");
        var host = new HeadlessHost();
        // Registered after the host was made, so the entry belongs to that host's world and not to
        // the one around it.
        SceneManager.Register(name, _ => new GameObject("own"));

        // A host made in this world takes it over; a world made where no host flows never sees it.
        host = new HeadlessHost();
        SceneManager.LoadScene(name);
        Assert.NotNull(GameObject.Find("own"));
        var elsewhere = true;
        var outside = new Thread(() =>
        {
            _ = new HeadlessHost();
            elsewhere = SceneManager.CanLoad(name);
        });
        using (ExecutionContext.SuppressFlow())
        {
            outside.Start();
        }

        outside.Join();
        Assert.False(elsewhere);
        // Removing the entry through the second host works because that world took the
        // registration over. The scene it built remains active; only later loads by this name are
        // ruled out.
        Assert.True(SceneManager.Unregister(name));
        Assert.False(SceneManager.CanLoad(name));
        host.Step();
    }

    /// <summary>
    /// A load requested during Update is put off until the frame is over. The active scene is
    /// unchanged right after the call, and the other object still gets its LateUpdate before it is
    /// disabled and destroyed.
    /// </summary>
    [Fact]
    public void LoadingDuringAFrameHappensAfterThatFramesDestroys()
    {
        var host = new HeadlessHost();
        RegisterProbeScene("deferred");
        Probe.Hook = (p, what) =>
        {
            if (p.Name == "trigger" && what == "Update")
            {
                SceneManager.LoadScene("deferred");
                Assert.Equal(SceneManager.InitialSceneName, SceneManager.ActiveScene.Name);
            }
        };
        new GameObject("trigger").AddComponent<Probe>();
        new GameObject("other").AddComponent<Probe>();
        host.Step();
        Assert.Equal("deferred", SceneManager.ActiveScene.Name);
        // FixedUpdate events are filtered out because their number depends on the frame time,
        // which this test leaves at the host's default.
        Assert.Equal(["other.Awake", "other.OnEnable", "other.Start", "other.Update", "other.LateUpdate", "other.OnDisable", "other.OnDestroy"], Probe.Of("other").Where(e => !e.EndsWith("FixedUpdate", StringComparison.Ordinal)));
    }
}

public sealed class RegistryAndInstantiateTests
{
    public sealed class Spinner : MonoBehaviour
    {
        /// <summary>
        /// Static, so entries left by Spinners woken in other tests stay until the instantiate test
        /// clears the list.
        /// </summary>
        public static readonly List<float> SpeedsSeenInAwake = [];

        public float Speed;

        public Transform? Target;

        public List<GameObject> Friends = [];

        /// <summary>
        /// Private but marked for serialization, so Instantiate copies it: 3 in the source reads 3
        /// in the copy.
        /// </summary>
        [SerializeField]
        private int kept;

        /// <summary>
        /// Private and unmarked, so the copy keeps the field's default: 4 in the source reads 0 in
        /// the copy.
        /// </summary>
        private int runtimeOnly;

        public int Kept => kept;

        public int RuntimeOnly => runtimeOnly;

        public void Set(int k, int r)
        {
            kept = k;
            runtimeOnly = r;
        }

        /// <summary>
        /// Records Speed as it stands at wake-up. A copy that was woken before its fields were
        /// filled in would record 0 instead of 7.
        /// </summary>
        protected override void Awake() => SpeedsSeenInAwake.Add(Speed);
    }

    /// <summary>
    /// Its receivers are private and nothing calls them directly; SendMessage and BroadcastMessage
    /// find them by name, so renaming one breaks the test without a compile error.
    /// </summary>
    public sealed class Listener : MonoBehaviour
    {
        public readonly List<string> Heard = [];

        private void releaseEvent(string arg) => Heard.Add("release " + arg);

        private void heroFlashStart() => Heard.Add("flash");

        private void explode(int power) => throw new InvalidOperationException("bang " + power);
    }

    /// <summary>
    /// SendMessage reaches the components of one object, while BroadcastMessage reaches its
    /// children too. The root therefore hears the flash twice and the child once. Failures in a
    /// receiver are logged and do not reach the sender.
    /// </summary>
    [Fact]
    public void MessagesCallMethodsByName()
    {
        _ = new HeadlessHost();
        var root = new GameObject("model");
        var listener = root.AddComponent<Listener>();
        var child = new GameObject("body");
        child.Transform.SetParent(root.Transform);
        var childListener = child.AddComponent<Listener>();
        using var capture = new LogCapture();

        root.SendMessage("releaseEvent", "hit1");
        // The receiver takes no parameter, so the argument is dropped and the call still goes
        // through.
        root.SendMessage("heroFlashStart", "ignored argument");
        root.BroadcastMessage("heroFlashStart");
        root.SendMessage("explode", 3);
        // The receiver wants an int, so the string is reported as an error and the method body
        // does not run.
        root.SendMessage("explode", "not a number");
        root.SendMessage("missing");
        root.SendMessage("missing too", null, SendMessageOptions.DontRequireReceiver);

        Assert.Equal(["release hit1", "flash", "flash"], listener.Heard);
        Assert.Equal(["flash"], childListener.Heard);
        Assert.True(capture.Contains("bang 3", LogLevel.Error));
        Assert.True(capture.Contains("cannot take String", LogLevel.Error));
        Assert.True(capture.Contains("SendMessage missing has no receiver!", LogLevel.Error));
        Assert.False(capture.Contains("missing too"));
    }

    [Fact]
    public void ComponentsAreAddedByName()
    {
        _ = new HeadlessHost();
        var go = new GameObject("g");
        Assert.IsType<Probe>(go.AddComponent("Probe"));
        // Spinner is a nested type, so its full name contains the outer class and a plus sign; the
        // lookup accepts that form as well as a short name.
        Assert.IsType<Spinner>(go.AddComponent(typeof(Spinner).FullName!));
        ComponentRegistry.Register("SpinAlias", typeof(Spinner));
        Assert.IsType<Spinner>(go.AddComponent("SpinAlias"));
        Assert.IsType<Camera>(go.GetComponent("Camera") ?? go.AddComponent("Camera"));
        Assert.Same(go.GetComponent<Probe>(), go.GetComponent("Probe"));

        using var capture = new LogCapture();
        // The three refusals are an unknown name, a second Transform and a type that is not a
        // component. Each returns null and logs one error, whereas Register below throws for a
        // wrong type.
        Assert.Null(go.AddComponent("NoSuchComponent"));
        Assert.Null(go.AddComponent("Transform"));
        Assert.Null(go.AddComponent(typeof(string)));
        Assert.Equal(3, capture.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Cannot add component", StringComparison.Ordinal)));
        Assert.Throws<ArgumentException>(() => ComponentRegistry.Register("Bad", typeof(string)));
    }

    [Fact]
    public void InstantiateCopiesTheTreeAndWakesTheCopyWithItsFieldsSet()
    {
        _ = new HeadlessHost();
        Spinner.SpeedsSeenInAwake.Clear();
        // An object made outside a scene has no scene and is not active in the hierarchy, so its
        // components are not woken. It can be set up like a prefab first.
        var original = GameObject.CreateOutsideScene("Prefab");
        var child = GameObject.CreateOutsideScene("Barrel");
        child.Transform.SetParent(original.Transform);
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        child.SetActive(false);
        var spinner = original.AddComponent<Spinner>();
        spinner.Speed = 7f;
        spinner.Target = child.Transform;
        spinner.Friends.Add(child);
        spinner.Set(3, 4);
        Assert.Empty(Spinner.SpeedsSeenInAwake);
        Assert.Null(original.Scene);
        Assert.False(original.ActiveInHierarchy);

        var copy = EngineObject.Instantiate(original);

        Assert.Equal([7f], Spinner.SpeedsSeenInAwake);
        Assert.Same(SceneManager.ActiveScene, copy.Scene);
        var s = copy.GetComponent<Spinner>()!;
        var copiedChild = copy.Transform.Find("Barrel")!;
        // References that point into the copied tree are redirected to the copy's own objects,
        // both in a plain field and inside a list; the list itself is a new one.
        Assert.Same(copiedChild, s.Target);
        Assert.Same(copiedChild.GameObject, s.Friends[0]);
        Assert.NotSame(spinner.Friends, s.Friends);
        Assert.Equal(3, s.Kept);
        Assert.Equal(0, s.RuntimeOnly);
        Assert.False(copiedChild.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0f, 1f, 0f), copiedChild.LocalPosition);

        // Passing a component clones its whole object and returns the matching component of the
        // clone. The source here is the copy itself, so the clone becomes a child of the object it
        // was made from.
        var placed = EngineObject.Instantiate(s, new Vector3(5f, 0f, 0f), Quaternion.Identity, copy.Transform);
        Assert.Same(copy.Transform, placed.Transform.Parent);
        Assert.Equal(new Vector3(5f, 0f, 0f), placed.Transform.Position);
    }
}

public sealed class ApplicationTests
{
    [Fact]
    public void TheDataOptionSetsThePersistentFolder()
    {
        // In a host's world of its own: the process's world keeps its folder.
        _ = new HeadlessHost();
        // The option and its value are taken out and the other arguments come back in their order.
        // A relative folder is stored as a full path, and the option without a value throws.
        var rest = Application.ApplyCommandLine(["--frames", "3", "--data", "some/dir"]);
        Assert.Equal(["--frames", "3"], rest);
        Assert.Equal(Path.GetFullPath("some/dir"), Application.PersistentDataPath);
        Assert.Throws<ArgumentException>(() => Application.ApplyCommandLine(["--data"]));
    }

    /// <summary>
    /// Separates what a new host inherits from what it does not: name, version, frame rate, sleep
    /// setting and URL opener go over, while the quit request and the active render texture stay
    /// behind.
    /// </summary>
    [Fact]
    public void TheAppsSettingsAreTheWorldsAHostTakesThemOverAndQuitStaysBehind()
    {
        _ = new HeadlessHost();
        var opened = new List<string>();
        (Application.ProductName, Application.Version, Application.TargetFrameRate, Screen.SleepTimeout) = ("other", "9.9", 30, Screen.NeverSleep);
        // Collects the addresses in a list, so the test opens no browser.
        Application.UrlOpener = opened.Add;
        Application.Quit();
        RenderTexture.active = new RenderTexture(4, 4, 0);

        // A host made here takes the settings over, not what the world did.
        _ = new HeadlessHost();
        Application.OpenUrl("https://example.org/");
        Assert.Equal(("other", "9.9", 30, Screen.NeverSleep), (Application.ProductName, Application.Version, Application.TargetFrameRate, Screen.SleepTimeout));
        Assert.Equal(["https://example.org/"], opened);
        Assert.False(Application.QuitRequested);
        Assert.Null(RenderTexture.active);

        // Another flow's world never saw them.
        (string, int, int, bool) elsewhere = default;
        Thread apart;
        using (ExecutionContext.SuppressFlow())
        {
            apart = new Thread(() =>
            {
                _ = new HeadlessHost();
                elsewhere = (Application.ProductName, Application.TargetFrameRate, Screen.SleepTimeout, Application.QuitRequested);
            });
            apart.Start();
        }

        apart.Join();
        Assert.Equal(("kvexgame", -1, Screen.SystemSetting, false), elsewhere);
    }

    [Fact]
    public void DeviceIdentityIsStableAndDoesNotExposeTheMachineId()
    {
        var id = SystemInfo.DeviceUniqueIdentifier;
        Assert.Equal(40, id.Length);
        Assert.Equal(id, SystemInfo.DeviceUniqueIdentifier);
        // Not every system has this file, so the comparison with the machine's id runs only where
        // it exists.
        if (File.Exists("/etc/machine-id"))
        {
            Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), id, StringComparison.Ordinal);
        }

        Assert.False(string.IsNullOrEmpty(SystemInfo.OperatingSystem));
        // Off Linux the expression yields the expected value itself, so the platform is really
        // compared only on Linux.
        Assert.Equal(RuntimePlatform.LinuxPlayer, OperatingSystem.IsLinux() ? Application.Platform : RuntimePlatform.LinuxPlayer);
    }
}
