using Engine;
using Platform;

namespace Tools.Tests.Startup;

/// <summary>A first start of the game, headless, from its first scene against the in-process dev server.</summary>
public sealed class StartupFlowTests
{
    // The start-up world's settings go into the test's own world (see StartupWorld).
    public StartupFlowTests() => OwnWorld.Ensure();

    /// <summary>
    /// S1 unpacks, S2 checks the version and installs the sample update, S3 puts the Lua host on
    /// the persistent root and creates the platform-services host; the host boots the scripts and
    /// the main script shows its first screen.
    /// </summary>
    [Fact]
    public async Task AFirstStartUnpacksUpdatesAndReachesTheThirdScene()
    {
        await using var world = await StartupWorld.CreateAsync();
        var host = new HeadlessHost(1f / 60f);
        SceneManager.LoadScene("S1");

        Assert.True(StartupWorld.StepUntil(host, () => SceneManager.ActiveScene.Name == "S2"), "the unpack did not finish");
        StartupWorld.WaitForConfiguration(host);
        Assert.True(StartupWorld.StepUntil(host, () => (SceneManager.ActiveScene.Name == "S3" && DontDestroy.instance?.GetComponent<LuaController>() is not null) ||
                                                EngineObject.FindObjectOfType<S2>()?.stopped == true),
            "start-up did not reach the third scene");

        Assert.Equal("S3", SceneManager.ActiveScene.Name);
        var root = DontDestroy.instance!;
        Assert.Equal("DontDestroy", root.Name);
        Assert.Equal(SceneManager.PersistentSceneName, root.Scene!.Name);
        Assert.NotNull(root.GetComponent<LuaController>());
        Assert.NotNull(root.GetComponent<NetHttp>());
        Assert.Same(root.GetComponent<NetHttp>(), S2.manHttp);
        Assert.NotNull(GameObject.Find(SDKManager.ObjectName));
        Assert.Equal(SceneManager.PersistentSceneName, SDKManager.Instance.GameObject.Scene!.Name);

        // The sample update (version 2) arrived and the preloaded design tables are its own.
        Assert.Equal("2", world.SavedVersion());
        Assert.Equal(world.InUpdate("designdatas"), world.InPersistent("designdatas"));
        Assert.NotNull(JsonReader.Instance!.getData("update_notes"));
        Assert.True(AssetLoader.Instance!.openedBundles.ContainsKey("wesk_lua"));

        // The scripts take over: the main script's first screen replaces the loading screen.
        Assert.True(StartupWorld.StepUntil(host, () => GameObject.Find("FirstScreen") is not null, 600), "the main script showed no first screen");
        host.Step();
        var screen = GameObject.Find("FirstScreen")!.Transform;
        Assert.Equal("[ffcc00]欢迎[-]来到游戏世界", screen.Find("Panel/Welcome")!.GetComponent<Platform.Ui.UILabel>()!.text);
        Assert.Null(GameObject.Find("S3UI"));
    }
}
