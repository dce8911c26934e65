/*
 * Tests the bundle format from both ends, together with the template and material parsers behind
 * it. AssetBundleTests writes bundles with BundleFile.Write, or by hand through
 * ContentFixtures.Raw, then loads them and checks lookup, object lifetime and error reports.
 * Damaged input comes in two sorts: bytes changed under an old checksum, which must be refused,
 * and bad content under a correct checksum, which has to reach the later checks. TemplateTests and
 * MaterialTests call the JSON parsers directly, without a bundle.
 */
using System.Numerics;
using System.Text;
using static Platform.Tests.Content.ContentFixtures;

namespace Platform.Tests.Content;

public class AssetBundleTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test and each theory row, so each starts with a
    /// HeadlessHost of its own before it touches a bundle.
    /// </summary>
    public AssetBundleTests() => _ = new HeadlessHost();

    [Fact]
    public void EveryKindLoadsBackEqual()
    {
        // The bundle holds one or more assets of each kind used in the fixtures, and each is
        // compared with the fixture it was written from, so writer and reader are tested as a
        // pair.
        var bundle = AssetBundle.LoadFromMemory(AllKindsBundle("mybundle"))!;
        Assert.NotNull(bundle);
        Assert.Equal("mybundle", bundle.name);

        var lua = bundle.LoadAsset<TextAsset>("Assets/Wesk/Lua/System/Global.txt")!;
        Assert.Equal("-- 你好\nfunction traceback() end", lua.text);
        Assert.Equal("Global", lua.Name);
        // Bytes 0 and 255 show that a text asset keeps its raw payload, even where it is not valid
        // UTF-8.
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, bundle.LoadAsset<TextAsset>("Assets/Data/raw.bytes")!.bytes);

        var template = bundle.LoadAsset<Template>("Assets/UI/Root.prefab")!;
        Assert.Equal(TemplateJson, template.text);
        Assert.Equal("Root", template.root.name);

        var clip = bundle.LoadAsset<AudioClip>("Assets/Audio/click.wav")!;
        Assert.Equal("click", clip.Name);
        Assert.Equal(Wav, clip.bytes);

        var mat = bundle.LoadAsset<Material>("Assets/Mat/color.mat")!;
        Assert.Equal("Unlit/Color", mat.shader);
        Assert.Equal(new[] { 1f, 0.5f, 0f, 1f }, mat.GetVector("_Color"));
        Assert.Equal(0.25f, mat.GetFloat("_Cutoff"));
        Assert.Equal("Assets/T/white.png", mat.GetText("_MainTex"));

        var tex = bundle.LoadAsset<Texture2D>("Assets/T/white.png")!;
        Assert.Equal((4, 2), (tex.width, tex.height));
        Assert.Equal(Png(4, 2), tex.bytes);

        var atlas = bundle.LoadAsset<SpriteAtlas>("Assets/UI/common.atlas")!;
        Assert.Equal(4, atlas.texture.width);
        // The atlas texture is 4 by 2 and sprite b starts at x = 2, so it covers the right half.
        // An unknown sprite name gives null, not an exception.
        Assert.Equal(new SpriteRect("b", 2, 0, 2, 2), atlas.GetSprite("b"));
        Assert.Equal(["a", "b"], atlas.sprites.Select(s => s.name));
        Assert.Null(atlas.GetSprite("c"));
    }

    [Fact]
    public void AssetNamesAreSortedAndKeepTheirCase()
    {
        var bundle = AssetBundle.LoadFromMemory(AllKindsBundle())!;
        // Ordinal order compares character codes, so it does not depend on the culture of the
        // machine. The fixture list is deliberately compared after sorting, as it is not in order
        // itself.
        Assert.Equal(AllKinds().Select(e => e.Path).Order(StringComparer.Ordinal), bundle.GetAllAssetNames());
    }

    /// <summary>
    /// Case and backslashes do not matter, and a prefab is found without its extension. The click
    /// row shows that this does not hold for audio, and the UI/Root.prefab row that the leading
    /// "Assets/" is needed. A path that exists under another type counts as not found.
    /// </summary>
    [Theory]
    [InlineData("Assets/UI/Root.prefab", typeof(Template), true)]
    [InlineData("assets/ui/ROOT.PREFAB", typeof(Template), true)]
    [InlineData("Assets\\UI\\Root.prefab", typeof(Template), true)]
    [InlineData("Assets/UI/Root", typeof(Template), true)]
    [InlineData("Assets/UI/Root", typeof(EngineObject), true)]
    [InlineData("Assets/UI/Root", typeof(TextAsset), false)]
    [InlineData("Assets/UI/Root.prefab", typeof(TextAsset), false)]
    [InlineData("Assets/UI/Root.prefab", typeof(EngineObject), true)]
    [InlineData("Assets/Audio/click", typeof(AudioClip), false)]
    [InlineData("UI/Root.prefab", typeof(Template), false)]
    [InlineData("Assets/UI/Missing.prefab", typeof(Template), false)]
    [InlineData("", typeof(EngineObject), false)]
    public void LookupIgnoresCaseAndChecksTheType(string path, Type type, bool found)
    {
        var bundle = AssetBundle.LoadFromMemory(AllKindsBundle())!;
        var asset = bundle.LoadAsset(path, type);
        Assert.Equal(found, asset is not null);
        // A found asset must also be reported by Contains. Contains takes no type, so a row that
        // fails on type alone, such as Root.prefab as TextAsset, may still have its path in the
        // bundle; for such rows this line asks nothing of Contains.
        Assert.Equal(found, bundle.Contains(path) && found);
    }

    [Fact]
    public void RepeatedLoadsGiveTheSameObject()
    {
        var bundle = AssetBundle.LoadFromMemory(AllKindsBundle())!;
        // The cache has to be keyed on the asset and not on the spelling of the path or the
        // requested type; otherwise the second load would build another object.
        Assert.Same(bundle.LoadAsset("Assets/Mat/color.mat"), bundle.LoadAsset<Material>("assets/mat/COLOR.mat"));
    }

    [Fact]
    public void UnloadWithObjectsDestroysThem()
    {
        var bundle = AssetBundle.LoadFromMemory(AllKindsBundle())!;
        var text = bundle.LoadAsset<TextAsset>("Assets/Data/raw.bytes");
        var atlas = bundle.LoadAsset<SpriteAtlas>("Assets/UI/common.atlas")!;
        // Taken before the unload, so that the texture is checked by its own reference and not
        // through an atlas that is already destroyed.
        var texture = atlas.texture;

        bundle.Unload(true);

        // These compare with == because EngineObject treats a destroyed object as equal to null
        // while the reference itself remains. Assert.Null would look at the reference and fail.
        Assert.True(text == null);
        Assert.True(atlas == null);
        Assert.True(texture == null);
        Assert.True(bundle == null);
        // The reference still points to an object, so the call goes through; an unloaded bundle
        // must answer null instead of throwing.
        Assert.Null(bundle!.LoadAsset("Assets/Data/raw.bytes"));
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles().ToList());
    }

    [Fact]
    public void UnloadWithoutObjectsKeepsLoadedOnesAlive()
    {
        var bundle = AssetBundle.LoadFromMemory(AllKindsBundle())!;
        Assert.Contains(bundle, AssetBundle.GetAllLoadedAssetBundles().ToList());
        var lua = bundle.LoadAsset<TextAsset>("Assets/Wesk/Lua/System/Global.txt")!;
        // Both assets are loaded before the unload, since the bundle gives out nothing afterwards,
        // as the last assertion shows.
        var atlas = bundle.LoadAsset<SpriteAtlas>("Assets/UI/common.atlas")!;

        bundle.Unload(false);
        bundle.Unload(true); // a second unload changes nothing

        // Had the second call taken effect, its true argument would have destroyed these objects.
        Assert.True(lua != null);
        Assert.StartsWith("-- 你好", lua.text);
        Assert.True(atlas != null && atlas.texture != null);
        Assert.True(bundle == null);
        Assert.Null(bundle!.LoadAsset<TextAsset>("Assets/Wesk/Lua/System/Global.txt"));
    }

    [Fact]
    public void EveryTruncationAndEveryFlippedByteIsRejectedCleanly()
    {
        // A single short entry keeps the file small, as the loops below load it once per length
        // and once per byte.
        var good = BundleFile.Write("b", [new("Assets/a.txt", AssetKind.Text, Encoding.UTF8.GetBytes("hello"))]);
        Assert.NotNull(AssetBundle.TryLoadFromMemory(good, out _));
        // Runs over each proper prefix, from no bytes at all to one byte short. Each must give
        // null and a non-empty error, never an exception.
        for (var length = 0; length < good.Length; length++)
        {
            Assert.Null(AssetBundle.TryLoadFromMemory(good[..length], out var error));
            Assert.False(string.IsNullOrEmpty(error));
        }

        for (var i = 0; i < good.Length; i++)
        {
            var bad = (byte[])good.Clone();
            // Flips one bit in each byte in turn, the checksum's own bytes included. CRC-32
            // detects any single-bit change, so no position can slip through, not even one inside
            // the payload.
            bad[i] ^= 0x10;
            Assert.Null(AssetBundle.TryLoadFromMemory(bad, out _));
        }

        // With a byte appended, the last four bytes are no longer the checksum that was written.
        Assert.Null(AssetBundle.TryLoadFromMemory([.. good, 0], out _));
    }

    /// <summary>
    /// The first value is a fragment of the expected message. Each file carries a correct checksum,
    /// so the refusal comes from the check the row is about. Assets/a.txt and Assets/A.TXT count as
    /// one path because lookup ignores case. The "entry count" row cuts off the checksum and the
    /// count (8 bytes) and declares 0x7FFFFFFF entries, which must be refused without trying to
    /// read or reserve that many.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "wrong magic", WithChecksum([.. "ABCD"u8, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]) },
        { "version 2 is not supported", Raw(2, []) },
        { "listed twice", Raw(1, [(1, "Assets/a.txt", [1]), (1, "Assets/A.TXT", [2])]) },
        { "unknown kind 9", Raw(1, [(9, "Assets/a.txt", [1])]) },
        { "must start with \"Assets/\"", Raw(1, [(1, "Other/a.txt", [1])]) },
        { "clean", Raw(1, [(1, "Assets/../secret.txt", [1])]) },
        { "Assets/x.prefab", Raw(1, [(2, "Assets/x.prefab", "{ not json"u8.ToArray())]) },
        { "not a PNG", Raw(1, [(5, "Assets/x.png", [1, 2, 3])]) },
        { "entry count", WithChecksum([.. Raw(1, [])[..^8], 0xFF, 0xFF, 0xFF, 0x7F]) },
        { "bundle name is not valid UTF-8", BreakUtf8(Raw(1, [], name: "\u00e9")) },
        { "entry 0's asset path is not valid UTF-8", BreakUtf8(Raw(1, [(1, "Assets/\u00e9.txt", [1])])) },
    };

    /// <summary>The file with its "é" (C3 A9) made a lead byte without its continuation, checksum mended.</summary>
    private static byte[] BreakUtf8(byte[] file)
    {
        // Drops the old checksum, which the changed body would no longer match.
        var body = file[..^4];
        // The file must contain an "é". Without one, IndexOf gives -1 and the write below would
        // hit byte 0, the magic, and test something else.
        var at = body.AsSpan().IndexOf([(byte)0xC3, (byte)0xA9]);
        // Replaces one byte by one byte, so the length prefixes stay right and only the text
        // decoding can fail.
        body[at + 1] = (byte)'(';
        return WithChecksum(body);
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFilesAreRefusedWithAClearError(string expected, byte[] file)
    {
        // Opened before the load so that it catches the error. LoadFromMemory reports through the
        // log and returns null, where TryLoadFromMemory hands the error back.
        using var capture = new LogCapture();
        Assert.Null(AssetBundle.LoadFromMemory(file));
        // Exactly one such line is allowed, so a failure reported twice also fails the test.
        var line = Assert.Single(capture.Messages(LogLevel.Error), m => m.StartsWith("AssetBundle:", StringComparison.Ordinal));
        Assert.Contains(expected, line);
    }

    [Fact]
    public void MissingFileIsNoneWithAnError()
    {
        using var capture = new LogCapture();
        // A fresh GUID ensures that no such file exists. The path must appear in the error, or
        // nobody could tell which bundle was missing.
        var path = Path.Combine(Path.GetTempPath(), "no-such-bundle-" + Guid.NewGuid().ToString("N"));
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.Contains(path));
    }

    [Fact]
    public void LoadFromFileReadsTheSameFormat()
    {
        var path = Path.Combine(Path.GetTempPath(), "bundle-" + Guid.NewGuid().ToString("N"));
        // The file is deleted even when an assertion fails, so failed runs leave nothing in the
        // temp folder.
        try
        {
            File.WriteAllBytes(path, AllKindsBundle("onfile"));
            var bundle = AssetBundle.LoadFromFile(path)!;
            Assert.Equal("onfile", bundle.name);
            Assert.NotNull(bundle.LoadAsset<Texture2D>("Assets/T/white.png"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void WriterRefusesWhatTheReaderWouldRefuse()
    {
        // The writer throws ArgumentException for a path outside "Assets/" and for two paths that
        // differ in case alone. Both would be refused on loading, as the BrokenFiles rows show.
        Assert.Throws<ArgumentException>(() => BundleFile.Write("b", [new("a.txt", AssetKind.Text, [])]));
        Assert.Throws<ArgumentException>(() => BundleFile.Write("b", [new("Assets/a.txt", AssetKind.Text, []), new("Assets/A.txt", AssetKind.Text, [])]));
    }

    [Fact]
    public void SameAssetsInAnyOrderGiveTheSameBytes()
    {
        var entries = AllKinds();
        // Called as a static method because entries.Reverse() on a List binds to the in-place
        // method, which returns nothing and would reorder entries too.
        var reversed = Enumerable.Reverse(entries).ToList();
        Assert.Equal(BundleFile.Write("b", entries), BundleFile.Write("b", reversed));
    }
}

/// <summary>
/// Covers TemplateNode.Parse without a bundle: the tree and its default values, then the refusals,
/// whose messages must say where in the tree the fault lies.
/// </summary>
public class TemplateTests
{
    [Fact]
    public void ParsesTheTreeWithDefaults()
    {
        var root = TemplateNode.Parse(ContentFixtures.TemplateJson);
        // The JSON leaves out "active" and "scale" on the root, so true and Vector3.One here are
        // the parser's defaults, while layer 5 is read.
        Assert.Equal(("Root", true, 5), (root.name, root.active, root.layer));
        Assert.Equal(Vector3.One, root.scale);
        var component = Assert.Single(root.components);
        Assert.Equal("UIRoot", component.type);
        Assert.Equal(640, component.fields["manualHeight"].GetInt32());
        Assert.Equal("主城", component.fields["title"].GetString());
        var camera = root.FindChild("Camera")!;
        Assert.False(camera.active);
        Assert.Equal(new Vector3(0, 1.5f, -10), camera.position);
        // Find follows a slash-separated path below the node, here two levels down, and gives null
        // where a step is missing.
        Assert.Equal(new Vector3(2, 2, 2), root.Find("Camera/Eye")!.scale);
        Assert.Null(root.Find("Camera/Nose"));
    }

    /// <summary>
    /// Places are counted from zero: in "root/1" the empty first child is accepted and the second,
    /// with a number for a name, is at fault. A repeated field is refused instead of letting the
    /// last value win.
    /// </summary>
    [Theory]
    [InlineData("[]", "root must be a JSON object")]
    [InlineData("""{ "layer": 40 }""", "\"layer\"")]
    [InlineData("""{ "active": 1 }""", "\"active\"")]
    [InlineData("""{ "position": [1, 2] }""", "\"position\"")]
    [InlineData("""{ "components": {} }""", "\"components\" must be a list")]
    [InlineData("""{ "components": [ { "fields": {} } ] }""", "root: component 0: \"type\"")]
    [InlineData("""{ "children": [ {}, { "name": 3 } ] }""", "root/1")]
    [InlineData("""{ "components": [ { "type": "A", "fields": { "x": 1, "x": 2 } } ] }""", "set twice")]
    [InlineData("{", "not valid JSON")]
    public void RefusesMalformedTemplatesNamingThePlace(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => TemplateNode.Parse(json));
        Assert.Contains(expected, e.Message);
    }
}

/// <summary>
/// Checks that a material survives being written and read again, that a copy is independent, and
/// that malformed JSON is refused.
/// </summary>
public class MaterialTests
{
    [Fact]
    public void WritesBackWhatItReads()
    {
        var m = Material.Parse("m", ContentFixtures.MaterialJson);
        var again = Material.Parse("m", m.ToJson());
        // Names are compared first, since the loop below walks the names of m and would not notice
        // an extra property in the second material.
        Assert.Equal(m.PropertyNames, again.PropertyNames);
        foreach (var p in m.PropertyNames)
        {
            Assert.Equal(m.GetProperty(p), again.GetProperty(p));
        }

        // Changing the copy must leave the source at 0.25; a constructor that shared the property
        // table would fail here.
        var copy = new Material(m);
        copy.SetFloat("_Cutoff", 1f);
        Assert.Equal(0.25f, m.GetFloat("_Cutoff"));
    }

    /// <summary>
    /// The rows are a missing shader, an empty one, a vector of five numbers, a boolean value, and
    /// 1e40, which is valid JSON but beyond the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("""{ "properties": {} }""")]
    [InlineData("""{ "shader": "" }""")]
    [InlineData("""{ "shader": "S", "properties": { "_C": [1, 2, 3, 4, 5] } }""")]
    [InlineData("""{ "shader": "S", "properties": { "_C": true } }""")]
    [InlineData("""{ "shader": "S", "properties": { "_C": 1e40 } }""")]
    public void RefusesMalformedMaterials(string json) =>
        Assert.Throws<InvalidDataException>(() => Material.Parse("m", json));
}
