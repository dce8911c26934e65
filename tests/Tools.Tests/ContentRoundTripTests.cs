/*
 * Runs one long scenario twice, with scrambling off and on: install the packed content,
 * instantiate the root template, open four common bundles in turn, read assets back, then change
 * scene. Coroutines advance here as the test steps the HeadlessHost, so Step drives each one to
 * its end before the next begins. The loader and the JSON reader are reached through static
 * instances, so Dispose has to unload bundles and reset that state between the two cases.
 */
using ContentPacker;
using Engine;
using Platform;

namespace Tools.Tests;

/// <summary>The sample content packed, unpacked into the persistent folder and read back through the asset service.</summary>
public sealed class ContentRoundTripTests : IDisposable
{
    private readonly string temp = Path.Combine(Path.GetTempPath(), "roundtrip-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A null Instance gives an empty list, so clean-up also works when the test failed before
        // the loader existed. ToArray copies the values, so an Unload that changed openedBundles
        // could not break the loop.
        foreach (var bundle in AssetLoader.Instance?.openedBundles.Values.ToArray() ?? [])
        {
            bundle.bundle.Unload(true);
        }

        CoreState.Reset();
        Directory.Delete(temp, recursive: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PackedContentOpensThroughTheAssetService(bool scramble)
    {
        PackedContent.Install(temp, scramble);
        Dabuger.Dabug.isEnable = false;

        var host = new HeadlessHost();
        // Referring to the type ensures its assembly is loaded before Resources.Load asks for the
        // template by path.
        _ = typeof(DontDestroy).Assembly;
        var template = Resources.Load(DontDestroy.TemplatePath, typeof(GameObject)) as GameObject;
        var root = EngineObject.Instantiate(template!);
        var loader = AssetLoader.Instance!;
        Assert.Same(root, DontDestroy.instance);
        Assert.Same(root.GetComponent<AssetLoader>(), loader);
        Assert.Same(SceneManager.PersistentScene, root.Scene);

        var init = loader.StartCoroutine(loader.initDep());
        Step(host, init);
        loader.initAllDep();
        // Each bundle is stepped to completion before the next is added, so the keys checked below
        // come out in this order.
        foreach (var common in new[] { "designdatas", "wesk_lua", "arts_commonres", "arts_uiroot" })
        {
            loader.AddCommonBundle(common);
            Step(host, loader.StartCoroutine(loader.OpenBundle(common)));
        }

        Assert.Equal(["designdatas", "wesk_lua", "arts_commonres", "arts_uiroot"], loader.openedBundles.Keys);
        host.Step();
        Assert.Equal("剑士", (string?)JsonReader.Instance!.getData("hero")!["H1001"]!["name"]);
        Assert.Contains("function", (loader.loadAsset("Wesk/Lua/System/Global.txt", typeof(TextAsset)) as TextAsset)!.text, StringComparison.Ordinal);

        // A model built from primitive meshes, its material found in the bundle it depends on.
        var model = EngineObject.Instantiate((GameObject)loader.loadAsset("Arts/CommonRes/Models/Dummy")!);
        var body = model.Transform.Find("Body")!;
        Assert.Equal(PrimitiveType.Capsule, body.GetComponent<PrimitiveMesh>()!.Shape);
        Assert.Same(loader.loadAsset("Arts/CommonRes/Materials/unlit.mat", typeof(Material)), body.GetComponent<MeshRenderer>()!.Material);
        Assert.NotNull(model.Transform.Find("point1"));

        // A template whose material lies in the bundle it depends on.
        var ui = (GameObject)loader.loadAsset("Arts/UIRoot/UIRoot.prefab")!;
        Assert.Same(body.GetComponent<MeshRenderer>()!.Material, ui.Transform.Find("Background")!.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal((true, 32), (ui.Transform.Find("Camera")!.GetComponent<Camera>()!.Orthographic, ui.Transform.Find("Camera")!.GetComponent<Camera>()!.CullingMask));

        // Into the next area: the root object and the common bundles stay, the tables are still served.
        SceneManager.Register("Next", _ => { });
        SceneManager.LoadScene("Next");
        host.Step();
        loader.CleanUp();
        loader.cleanOpenedAssets();
        Assert.True(root != null);
        // The variable still holds a reference, so this is true through the engine's own == for
        // destroyed objects; Assert.Null would look at the reference and fail.
        Assert.True(model == null);
        Assert.Equal(4, loader.openedBundles.Count);
        Assert.NotNull(JsonReader.Instance.getData("hero"));
    }

    /// <summary>
    /// Steps frames until the routine is done or 30 seconds pass. On a timeout the loop ends and
    /// the final assert fails, so a stuck routine cannot hang the run.
    /// </summary>
    private static void Step(HeadlessHost host, Coroutine routine)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(30);
        while (!routine.IsDone && DateTime.UtcNow < giveUp)
        {
            host.Step();
            Thread.Sleep(1);
        }

        Assert.True(routine.IsDone);
    }
}
