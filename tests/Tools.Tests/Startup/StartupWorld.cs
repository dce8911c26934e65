using System.Text.Json;
using ContentPacker;
using DevServer;
using Engine;
using Platform;
using Platform.Tests.Net;
using Startup;
using Tools.Tests.DevServer;

namespace Tools.Tests.Startup;

/// <summary>
/// The game's shipped content packed into a temporary streaming-assets folder (with the update
/// key), the development update folder made from content/update, and the in-process dev server
/// serving it; the package's configuration points at that server. Start-up scenes come from the
/// repository's built-in resources. Everything process-wide goes back to its start on dispose.
/// The settings go into the caller's current world: call it from a flow that has its own
/// (<see cref="OwnWorld.Ensure"/> in the test's constructor), never from the process's.
/// </summary>
internal sealed class StartupWorld : IAsyncDisposable
{
    private readonly List<string> standIns = [];

    private StartupWorld()
    {
        Root = Path.Combine(Path.GetTempPath(), "startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Persistent);
    }

    public string Root { get; }

    public string Streaming => Path.Combine(Root, "streaming");

    public string Package => Path.Combine(Streaming, "Pkgs", "Android");

    public string Persistent => Path.Combine(Root, "persistent");

    public string UpdateFolder => Path.Combine(Root, "update");

    public DevServerHost Server { get; private set; } = null!;

    public List<string> OpenedUrls { get; } = [];

    public static string RepoRoot => RepoPaths.Root;

    public static async Task<StartupWorld> CreateAsync(Action<DevServerOptions, StartupWorld>? configure = null, string? doorUrl = null)
    {
        var world = new StartupWorld();
        var content = Path.Combine(RepoRoot, "content");
        var package = Packer.Pack(content, world.Streaming);
        var privateKey = UpdatePack.ShipPublicKey(Path.Combine(world.Root, "keys"), package.PackageDir);
        UpdatePack.Pack(content, world.UpdateFolder);
        var settingsPath = Path.Combine(RepoRoot, "deploy", "dev", LinkSettings.FileName);
        File.Copy(settingsPath, Path.Combine(world.Streaming, LinkSettings.FileName));

        var options = new DevServerOptions
        {
            Port = 0,
            LinkSettings = LinkSettings.Load(settingsPath),
            ContentRoot = world.UpdateFolder,
            Version = JsonSerializer.Deserialize<VersionInfo>(File.ReadAllText(Path.Combine(world.UpdateFolder, VersionInfo.FileName)))!,
            SigningKeyPath = privateKey,
        };
        configure?.Invoke(options, world);
        world.Server = await DevServerHost.StartAsync(options);
        world.WriteShippedGameConfig(doorUrl ?? world.Server.PortalUrl, world.Server.UpdateUrl);

        Application.PersistentDataPath = world.Persistent;
        Application.StreamingAssetsPath = world.Streaming;
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.UrlOpener = world.OpenedUrls.Add;
        Resources.RootPath = Path.Combine(RepoRoot, "content", "Resources");
        ComponentRegistry.RegisterAssembly(typeof(S1).Assembly);

        // The hosts here run 0.02 s frames about twenty times faster than the wall clock, so the
        // version check's limit in frame time (15 s) ran out while a loaded machine's server still
        // answered. Off here: the link's own request limit, on the wall clock, bounds the reply.
        S2.VersionReplyTimeout = float.PositiveInfinity;
        return world;
    }

    /// <summary>The shipped "GameConfig.xml" with the test server's addresses (content version 1).</summary>
    private void WriteShippedGameConfig(string doorUrl, string updateUrl) =>
        File.WriteAllText(Path.Combine(Package, "GameConfig.xml"),
            "<GameConfig><Channel channel=\"desktop\" /><LoginType loginType=\"0\" /><ChannelType channelType=\"desktop\" />" +
            $"<Svn version=\"1\" doorUrl=\"{doorUrl}\" updateUrl=\"{updateUrl}\" /></GameConfig>");

    /// <summary>The persistent folder as a finished unpack leaves it, with the given saved content version.</summary>
    public void Unpacked(string userVersion = "1")
    {
        foreach (var file in Directory.GetFiles(Package).Where(f => Path.GetFileName(f) != UpdateSigning.PublicKeyFileName))
        {
            File.Copy(file, Path.Combine(Persistent, Path.GetFileName(file)), overwrite: true);
        }

        File.WriteAllText(Path.Combine(Persistent, "UserConfig.xml"),
            $"<UserConfig><Svn version=\"{userVersion}\" /><User name=\"\" /></UserConfig>");
    }

    /// <summary>Replaces the persistent "GameConfig.xml" (a version attribute of none is left out).</summary>
    public void PersistentGameConfig(string doorUrl, string updateUrl, string? version = "1")
    {
        var versionAttribute = version is null ? "" : $" version=\"{version}\"";
        File.WriteAllText(Path.Combine(Persistent, "GameConfig.xml"),
            "<GameConfig><Channel channel=\"desktop\" /><LoginType loginType=\"0\" /><ChannelType channelType=\"desktop\" />" +
            $"<Svn{versionAttribute} doorUrl=\"{doorUrl}\" updateUrl=\"{updateUrl}\" /></GameConfig>");
    }

    /// <summary>The update signing key this world's package trusts.</summary>
    public System.Security.Cryptography.ECDsa SigningKey() =>
        UpdateSigning.LoadPrivateKey(Path.Combine(Root, "keys", UpdateSigning.PrivateKeyFileName));

    public string SavedVersion()
    {
        var text = File.ReadAllText(Path.Combine(Persistent, "UserConfig.xml"));
        var user = System.Xml.Linq.XDocument.Parse(text).Root!.Element("Svn")!.Attribute("version")!.Value;
        return user;
    }

    public byte[] InPersistent(string name) => File.ReadAllBytes(Path.Combine(Persistent, name));

    public byte[] InUpdate(string name) => File.ReadAllBytes(Path.Combine(UpdateFolder, "Android", name));

    public byte[] Shipped(string name) => File.ReadAllBytes(Path.Combine(Package, name));

    public void StandIn(string scene)
    {
        SceneManager.Register(scene, _ => new GameObject(scene + "-stand-in"));
        standIns.Add(scene);
    }

    /// <summary>The persistent root as the first scene places it (for starting at the second scene).</summary>
    public static GameObject MakePersistentRoot()
    {
        var root = new GameObject("DontDestroy");
        root.AddComponent<DontDestroy>();
        root.AddComponent<AssetLoader>();
        root.AddComponent<JsonReader>();
        root.AddComponent<NetHttp>();
        return root;
    }

    /// <summary>Steps until the condition holds, giving background file and network work a moment each frame.</summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> done, int maxFrames = 20_000) =>
        host.StepUntil(() =>
        {
            Thread.Sleep(1);
            return done();
        }, maxFrames);

    /// <summary>Runs the second scene until it has loaded the third; false if it stopped on the way (or opened a web page).</summary>
    public (bool reachedS3, S2 s2) RunS2()
    {
        var host = new HeadlessHost(0.02f);
        MakePersistentRoot();
        SceneManager.LoadScene("S2");
        var s2 = EngineObject.FindObjectOfType<S2>()!;
        var reached = StepUntil(host, () => SceneManager.ActiveScene.Name == "S3" || s2.stopped || OpenedUrls.Count > 0);
        return (reached && SceneManager.ActiveScene.Name == "S3", s2);
    }

    /// <summary>Steps until the second scene has read its configuration and handed the addresses to the link.</summary>
    public static void WaitForConfiguration(HeadlessHost host) =>
        Assert.True(StepUntil(host, () => EngineObject.FindObjectOfType<S2>() is { gameConf: not null } && NetHttp.HTTP_DOOR_URL.Length > 0),
            "the second scene did not read its configuration");

    public async ValueTask DisposeAsync()
    {
        // Ends the test's world, and with it the Lua host a start that reached the scripts left
        // behind. Keep this before the first await: only up to there does disposal run on the
        // test's thread, the one the host's state was made on.
        new HeadlessHost();

        // Bundles opened by the preload stay open process-wide until unloaded.
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles().ToArray())
        {
            bundle.Unload(true);
        }

        foreach (var scene in standIns)
        {
            SceneManager.Unregister(scene);
        }

        CoreState.Reset();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
