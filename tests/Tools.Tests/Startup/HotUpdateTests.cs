/*
 * Runs scene S2 against the dev server and checks the ordinary outcomes of a version check: an
 * update installed, nothing to do, a failed file, a whole-app update, and a start that cannot go
 * on. World prepares an installed version 1, and RunS2 steps frames and reports whether S3 was
 * reached, along with the S2 component for its counters and captions. Tests that expect S2 to stop
 * with a caption step the host themselves and wait for its stopped flag. Faults and missing files
 * have to be in place before the scene is loaded.
 */
using DevServer;
using Platform;
using Startup;

namespace Tools.Tests.Startup;

/// <summary>The second start-up scene against the in-process dev server, from an unpacked version 1 to the third scene.</summary>
public sealed class HotUpdateTests
{
    // The start-up world's settings go into the test's own world (see StartupWorld).
    public HotUpdateTests() => OwnWorld.Ensure();

    private const string Bundle = "designdatas";

    /// <summary>
    /// Without configure the server keeps its default offer, which some tests use as their update
    /// to version 2. doorUrl takes the place of the portal address for the test that needs an
    /// unreachable one.
    /// </summary>
    private static async Task<StartupWorld> World(Action<DevServerOptions, StartupWorld>? configure = null, string? doorUrl = null)
    {
        var world = await StartupWorld.CreateAsync(configure, doorUrl);
        world.StandIn("S3");
        world.Unpacked("1");
        return world;
    }

    private static (bool reachedS3, S2 s2) RunS2(StartupWorld world) => world.RunS2();

    /// <summary>
    /// Version 2 is one above the installed 1, which makes the files an update and not a repeat.
    /// </summary>
    private static void Offer(DevServerOptions options, params VersionFile[] files) =>
        options.Version = new VersionInfo { Version = 2, Files = [.. files] };

    [Fact]
    public async Task DeletesAndDownloadsTheListedFilesThenSavesTheVersionAndPreloads()
    {
        using var log = new LogCapture();
        // The deletion is written with a small "d", while other tests use "D"; both have to be
        // understood.
        await using var world = await World((o, _) => Offer(o,
            new VersionFile { File = "Android/" + Bundle, Action = "A", Version = 2 },
            new VersionFile { File = "Android/AssetsConfig.xml", Action = "A", Version = 2 },
            new VersionFile { File = "Android/audio_music", Action = "d", Version = 2 }));

        var (reached, s2) = RunS2(world);

        Assert.True(reached);
        Assert.Equal(world.InUpdate(Bundle), world.InPersistent(Bundle));
        Assert.False(File.Exists(Path.Combine(world.Persistent, "audio_music")));
        Assert.Equal("2", world.SavedVersion());
        Assert.True(File.Exists(Path.Combine(world.Persistent, "FileSize.txt")));
        // The counters must end exactly full. Three entries give curIndex 3, so the deletion
        // counts as a step like the two downloads, and the label and slider have to agree with
        // that.
        Assert.Equal(s2.allFileSize, s2.curFileSize);
        Assert.Equal(3, s2.curIndex);
        Assert.Equal("100%", s2.numLabel!.text);
        Assert.Equal(1f, s2.slider!.value);
        // The preloaded design-data bundle is the downloaded one: it holds the table the update added.
        Assert.NotNull(Engine.JsonReader.Instance!.getData("update_notes"));
        Assert.True(Engine.AssetLoader.Instance!.commonBundles.ContainsKey("arts_uipanels_prefabs_ui_chat"));
        // A finished download must not leave its temporary file beside the installed ones.
        Assert.Empty(Directory.GetFiles(world.Persistent, "*.tmp"));
    }

    [Fact]
    public async Task NoListedFilesGoesStraightToThePreload()
    {
        await using var world = await World((o, _) => o.Version = new VersionInfo { Version = 1 });
        // Read before the run, so that any rewriting of the user configuration shows up when there
        // is nothing to update.
        var before = File.ReadAllText(Path.Combine(world.Persistent, "UserConfig.xml"));

        var (reached, _) = RunS2(world);

        Assert.True(reached);
        Assert.Equal(before, File.ReadAllText(Path.Combine(world.Persistent, "UserConfig.xml")));
    }

    [Theory]
    [InlineData("Android/" + Bundle, FaultMode.Tamper)] // the file's bytes differ from the signed digest
    [InlineData("Android/digests.json", FaultMode.Tamper)] // the digest list's signature does not verify
    [InlineData("Android/" + Bundle, FaultMode.Refuse)] // the download fails
    public async Task AFileThatFailsIsNotInstalledAndTheOldVersionStays(string faultyFile, FaultMode mode)
    {
        // Takes the deletions out of the default offer, so that the downloads alone decide the
        // outcome.
        await using var world = await World((o, w) => o.Version.Files.RemoveAll(f => f.Action == "D"));
        world.Server.Faults.SetFile(faultyFile, mode);

        var (reached, s2) = RunS2(world);

        Assert.True(reached); // start-up goes on with the old content
        Assert.Equal(world.Shipped(Bundle), world.InPersistent(Bundle));
        Assert.Equal("1", world.SavedVersion());
        // One failed file is enough to block saving the version. Were 2 saved here, the next start
        // would take the update for installed and not offer it again.
        Assert.False(s2.progress.CanSaveVersion);
    }

