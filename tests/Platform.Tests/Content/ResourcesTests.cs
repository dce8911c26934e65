/*
 * Tests Resources against a real folder in the temp directory. The constructor fills the folder
 * and points Resources.RootPath at it, each test loads from it, and Dispose puts the old root back
 * and deletes the folder. The tests cover how a path and a type together pick a file, which paths
 * are refused, and how long a loaded asset is held. xUnit makes a new instance for each test, so
 * the folder is never shared.
 */
using System.Text;

namespace Platform.Tests.Content;

public sealed class ResourcesTests : IDisposable
{
    // The content root and its cache are the test's own world's.
    private readonly HeadlessHost host = new();
    /// <summary>
    /// The GUID gives each instance its own folder, so tests running side by side cannot delete
    /// each other's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "res-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run from top to bottom, so this reads the root after the host exists and
    /// before the constructor replaces it. Moving it above host could save another world's value.
    /// </summary>
    private readonly string savedRoot = Resources.RootPath;

    public ResourcesTests()
    {
        // BattleManager exists as both .prefab and .txt, so the type has to decide between them.
        // Broken.prefab is cut-off JSON, and readme.md has an extension that is not loaded.
        Directory.CreateDirectory(Path.Combine(root, "ScenePrefabs"));
        File.WriteAllText(Path.Combine(root, "ScenePrefabs", "BattleManager.prefab"), """{ "name": "BattleManager" }""");
        File.WriteAllText(Path.Combine(root, "ScenePrefabs", "BattleManager.txt"), "notes");
        File.WriteAllText(Path.Combine(root, "ScenePrefabs", "Broken.prefab"), "{");
        File.WriteAllBytes(Path.Combine(root, "icon.png"), ContentFixtures.Png(8, 8));
        File.WriteAllText(Path.Combine(root, "readme.md"), "not content");
        Resources.RootPath = root;
    }

    public void Dispose()
    {
        // The root is restored first, so that it never points at a deleted folder.
        Resources.RootPath = savedRoot;
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// An extension is optional, but one that is given fixes the file: BattleManager.prefab as
    /// TextAsset is null even though BattleManager.txt lies beside it. A null name stands for an
    /// expected miss.
    /// </summary>
    [Theory]
    [InlineData("ScenePrefabs/BattleManager", typeof(Template), "BattleManager")]
    [InlineData("sceneprefabs/BATTLEMANAGER", typeof(Template), "BattleManager")]
    [InlineData("ScenePrefabs/BattleManager", typeof(TextAsset), "BattleManager")]
    [InlineData("icon", typeof(Texture2D), "icon")]
    [InlineData("icon", typeof(EngineObject), "icon")]
    [InlineData("icon", typeof(TextAsset), null)]
    [InlineData("readme", typeof(EngineObject), null)]
    [InlineData("ScenePrefabs/BattleManager.prefab", typeof(Template), "BattleManager")]
    [InlineData("ScenePrefabs/BattleManager.prefab", typeof(TextAsset), null)]
    [InlineData("Nowhere/BattleManager", typeof(Template), null)]
    public void LoadsByPathWithoutExtension(string path, Type type, string? expectedName)
    {
        var asset = Resources.Load(path, type);
        // A missing asset makes the left side null, so one assertion covers both the found and the
        // not-found rows.
        Assert.Equal(expectedName, asset?.Name);
        if (asset is not null)
        {
            Assert.IsAssignableFrom(type, asset);
        }
    }

    [Fact]
    public void TextAndTemplateOfOneNameAreTellApartByType()
    {
        Assert.Equal("notes", Resources.Load<TextAsset>("ScenePrefabs/BattleManager")!.text);
        // Without a type both files fit, and the template must win over the text.
        Assert.IsType<Template>(Resources.Load("ScenePrefabs/BattleManager"));
    }

    /// <summary>
    /// Covers parent steps, also behind a folder that exists, a rooted path, an empty path and an
    /// empty segment.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("ScenePrefabs/../../x")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("a//b")]
    public void PathsLeavingTheFolderAreRefused(string path)
    {
        using var capture = new LogCapture();
        Assert.Null(Resources.Load(path));
        // A null result alone would prove little, as a path that is merely absent gives null too.
        // The log line shows that the path was refused.
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.StartsWith("Resources: refused path", StringComparison.Ordinal));
    }

    [Fact]
    public void BrokenFileIsNoneWithAnError()
    {
        using var capture = new LogCapture();
        Assert.Null(Resources.Load<Template>("ScenePrefabs/Broken"));
        // The error names the file with its extension, which the caller left out.
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.Contains("Broken.prefab"));
    }

    [Fact]
    public void UnloadUnusedAssetsDropsOnlyTheFoldersHold()
    {
        var first = Resources.Load<Template>("ScenePrefabs/BattleManager")!;
        Assert.Same(first, Resources.Load<Template>("ScenePrefabs/BattleManager"));
        // Two loads of one asset count as one hold.
        Assert.Equal(1, Resources.HeldCount);

        var op = Resources.UnloadUnusedAssets();
        // The operation is finished on return, so the count can be checked without stepping the
        // host.
        Assert.True(op.IsDone);
        Assert.Equal(0, Resources.HeldCount);

        // Still referenced here: it stays alive and the next load finds it again.
        Assert.True(first != null);
        Assert.Same(first, Resources.Load<Template>("ScenePrefabs/BattleManager"));
        Assert.Equal(1, Resources.HeldCount);
    }

    [Fact]
    public void UnloadAssetDestroysAndTheNextLoadReadsAnew()
    {
        var first = Resources.Load<Template>("ScenePrefabs/BattleManager")!;
        // Unlike UnloadUnusedAssets, this destroys the asset even though the test still refers to
        // it.
        Resources.UnloadAsset(first);
        Assert.True(first == null);
        var second = Resources.Load<Template>("ScenePrefabs/BattleManager");
        Assert.True(second != null);
        // NotSame compares references, so it holds for a destroyed object too and proves that a
        // second one was built.
        Assert.NotSame(first, second);
    }

    [Fact]
    public void AtlasReadsItsTextureBesideIt()
    {
        // "icon.png" is looked up in the atlas's own folder, in contrast to a bundle, where the
        // texture is part of the payload. Encoding.UTF8 makes WriteAllText begin with a byte order
        // mark, so the loader must accept one.
        File.WriteAllText(Path.Combine(root, "ui.atlas"), """{ "texture": "icon.png", "sprites": [ { "name": "all", "x": 0, "y": 0, "width": 8, "height": 8 } ] }""", Encoding.UTF8);
        var atlas = Resources.Load<SpriteAtlas>("ui")!;
        Assert.Equal(8, atlas.texture.height);
        Assert.Equal("all", Assert.Single(atlas.sprites).name);
    }
}
