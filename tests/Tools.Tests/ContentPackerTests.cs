/*
 * Tests the content packer from source folder to finished package: what each output file holds,
 * that assets load back unchanged, that packing is repeatable, and that bad input is refused
 * without harming an earlier package. Most tests call Packer.Pack on the sample content or on a
 * small folder built by MakeContent, then read the package back through its manifest, its raw
 * bytes or the bundle loader. The last test goes through the command line instead. Output and
 * made-up content go below one temporary folder per test instance, which Dispose removes.
 */
using System.Security.Cryptography;
using System.Text;
using ContentPacker;
using Engine;
using Platform;

namespace Tools.Tests;

public sealed class ContentPackerTests : IDisposable
{
    /// <summary>
    /// Runs before each test body, since these tests load bundles without making a host.
    /// </summary>
    public ContentPackerTests() => OwnWorld.Ensure();

    /// <summary>
    /// The smallest configuration these tests pack with: the four records are all required, and the
    /// version must be a decimal number. The closing quotes' indentation is stripped from each
    /// line, which puts the XML declaration at the very start of the text, where XML demands it.
    /// </summary>
    private const string GameConfigXml = """
        <?xml version="1.0" encoding="utf-8"?>
        <GameConfig><Channel channel="c" /><LoginType loginType="0" /><ChannelType channelType="t" /><Svn version="3" doorUrl="d" updateUrl="u" /></GameConfig>
        """;