    [Fact]
    public async Task AFailedUpdateIsOfferedAndInstalledOnTheNextStart()
    {
        await using var world = await World();
        world.Server.Faults.SetFile("Android/" + Bundle, FaultMode.CloseConnection);
        Assert.True(RunS2(world).reachedS3);
        Assert.Equal("1", world.SavedVersion());

        // The second run uses the same world and folder, so it acts as the next start. Version 1
        // was kept, so the server offers the same update once more.
        world.Server.Faults.Clear();
        Assert.True(RunS2(world).reachedS3);
        Assert.Equal("2", world.SavedVersion());
        Assert.Equal(world.InUpdate(Bundle), world.InPersistent(Bundle));
    }

    [Fact]
    public async Task AListedNameThatLeavesTheUpdateFolderIsRefused()
    {
        using var log = new LogCapture();
        // The name begins with the expected folder but climbs out of it: the first ".." cancels x,
        // the second cancels Android, and what remains is designdatas beside the Android folder. A
        // check of the prefix alone would let it pass.
        await using var world = await World((o, _) => Offer(o, new VersionFile { File = "Android/x/../../" + Bundle, Action = "A", Version = 2 }));

        var (reached, _) = RunS2(world);

        Assert.True(reached);
        Assert.Equal(world.Shipped(Bundle), world.InPersistent(Bundle));
        Assert.Equal("1", world.SavedVersion());
        Assert.True(log.Contains("does not lie below the update address", LogLevel.Error));
    }

    // The test's frames run at about twenty times the wall clock's pace: a reply that takes the
    // server a few real seconds (a loaded machine) arrives after 15 s of the frames' time.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AWholeAppUpdateOpensThePageAndStays(bool slowPortal)
    {
        await using var world = await World((o, _) => o.Version = new VersionInfo
        {
            Version = 5,
            MinVersion = 5,
            ForceUpdataHttp = "https://example.com/app",
            Files = [new VersionFile { File = "Android/" + Bundle, Version = 5 }],
        });
        if (slowPortal)
        {
            // Two real seconds are about 40 seconds of frame time at twenty times the pace, well
            // past the 15, so a limit counted in frame time would stop start-up here.
            world.Server.Faults.SlowDelay = TimeSpan.FromSeconds(2);
            world.Server.Faults.Set(DevEndpoint.Portal, 1001, FaultMode.Slow);
        }

        var (reached, s2) = RunS2(world);

        // S3 not reached and S2 not stopped together mean that start-up is waiting for the user.
        // The page is opened once, and the bundle listed in the same reply does not raise the
        // saved version.
        Assert.False(reached);
        Assert.False(s2.stopped, s2.text?.text);
        Assert.Equal(["https://example.com/app"], world.OpenedUrls);
        Assert.Equal("1", world.SavedVersion());
        Assert.Equal("S2", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public async Task AnUnreachablePortalIsShownOnTheCaptionAndLogged()
    {
        using var log = new LogCapture();
        // The test relies on nothing listening on this local port, so the connection fails without
        // a server taking part.
        await using var world = await World(doorUrl: "http://127.0.0.1:9/ZqPortalServer/servlet/PortalServlet.servlet");
        var host = new HeadlessHost(0.02f);
        StartupWorld.MakePersistentRoot();
        SceneManager.LoadScene("S2");
        // Looked up before the first frame is stepped, so the component must already exist when
        // LoadScene returns.
        var s2 = EngineObject.FindObjectOfType<S2>()!;

        Assert.True(StartupWorld.StepUntil(host, () => s2.stopped));
        Assert.Equal(HotUpdate.ServerUnreachableText, s2.text!.text);
        Assert.True(log.Contains("Cannot reach the server http://127.0.0.1:9/", LogLevel.Error));
        Assert.Equal("S2", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public async Task MissingLinkSettingsStopStartUpWithACaption()
    {
        await using var world = await World();
        // Deleted after the world is built and before the scene loads, so S2 is the first to miss
        // the file. The caption must be the one for missing settings, not the one for an
        // unreachable server.
        File.Delete(Path.Combine(world.Streaming, LinkSettings.FileName));
        var host = new HeadlessHost(0.02f);
        StartupWorld.MakePersistentRoot();
        SceneManager.LoadScene("S2");
        var s2 = EngineObject.FindObjectOfType<S2>()!;

        Assert.True(StartupWorld.StepUntil(host, () => s2.stopped));
        Assert.Equal(S2.LinkSettingsMissingText, s2.text!.text);
    }
}
