/*
 * Runs the S1 scene against temporary package and persistent folders and checks what it copies,
 * keeps or removes. A test calls Ship to write the package, may call Unpacked to leave the state
 * of an earlier run, loads the scene with Start, and steps frames until S2 is active. The user
 * configuration is written last and marks a finished unpack, so SavedUserConfig or its absence
 * shows how the run ended.
 */
using System.Text;
using Configs;
using Core.Tests.Content;
using Engine;
using Platform;
using Platform.Ui;

namespace Core.Tests.Startup;

/// <summary>The first start-up scene's unpack, run from its shipped scene under the headless loop.</summary>
public sealed class UnpackTests : IDisposable
{
    private readonly TempFolders folders = new();
    private readonly StartupScenes scenes = new();
    /// <summary>
    /// Field initialisers run in order, so the folders and scenes are set up before the host is
    /// made.
    /// </summary>
    private readonly HeadlessHost host = new(0.02f);

    public UnpackTests()
    {
        scenes.StandIn("S2");
    }

    public void Dispose()
    {
        // The scenes' dispose puts every static back to its start (the kernel's world included).
        scenes.Dispose();
        folders.Dispose();
    }

    private string Package => Path.Combine(folders.Streaming, "Pkgs", "Android");

    private string InPersistent(string name) => Path.Combine(folders.Persistent, name);

    /// <summary>A shipped package of version <paramref name="version"/>; the manifest names the given bundles (each shipped unless listed as missing).</summary>
    private void Ship(string version, string[] bundles, params string[] missing)
    {
        Directory.CreateDirectory(Package);
        var manifest = new AssetsConfig();
        foreach (var b in bundles)
        {
            manifest.bundleInfo.Add(new AssetsConfig.BundleInfo(b, null));
            // A missing bundle stays in the manifest without a file, which makes its copy fail.
            if (!missing.Contains(b))
            {
                File.WriteAllBytes(Path.Combine(Package, b), Encoding.UTF8.GetBytes("bundle " + b));
            }
        }

        manifest.WriteFile(Path.Combine(Package, AssetsConfig.PATH));
        File.WriteAllText(Path.Combine(Package, PackageLayout.GAME_CONFIG), GameConfigXml(version));
        File.WriteAllText(Path.Combine(Package, PackageLayout.FILE_SIZE), "b1\nx\n8\n");
        // The scripts are among the four files copied whatever the manifest says, so they must
        // exist even when no bundle names them. If one does, the loop above has already dealt with
        // the file.
        if (!bundles.Contains(PackageLayout.WESK_LUA))
        {
            File.WriteAllText(Path.Combine(Package, PackageLayout.WESK_LUA), "scripts");
        }
    }

    private static string GameConfigXml(string version) =>
        $"<GameConfig><Channel channel=\"c\" /><LoginType loginType=\"0\" /><ChannelType channelType=\"t\" /><Svn version=\"{version}\" doorUrl=\"http://127.0.0.1:1/\" updateUrl=\"http://127.0.0.1:1/\" /></GameConfig>";

    /// <summary>Persistent folder as a finished unpack of <paramref name="version"/> left it, plus a file that an unpack would remove.</summary>
    private void Unpacked(string version, bool finished = true)
    {
        File.WriteAllText(InPersistent(PackageLayout.GAME_CONFIG), GameConfigXml(version));
        File.WriteAllText(InPersistent("downloaded.bin"), "kept unless unpacked");
        // Without this file the folder looks like an unpack that was cut short, even if the
        // version matches.
        if (finished)
        {
            File.WriteAllText(InPersistent(PackageLayout.USER_CONFIG), "<UserConfig><Svn version=\"" + version + "\" /><User name=\"p\" /></UserConfig>");
        }
    }

    private S1 Start()
    {
        SceneManager.LoadScene("S1");
        return EngineObject.FindObjectOfType<S1>()!;
    }

    private bool ReachedS2() => StartupScenes.StepUntil(host, () => SceneManager.ActiveScene.Name == "S2");

    private UserConfig SavedUserConfig()
    {
        var user = new UserConfig();
        // Load is a routine; running it here lets the test read the values straight away without
        // stepping frames.
        Config.RoutineRunner.Run(user.Load());
        return user;
    }