    private readonly string temp = Path.Combine(Path.GetTempPath(), "packer-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is first created by a pack or by MakeContent, so it may be missing when a
        // test fails early.
        if (Directory.Exists(temp))
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    private static string SampleContent() => RepoPaths.Content;

    private string Out(string name) => Path.Combine(temp, name);

    /// <summary>
    /// Reads the top level only and keys the bytes by bare file name, which suits a package because
    /// its files lie flat in one folder.
    /// </summary>
    private static Dictionary<string, byte[]> ReadPackage(string packageDir) =>
        Directory.GetFiles(packageDir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    /// <summary>A small content folder: the map, a configuration and the given asset files.</summary>
    private string MakeContent(string map, params (string Path, string Text)[] files)
    {
        // The random suffix lets one test make several content folders under the same temporary
        // folder without mixing their files.
        var dir = Path.Combine(temp, "content-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(dir, "Assets"));
        File.WriteAllText(Path.Combine(dir, "bundles.json"), map);
        File.WriteAllText(Path.Combine(dir, "GameConfig.xml"), GameConfigXml);
        foreach (var (path, text) in files)
        {
            // Paths are relative to the content folder, not to Assets, so a test can also place
            // files outside Assets, such as Extra/notes.bin.
            var full = Path.Combine(dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }

        return dir;
    }

    [Fact]
    public void SampleContentPacksAndEveryAssetLoadsBackEqual()
    {
        var content = SampleContent();
        var result = Packer.Pack(content, Out("sa"));
        Assert.Equal(Path.Combine(Out("sa"), "Pkgs", "Android"), result.PackageDir);

        var manifest = AssetsConfig.Parse(File.ReadAllText(Path.Combine(result.PackageDir, "AssetsConfig.xml")));
        Assert.Equal(["arts_commonres"], manifest.bundleInfo.Single(b => b.name == "arts_uiroot").depenOnBundles!);
        // A bundle without dependencies reads back as null, not as an empty list.
        Assert.Null(manifest.bundleInfo.Single(b => b.name == "designdatas").depenOnBundles);
        Assert.Contains(manifest.bundleInfo, b => b.name == "wesk_lua");

        var sourceFiles = Directory.GetFiles(Path.Combine(content, "Assets"), "*", SearchOption.AllDirectories);
        // Each file below Assets must have a manifest entry, so a sample file that no bundle
        // takes, or one the packer skips, breaks this count.
        Assert.Equal(sourceFiles.Length, manifest.assetInfo.Count);
        // All bundles are opened before any asset is read, so an asset that needs another bundle
        // finds it loaded whatever the manifest order.
        var bundles = manifest.bundleInfo.ToDictionary(b => b.name!, b => AssetBundle.LoadFromFile(Path.Combine(result.PackageDir, b.name!))!);
        try
        {
            foreach (var asset in manifest.assetInfo)
            {
                var source = Path.Combine(content, asset.name!);
                var bytes = File.ReadAllBytes(source);
                // The extension decides which class is asked for; one without a known kind gives
                // null here and throws.
                var kind = AssetKinds.FromExtension(source)!.Value;
                var loaded = bundles[asset.bundleName!].LoadAsset(asset.name!, AssetKinds.ClassOf(kind));
                Assert.True(loaded is not null, asset.name);
                // Text, audio and texture assets must keep their exact bytes, and a template its
                // exact text. Materials and atlases are compared by their parsed content. A new
                // asset kind in the sample content needs a case here, or the default fails the
                // test.
                switch (loaded)
                {
                    case TextAsset t: Assert.Equal(bytes, t.bytes); break;
                    case Template t: Assert.Equal(Encoding.UTF8.GetString(bytes), t.text); break;
                    case AudioClip a: Assert.Equal(bytes, a.bytes); break;
                    case Texture2D t: Assert.Equal(bytes, t.bytes); break;
                    case Material m:
                        // The source is parsed again for comparison, and the placeholder name is
                        // not compared. Property values are compared in listed order, so a changed
                        // order fails too.
                        var expected = Material.Parse("x", File.ReadAllText(source));
                        Assert.Equal(expected.shader, m.shader);
                        Assert.Equal(expected.PropertyNames.Select(expected.GetProperty), m.PropertyNames.Select(m.GetProperty));
                        break;
                    case SpriteAtlas s:
                        // These expectations fit one particular atlas: its image must be
                        // common.png beside the source, with the sprites red and blue in that
                        // order. Another atlas in the sample content would need its own.
                        Assert.Equal(File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(source)!, "common.png")), s.texture.bytes);
                        Assert.Equal(["red", "blue"], s.sprites.Select(r => r.name));
                        break;
                    default: Assert.Fail("unexpected asset " + loaded.GetType()); break;
                }
            }

            // The same kind of lookup must also work without the file extension.
            Assert.Equal("UIRoot", bundles["arts_uiroot"].LoadAsset<Template>("Assets/Arts/UIRoot/UIRoot")!.root.name);
        }
        finally
        {
            // In a finally block, so that a failed assertion does not leave the bundles loaded.
            foreach (var b in bundles.Values)
            {
                b.Unload(true);
            }
        }

        Assert.Equal(File.ReadAllBytes(Path.Combine(content, "GameConfig.xml")), File.ReadAllBytes(Path.Combine(result.PackageDir, "GameConfig.xml")));
    }

    [Fact]
    public void FileSizeListsEveryOtherFileInGroupsOfThree()
    {
        var result = Packer.Pack(SampleContent(), Out("fs"));
        var lines = File.ReadAllText(Path.Combine(result.PackageDir, "FileSize.txt")).Split('\n');
        // The text ends with a line break, so splitting leaves one empty piece at the end, which
        // is cut off before grouping.
        Assert.Equal("", lines[^1]);
        // Each group of three lines is a file name, its SHA-256 in lower-case hex and its length
        // in bytes.
        var groups = lines[..^1].Chunk(3).ToList();
        var files = ReadPackage(result.PackageDir);
        // The list does not contain itself, so it is taken out before the names are compared in
        // ordinal order.
        files.Remove("FileSize.txt");
        Assert.Equal(files.Keys.Order(StringComparer.Ordinal), groups.Select(g => g[0]));
        foreach (var g in groups)
        {
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(files[g[0]])), g[1]);
            Assert.Equal(files[g[0]].Length, int.Parse(g[2], System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void SameContentGivesTheSameBytesAndRepackingReplacesThePackage()
    {
        var first = Packer.Pack(SampleContent(), Out("d1"));
        Directory.CreateDirectory(Out("d2"));
        // This file lies in the output root, outside the package folder, and must survive both
        // packs.
        File.WriteAllText(Path.Combine(Out("d2"), "stray"), "x");
        var second = Packer.Pack(SampleContent(), Out("d2"));
        // This one lies inside the package folder, so the next pack into the same output must
        // remove it.
        File.WriteAllText(Path.Combine(second.PackageDir, "stale"), "x");
        Packer.Pack(SampleContent(), Out("d2"));

        var a = ReadPackage(first.PackageDir);
        // Read after the repack. The third pack wrote to the same folder as the second, so these
        // are its bytes, and matching key sets show that the stale file is gone.
        var b = ReadPackage(second.PackageDir);
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        Assert.All(a, kv => Assert.Equal(kv.Value, b[kv.Key]));
        Assert.True(File.Exists(Path.Combine(Out("d2"), "stray")));
    }

    [Fact]
    public void ScrambledBundlesLoadOnceDescrambled()
    {
        var plain = ReadPackage(Packer.Pack(SampleContent(), Out("plain")).PackageDir);
        var scrambled = ReadPackage(Packer.Pack(SampleContent(), Out("enc"), scramble: true).PackageDir);
        var manifest = AssetsConfig.Parse(Encoding.UTF8.GetString(scrambled["AssetsConfig.xml"]));
        foreach (var b in manifest.bundleInfo)
        {
            // The same XOR call scrambles and descrambles: applied to the plain bundle it gives
            // the shipped bytes, and applied to those it gives a bundle that loads.
            Assert.Equal(IOMgr.EncDec_XOR(plain[b.name!]), scrambled[b.name!]);
            // Scrambled bytes must be turned down with a null result, not an exception.
            Assert.Null(AssetBundle.TryLoadFromMemory(scrambled[b.name!], out _));
            var bundle = AssetBundle.LoadFromMemory(IOMgr.EncDec_XOR(scrambled[b.name!]));
            Assert.NotNull(bundle);
            bundle.Unload(true);
        }

        // Scrambling covers the bundles only; both XML files stay byte for byte the same.
        Assert.Equal(plain["AssetsConfig.xml"], scrambled["AssetsConfig.xml"]);
        Assert.Equal(plain["GameConfig.xml"], scrambled["GameConfig.xml"]);
    }

    [Fact]
    public void TheLongestFolderTakesAFileAndExtraFilesShipUnderTheirBareName()
    {
        // Arts and Arts/UI overlap on purpose, one bundle name has capitals, and arts is listed
        // after the bundle that depends on it. Assets/Loose belongs to no bundle.
        var content = MakeContent("""
            { "bundles": [
                { "name": "wesk_lua", "folders": ["Lua"] },
                { "name": "Arts_UI", "folders": ["Arts/UI"], "dependsOn": ["arts"] },
                { "name": "arts", "folders": ["Arts"] } ],
              "files": ["Extra/notes.bin"] }
            """,
            ("Assets/Lua/a.lua", "return 1"),
            ("Assets/Arts/x.txt", "x"),
            ("Assets/Arts/UI/y.txt", "y"),
            ("Assets/Loose/z.txt", "z"),
            ("Assets/Lua/.hidden", "skip"),
            ("Extra/notes.bin", "notes"));
        var result = Packer.Pack(content, Out("o"));
        var manifest = AssetsConfig.Parse(File.ReadAllText(Path.Combine(result.PackageDir, "AssetsConfig.xml")));
        // Names come out in lower case, in the map's order and not sorted by dependency.
        Assert.Equal(["wesk_lua", "arts_ui", "arts"], manifest.bundleInfo.Select(b => b.name));
        // Assets/Arts/UI/y.txt lies below both Arts and Arts/UI; the longer folder wins, so it
        // goes to arts_ui, while x.txt matches only arts.
        Assert.Equal("arts_ui", manifest.assetInfo.Single(a => a.name == "Assets/Arts/UI/y.txt").bundleName);
        Assert.Equal("arts", manifest.assetInfo.Single(a => a.name == "Assets/Arts/x.txt").bundleName);
        // A file that no folder covers is reported and does not stop the pack. The dot file is
        // missing from this list, so it is skipped silently.
        Assert.Equal(["Assets/Loose/z.txt"], result.Unassigned);
        Assert.Equal("notes", File.ReadAllText(Path.Combine(result.PackageDir, "notes.bin")));
        Assert.Contains("notes.bin\n", File.ReadAllText(Path.Combine(result.PackageDir, "FileSize.txt")));
    }

    /// <summary>
    /// Each row holds a bundle map, the path of the one asset file to create, and a piece of the
    /// expected error message. The file's text is always a broken fragment: harmless in a .txt, so
    /// those rows fail by their map, configuration or path, but a parse error in the .prefab and
    /// .mat rows.
    /// </summary>
    public static TheoryData<string, string, string> BadContent => new()
    {
        { """{ "bundles": [ { "name": "wesk_lua", "folders": ["Lua"], "dependsOn": ["nope"] } ] }""", "Assets/Lua/a.txt", "which the map does not list" },
        { """{ "bundles": [ { "name": "wesk_lua", "folders": ["Lua"], "dependsOn": ["b"] }, { "name": "b", "dependsOn": ["wesk_lua"] } ] }""", "Assets/Lua/a.txt", "cycle: wesk_lua -> b -> wesk_lua" },
        { """{ "bundles": [ { "name": "wesk_lua", "folders": ["Lua"] }, { "name": "b", "folders": ["lua"] } ] }""", "Assets/Lua/a.txt", "given to both" },
        { """{ "bundles": [ { "name": "wesk_lua", "folders": ["Lua"] }, { "name": "WESK_LUA" } ] }""", "Assets/Lua/a.txt", "listed twice" },
        { """{ "bundles": [ { "name": "wesk_lua", "folders": ["Lua"] }, { "name": "../x" } ] }""", "Assets/Lua/a.txt", "cannot be a package file name" },
        { """{ "bundles": [ { "name": "wesk_lua", "folders": ["../Lua"] } ] }""", "Assets/Lua/a.txt", "must be a path below" },
        { """{ "bundles": [ { "name": "wesk_lua", "folders": ["Lua"] } ] }""", "Assets/Lua/a.exe", "are not content" },
        { """{ "bundles": [ { "name": "wesk_lua", "folders": ["Lua"] } ] }""", "Assets/Lua/a.prefab", "Assets/Lua/a.prefab: template" },
        { """{ "bundles": [ { "name": "wesk_lua", "folders": ["Lua"] } ] }""", "Assets/Lua/a\tb.txt", "clean \"/\"-separated path" },
        { """{ "bundles": [ { "name": "wesk_lua", "folders": ["Lua"] } ] }""", "Assets/Lua/a.mat", "Assets/Lua/a.mat: material" },
        { """{ "bundles": [ { "name": "other", "folders": ["Lua"] } ] }""", "Assets/Lua/a.txt", "needs a \"wesk_lua\" bundle" },
        { """{ "bundles": [ { "name": "wesk_lua", "folders": ["Lua"] } ], "files": ["../outside"] }""", "Assets/Lua/a.txt", "inside the content folder" },
        { """{ "bundles": [ { "name": "wesk_lua", "folders": ["Lua"] } ], "gameConfig": "Missing.xml" }""", "Assets/Lua/a.txt", "cannot read game configuration" },
        { """{ "bundles": { } }""", "Assets/Lua/a.txt", "\"bundles\" list" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void BadContentIsRefusedAndThePreviousPackageStays(string map, string file, string expected)
    {
        // A good package is put in the same output folder first, so the refused pack has something
        // it could damage.
        var previous = Packer.Pack(SampleContent(), Out("keep"));
        var before = ReadPackage(previous.PackageDir);
        var content = MakeContent(map, (file, "{ broken"));

        var e = Assert.Throws<PackException>(() => Packer.Pack(content, Out("keep")));
        Assert.Contains(expected, e.Message);
        // The names and bytes must match those from before, so a refused pack may neither remove,
        // add nor change a package file.
        var after = ReadPackage(previous.PackageDir);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, kv => Assert.Equal(kv.Value, after[kv.Key]));
    }

    /// <summary>
    /// In order: a wrong root element; a missing Channel, which is reported although the version is
    /// bad as well; a version of 1.2, which is not accepted as a decimal number; and XML that
    /// breaks off, whose message starts with the file name.
    /// </summary>
    [Theory]
    [InlineData("<Other />", "root element")]
    [InlineData("<GameConfig><Svn version=\"x\" /></GameConfig>", "<Channel")]
    [InlineData("<GameConfig><Channel channel=\"c\" /><LoginType loginType=\"0\" /><ChannelType channelType=\"t\" /><Svn version=\"1.2\" /></GameConfig>", "<Svn version=...> must be present and a decimal number")]
    [InlineData("<GameConfig", "GameConfig.xml:")]
    public void GameConfigMustHoldItsFourRecords(string xml, string expected)
    {
        var content = MakeContent("""{ "bundles": [ { "name": "wesk_lua", "folders": ["Lua"] } ] }""", ("Assets/Lua/a.txt", "x"));
        // Overwrites the valid configuration MakeContent wrote, leaving it as the only thing wrong
        // with this content.
        File.WriteAllText(Path.Combine(content, "GameConfig.xml"), xml);
        var e = Assert.Throws<PackException>(() => Packer.Pack(content, Out("g")));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void CommandLineReportsUsageErrorsAndSuccess()
    {
        // Exit code 2 stands for wrong usage: no arguments, too few, or an unknown option.
        Assert.Equal(2, Program.Main([]));
        Assert.Equal(2, Program.Main(["only-one"]));
        Assert.Equal(2, Program.Main(["a", "b", "--unknown"]));
        // Well-formed arguments whose content folder does not exist give 1, the code for a failed
        // pack.
        Assert.Equal(1, Program.Main([Path.Combine(temp, "no-content"), Out("cli")]));
        // The failed run above used the same output folder and must not stop this one from
        // succeeding.
        Assert.Equal(0, Program.Main([SampleContent(), Out("cli"), "--scramble"]));
        Assert.True(File.Exists(Path.Combine(Out("cli"), "Pkgs", "Android", "wesk_lua")));
    }
}
