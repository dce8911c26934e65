/*
 * Runs Lua chunks against the asset loader of a LoaderFixture, which is given one additional atlas
 * prefab. The constructor imports the classes the chunks use and stores the loader in the Lua
 * global loader. Routines started from Lua move on when a test steps the fixture's host, either a
 * fixed number of times or through StepUntil. Results are read back as Lua globals or return
 * values, and fixture.State shows which bundles are held and how often.
 */
using Core.Tests.Content;
using Platform;
using Platform.Lua;
using Platform.Ui;

namespace Core.Tests.Lua;

/// <summary>
/// Scripts driving the asset service the way the game's scripts do: routines started through the
/// component binding, scene objects made with <c>GameObject.New</c>, atlases handed to sprites.
/// </summary>
public sealed class ScriptRoutineTests : IDisposable
{
    /// <summary>
    /// One atlas component with a single sprite named red, which the last test looks up from both
    /// Lua and C#.
    /// </summary>
    private const string AtlasTemplate = """
        { "name": "atlas", "components": [ { "type": "UIAtlas", "fields": { "spriteList": [ { "name": "red", "x": 0, "y": 0, "width": 2, "height": 4 } ] } } ] }
        """;

    /// <summary>
    /// Field initialisers run in the order they are written and before the constructor body, so the
    /// loader's world exists before the Lua state and before the chunk that reads
    /// AssetLoader.Instance.
    /// </summary>
    private readonly LoaderFixture fixture = new(texts: [("e", "Assets/B/atlas.prefab", AtlasTemplate)]);
    private readonly LuaState L = States.New();

    public ScriptRoutineTests() =>
        L.DoString("""
            for _, n in ipairs({ 'System.Object', 'Object', 'GameObject', 'Component', 'Behaviour', 'MonoBehaviour', 'Transform',
                                 'Camera', 'AudioSource', 'TextAsset', 'Engine.AssetLoader', 'DelegateFactory', 'Cons',
                                 'Dabuger.Dabug', 'UIWidget', 'UISprite', 'UIAtlas', 'LuaLayer.Utils' }) do
              import(n)
            end
            loader = Engine.AssetLoader.Instance
            """);

    public void Dispose()
    {
        // Released in reverse order of creation: the state holds references to the loader, so it
        // goes first.
        L.Dispose();
        fixture.Dispose();
    }

    /// <summary>
    /// Steps the host until the condition holds. The condition is tested before the first step, so
    /// one that is already true costs none. The limit is 30 seconds of clock time, not a number of
    /// steps, and running out fails the test.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < giveUp, "timed out");
            fixture.Host.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void AScriptStartsABundleOpenThroughStartCoroutineAndGetsItsAsset()
    {
        L.DoString("routine = loader:StartCoroutine(loader:OpenBundle('A'))");
        // The pattern also fails while the global is nil or holds another type, so only a finished
        // Coroutine ends the wait.
        StepUntil(() => L["routine"] is Coroutine { IsDone: true });
        // Each entry is a bundle and its reference count. Opening A also took one reference on
        // each of b to e.
        Assert.Equal("a:1 b:1 c:1 d:1 e:1", fixture.State);

        // The callback form opens the asset's bundle closure again (one more reference each).
        L.DoString("got = nil loader:StartCoroutine(loader:OpenAssetCallback('B/a.prefab', function(o) got = o end))");
        StepUntil(() => L["got"] is not null);

        var r = L.DoString("return got.Name, loader:loadAsset('B/a.prefab') == got, loader:loadAsset('B/e.txt', TextAsset.GetClassType()).text");
        Assert.Equal(new object?[] { "A", true, "e" }, r);
        // Still 2 after the two loadAsset calls above, so loading from an open bundle adds no
        // reference.
        Assert.Equal("a:2 b:2 c:2 d:2 e:2", fixture.State);
    }