    [Fact]
    public void FirstRunCopiesEveryShippedFileAndThenWritesTheUserConfiguration()
    {
        Ship("3", ["b1", PackageLayout.WESK_LUA]);
        var s1 = Start();

        Assert.True(ReachedS2());
        // Every bundle of the manifest, then the four fixed files; "wesk_lua" stands twice.
        Assert.Equal(6, s1.streamingRes.Count);
        Assert.Equal(6, s1.curIndex);
        Assert.Equal("6/6", s1.numLabel!.text);
        Assert.Equal(1f, s1.slider!.value);
        // Five names for six counted entries, because "wesk_lua" is copied twice to the same
        // place.
        foreach (var name in new[] { "b1", PackageLayout.WESK_LUA, PackageLayout.FILE_SIZE, AssetsConfig.PATH, PackageLayout.GAME_CONFIG })
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(Package, name)), File.ReadAllBytes(InPersistent(name)));
        }

        var user = SavedUserConfig();
        Assert.Equal("3", user.svnInfo.version);
        Assert.Equal("", user.userInfo.name);
        // On a 1280 by 720 screen the height stays 640 and the width is 640 * 1280 / 720 = 1137.8,
        // cut to 1137.
        Assert.Equal((1137, 640), (Cons.SCREEN_W, Cons.SCREEN_H));
        Assert.False(Dabuger.Dabug.isEnable);
    }

    [Fact]
    public void SameVersionTouchesNothingAndGoesOn()
    {
        Ship("3", ["b1"]);
        Unpacked("3");
        var s1 = Start();

        Assert.True(ReachedS2());
        Assert.Empty(s1.streamingRes);
        Assert.True(File.Exists(InPersistent("downloaded.bin")));
        // "b1" was shipped but is absent here, which shows that no copying took place.
        Assert.False(File.Exists(InPersistent("b1")));
    }

    /// <summary>
    /// Versions are compared only for being different. The third row has equal versions but no user
    /// configuration, which alone is enough to unpack again.
    /// </summary>
    [Theory]
    [InlineData("9", "10", true)] // a lower shipped version unpacks like a higher one
    [InlineData("4", "3", true)]
    [InlineData("3", "3", false)] // same version but the last unpack never finished
    public void ChangedVersionOrUnfinishedUnpackEmptiesTheFolderAndUnpacks(string shipped, string unpacked, bool finished)
    {
        Ship(shipped, ["b1"]);
        Unpacked(unpacked, finished);
        Start();

        Assert.True(ReachedS2());
        // This file is not part of the package, so its absence shows that the folder was emptied
        // and not just written over.
        Assert.False(File.Exists(InPersistent("downloaded.bin")));
        Assert.True(File.Exists(InPersistent("b1")));
        Assert.Equal(shipped, SavedUserConfig().svnInfo.version);
    }

    [Fact]
    public void AShippedFileThatCannotBeReadIsNotCountedAndTheCaptionSaysSo()
    {
        // Two bundles and four fixed files make 6 entries; without "b2" 5 are copied and 1 fails.
        Ship("3", ["b1", "b2"], missing: "b2");
        var s1 = Start();

        // The count must be above 0 first: before the list is filled, 0 + 0 == 0 would end the
        // wait at once.
        Assert.True(StartupScenes.StepUntil(host, () => s1.streamingRes.Count > 0 && s1.curIndex + s1.failedCount == s1.streamingRes.Count));
        // Another second of game time, 50 * 0.02 s, in which a mistaken move to S2 would show.
        host.Step(50);

        Assert.Equal(1, s1.failedCount);
        Assert.Equal(5, s1.curIndex);
        Assert.Equal("5/6", s1.numLabel!.text);
        Assert.Equal(S1.UnpackFailedText, s1.text!.text);
        Assert.Equal("S1", SceneManager.ActiveScene.Name);
        // Without the marker the next start unpacks again.
        Assert.False(File.Exists(InPersistent(PackageLayout.USER_CONFIG)));
    }

    [Fact]
    public void TheSceneLaysOutItsScreenByTheDesignResolution()
    {
        Ship("3", ["b1"]);
        Unpacked("3");
        // 1024 / 768 is narrower than 1136 / 640, so the width stays 1136 and the height becomes
        // 1136 * 768 / 1024 = 852. The versions match, so no unpack interferes with the layout.
        Screen.Width = 1024;
        Screen.Height = 768;
        try
        {
            // No frame is stepped afterwards, so the layout must already stand when the scene load
            // returns.
            Start();
            var ui = GameObject.Find("S1UI")!.Transform;
            var bg = ui.Find("Login_Loading/bg")!.GameObject.GetComponent<UIWidget>()!;
            var bar = ui.Find("Login_Loading/bg_bar")!.GameObject.GetComponent<UIWidget>()!;
            Assert.Equal((1136, 852), (Cons.SCREEN_W, Cons.SCREEN_H));
            Assert.Equal((1136, 852), (bg.width, bg.height));
            // Positions are measured from the centre: the lower edge is at -426, and half the
            // bar's height above it puts the bar right on that edge.
            Assert.Equal((bar.height / 2) - (852 / 2), (int)bar.Transform.LocalPosition.Y);
            // Half of 1136 by 852, the upper right corner as seen from the centre.
            Assert.Equal(new Vector3(568, 426, 0), ui.Find("Login_Loading/Widget3")!.LocalPosition);
            Assert.Equal("Loading...", ui.Find("Login_Loading/Slider/Label")!.GameObject.GetComponent<UILabel>()!.text);
            Assert.NotNull(DontDestroy.instance);
            Assert.NotNull(DontDestroy.instance!.GetComponent<NetHttp>());
        }
        finally
        {
            // The screen size is static, so it is put back even when an assertion fails;
            // FirstRunCopiesEveryShippedFileAndThenWritesTheUserConfiguration expects the width
            // that follows from 1280 by 720.
            Screen.Width = 1280;
            Screen.Height = 720;
        }
    }
}