    [Fact]
    public void ScriptsStopTheirRoutines()
    {
        // One routine is stopped by its handle and the other by StopAllCoroutines, both before the
        // host has taken a step.
        L.DoString("""
            local r = loader:StartCoroutine(loader:OpenBundle('f'))
            loader:StopCoroutine(r)
            loader:StartCoroutine(loader:OpenBundle('u'))
            loader:StopAllCoroutines()
            """);
        // Gives a routine that was not really stopped the chance to go on and open its bundle.
        fixture.Host.Step(5);
        Assert.Equal("", fixture.State);

        // With the colon call the receiver is argument 1, so the routine itself is argument 2 in
        // the next message.
        Assert.EndsWith("bad argument #1 to 'StartCoroutine' (MonoBehaviour expected, got Transform)", L.Error("loader.Transform:StartCoroutine(loader:OpenBundle('u'))"));
        Assert.EndsWith("bad argument #2 to 'StartCoroutine' (System.Collections.IEnumerator expected, got nil)", L.Error("loader:StartCoroutine(nil)"));
    }

    [Fact]
    public void ScriptsMakeSceneObjects()
    {
        // Calling the class works like New, and the types after the name are added as components.
        var r = L.DoString("""
            local plain = GameObject.New()
            local named = GameObject.New('hero')
            local cam = GameObject('cam', Camera.GetClassType(), AudioSource.GetClassType())
            return plain.Name, named.Name, cam.Name, cam:GetComponent('Camera') ~= nil, cam:GetComponent('AudioSource') ~= nil, GameObject.Find('hero') == named
            """);
        Assert.Equal(new object?[] { "New Game Object", "hero", "cam", true, true, true }, r);
        // A wrong type after a valid name is reported by its position, but a table as the first
        // argument matches no form at all.
        Assert.EndsWith("bad argument #2 to 'New' (System.Type expected, got number)", L.Error("GameObject.New('x', 2)"));
        Assert.EndsWith("invalid arguments to method: GameObject.New", L.Error("GameObject.New({})"));
    }

    /// <summary>
    /// select('#', ...) counts results, which separates no result from one nil. A lookup that finds
    /// nothing still returns one value, nil, so it counts 1, while calls without a result count 0.
    /// </summary>
    [Theory]
    [InlineData("import('Cons')", 0)]
    [InlineData("import('No.Such.Class')", 0)]
    [InlineData("Dabuger.Dabug.Log('x')", 0)]
    [InlineData("GameObject.New('x'):SetActive(false)", 0)]
    [InlineData("loader:CleanUp()", 0)]
    [InlineData("Cons.InitGameConst()", 0)]
    [InlineData("GameObject.Find('nobody')", 1)]
    [InlineData("loader:GetBundleDep('nothing')", 1)]
    public void FunctionsWithoutAResultReturnNothing(string call, int count) =>
        Assert.Equal((double)count, L.DoString("return select('#', " + call + ")")[0]);

    [Fact]
    public void TheLoadedAtlasIsTheTemplatesAtlasComponentAndGoesOnASprite()
    {
        // The last two loads give nil because neither asset carries an atlas: one is plain text
        // and the other a prefab without that component.
        var r = L.DoString("""
            local atlas = loader:loadAssetAtlas('B/atlas.prefab')
            local sprite = GameObject.New('s', UISprite.GetClassType()):GetComponent('UISprite')
            sprite.atlas = atlas
            sprite.spriteName = 'red'
            return LuaLayer.Utils.TypeName(atlas), sprite.atlas == atlas, loader:loadAssetAtlas('B/e.txt'), loader:loadAssetAtlas('B/a.prefab')
            """);
        Assert.Equal(new object?[] { typeof(UIAtlas).FullName, true, null, null }, r);
        Assert.Equal("red", Assert.IsType<UIAtlas>(fixture.Loader.loadAssetAtlas("B/atlas.prefab")).spriteList.Single().name);
    }
}
