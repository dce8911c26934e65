/*
 * Feeds damaged bundles, configuration, tables and update files, and random dependency graphs, to
 * their readers, and fails when one throws or gives an impossible result. Each test draws from its
 * own Random, seeded by Seed plus a fixed offset, so its draws do not depend on which tests ran
 * before it. FuzzMutator does the damage, while TempFolders and LoaderFixture hold the input that
 * readers fetch for themselves. Crc32 recomputes a bundle's trailing checksum, so that damage to
 * the body is not always hidden behind a checksum refusal.
 */
using System.Security.Cryptography;
using System.Text;
using Configs;
using Core.Tests.Config;
using Core.Tests.Content;
using Engine;
using Platform;
using Startup;

namespace Core.Tests.Fuzz;

/// <summary>
/// Readers of content and configuration under broken input: bundle files (with the checksum
/// mended half the time, so the checks behind it are reached), the three XML configuration files,
/// dependency graphs of any shape, design tables, the signed update list, the version reply,
/// "FileSize.txt" and the update journal. Each attempt ends in the reader's refusal or a clean
/// result, never in another exception; attempts are counted, never timed.
/// </summary>
public sealed class ContentFuzzTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every one of them.
    /// </summary>
    public ContentFuzzTests() => OwnWorld.Ensure();

    /// <summary>Fixed, so every run makes the same mutations; change it only on purpose.</summary>
    public const int Seed = 20261313;

    /// <summary>
    /// Scaled by the tests: 600 bundles, 150 configuration files (50 of each kind), 50 graphs and
    /// 150 rounds of update files. The table test has its own count of 60.
    /// </summary>
    private const int Attempts = 150;

    private static string Mutate(string text, Random random) => FuzzMutator.Mutate(text, random);

    private static byte[] Mutate(byte[] bytes, Random random) => FuzzMutator.Mutate(bytes, random);

    [Fact]
    public void BrokenBundleFilesAreRefusedCleanly()
    {
        var random = new Random(Seed);
        var good = BundleFile.Write("fuzz", [
            new("Assets/T/a.txt", AssetKind.Text, "hello"u8.ToArray()),
            new("Assets/T/主城.txt", AssetKind.Text, "城"u8.ToArray()),
            new("Assets/T/b.prefab", AssetKind.Template, """{ "name": "B", "children": [ { "name": "c" } ] }"""u8.ToArray()),
            new("Assets/T/m.mat", AssetKind.Material, """{ "shader": "Unlit", "properties": { "_Color": [1, 0, 0, 1] } }"""u8.ToArray()),
        ]);
        // The undamaged file must load first, or a reader that refused everything would pass the
        // loop below.
        Assert.NotNull(AssetBundle.TryLoadFromMemory(good, out _));
        for (var attempt = 0; attempt < Attempts * 4; attempt++)
        {
            var bytes = Mutate(good, random);
            // The draw comes before the length test, so it is used up whatever the length. Below
            // four bytes the slice would throw; at exactly four the body is empty.
            if (random.Next(2) == 0 && bytes.Length >= 4)
            {
                bytes = Crc32.WithChecksum(bytes[..^4]);
            }

            var bundle = AssetBundle.TryLoadFromMemory(bytes, out var error);
            if (bundle is null)
            {
                // With the seed fixed, the attempt number is enough to find the failing input
                // again.
                Assert.False(string.IsNullOrEmpty(error), "attempt " + attempt);
            }
            else
            {
                // Damage can leave a file loadable; such a bundle is unloaded before the next
                // attempt loads its own.
                bundle.Unload(true);
            }
        }
    }

    [Fact]
    public void BrokenConfigurationFilesLeaveTheirRecordsAndThrowNothing()
    {
        var random = new Random(Seed + 1);
        using var folders = new TempFolders();
        // Serialized by the configuration class itself, so the sample keeps to its format. The
        // bundle "fonts" is depended on but has no record.
        var manifest = new AssetsConfig();
        manifest.assetInfo.Add(new AssetsConfig.AssetInfo("Assets/UI/主城.prefab", "ui"));
        manifest.bundleInfo.Add(new AssetsConfig.BundleInfo("ui", ["common", "fonts"]));
        manifest.bundleInfo.Add(new AssetsConfig.BundleInfo("common"));
        // The order must match the switch below, as both go by attempt % samples.Length; a fourth
        // sample would land in the default case.
        var samples = new (string File, string Text)[]
        {
            (AssetsConfig.PATH, Encoding.UTF8.GetString(manifest.ToBytes())),
            (GameConfig.PATH, "<?xml version=\"1.0\" encoding=\"utf-8\"?><GameConfig><Channel channel=\"c\" /><LoginType loginType=\"2\" />" +
                              "<ChannelType channelType=\"t\" /><Svn version=\"12\" doorUrl=\"http://127.0.0.1:1/\" updateUrl=\"http://127.0.0.1:1/u/\" /></GameConfig>"),
            (UserConfig.PATH, "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<UserConfig>\n  <Svn version=\"3\" />\n  <User name=\"玩家\" />\n</UserConfig>"),
        };
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var (file, text) = samples[attempt % samples.Length];
            // Load is given no path, so the broken text has to be in place under the
            // configuration's own file name first.
            File.WriteAllText(Path.Combine(folders.Persistent, file), Mutate(text, random));
            using var capture = new LogCapture();
            switch (attempt % samples.Length)
            {
                case 0:
                    var read = new AssetsConfig();
                    RoutineRunner.Run(read.Load(LoadType.TEMP));
                    // An empty list passes; a null list or a null record fails.
                    Assert.All(read.bundleInfo, b => Assert.NotNull(b));
                    break;
                case 1:
                    var game = new GameConfig();
                    RoutineRunner.Run(game.Load(LoadType.TEMP));
                    LuaConfigInfo.setLuaConfig(game);
                    break;
                default:
                    var user = new UserConfig();
                    RoutineRunner.Run(user.Load());
                    // Whatever version survived loading goes on into the request builder. The
                    // outcome is ignored, since only a throw counts here.
                    HotUpdate.TryMakeVersionRequest(user.svnInfo.version, "c", "Android", out _);
                    break;
            }
        }
    }

    [Fact]
    public void DependencyGraphsOfAnyShapeGiveClosuresAndOpensWithoutThrowing()
    {
        var random = new Random(Seed + 2);
        using var f = new LoaderFixture([("a", [])]);
        for (var attempt = 0; attempt < Attempts / 3; attempt++)
        {
            // One loader serves all attempts, so both dictionaries are emptied to keep the last
            // graph's nodes out of this one.
            f.Loader.bundleDepDic.Clear();
            f.Loader.bundleAllDepDic.Clear();
            var count = 1 + random.Next(40);
            for (var i = 0; i < count; i++)
            {
                // Up to four dependencies, about one in eight an empty name. With count 5 the
                // names run from n0 to n7, so n5 to n7 never have an entry; self-references,
                // repeats and cycles come up by chance. ToList fixes the draws at once.
                var deps = Enumerable.Range(0, random.Next(5)).Select(_ => random.Next(8) == 0 ? "" : "n" + random.Next(count + 3)).ToList();
                if (deps.Count > 0)
                {
                    f.Loader.bundleDepDic["n" + i] = deps;
                }
            }

            f.Loader.initAllDep();
            for (var i = 0; i < 5; i++)
            {
                var name = "n" + random.Next(count + 3);
                var closure = f.Loader.GetBundleDep2(name);
                // The closure starts with the asked bundle, even one without an entry, and cycles
                // or shared dependencies must not repeat a name.
                Assert.Equal(name, closure[0]);
                Assert.Equal(closure.Count, closure.Distinct(StringComparer.Ordinal).Count());
            }

            // No file of the graph exists: the open walks it, cycles and all, and gives none.
            Assert.Null(f.Loader.OpenBundleSync("n" + random.Next(count + 3)));
        }
    }

    [Fact]
    public void BrokenDesignTablesAreRefusedOrReadNeverThrown()
    {
        var random = new Random(Seed + 3);
        const string sample = """{ "H1": { "id": "H1", "name": "剑士", "skills": "A1&A2" }, "H2": { "id": "H2", "name": "弓手", "hp": "100" } }""";
        // Made up front because the fixture takes its texts when constructed; ToArray keeps the
        // mutations from being drawn again on a second enumeration.
        var texts = Enumerable.Range(0, 60).Select(i => ("designdatas", "Assets/DesignDatas/t" + i + ".json", Mutate(sample, random))).ToArray();
        using var f = new LoaderFixture([("designdatas", [])], texts: texts);
        var reader = f.Root.AddComponent<JsonReader>();
        f.Host.Step();
        for (var i = 0; i < texts.Length; i++)
        {
            // Null is an accepted refusal.
            if (reader.getData("t" + i) is { } table)
            {
                // A table that was taken reads all the way through.
                foreach (var (id, row) in table)
                {
                    // Serializing visits every cell of the row; a JSON null row arrives as null
                    // and is skipped.
                    _ = id + row?.ToJsonString();
                }
            }
        }
    }

    [Fact]
    public void BrokenSignedListsVersionRepliesSizeListsAndJournalsAreRefusedCleanly()
    {
        var random = new Random(Seed + 4);
        // A new key on every run, so the signed list, unlike the constant samples, differs from
        // run to run.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var folders = new TempFolders();
        var signed = new DigestList(3, [DigestList.EntryFor("Android/x", [1, 2, 3])], ["Android/y"]).Sign(key);
        const string reply = """{"e":0,"m":"","forceUpdataHttp":"","files":[{"file":"Android/x","action":"A"},{"file":"Android/y","action":"D"}],"version":3}""";
        const string sizes = "Android/x\nmd5\n3\nAndroid/z\nmd5\n10\n";
        const string journal = """{"version":"3","moves":["x","UserConfig.xml"],"deletions":["y"]}""";
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var list = DigestList.Verify(Mutate(signed, random), key, out var error);
            // Either a list comes back or the refusal gives a reason.
            Assert.True(list is not null || error.Length > 0);

            var version = HotUpdate.ParseVersionReply(Mutate(reply, random));
            Assert.True(Enum.IsDefined(version.kind));

            new HotUpdateProgress().ParseServerRevisions(Mutate(sizes, random));

            var staging = Path.Combine(folders.Persistent, UpdateStage.FolderName);
            // Repeated each round, in case recovery removed the folder; it does nothing when the
            // folder exists. No staged file is written, so the journal names moves without
            // sources.
            Directory.CreateDirectory(staging);
            File.WriteAllText(Path.Combine(staging, UpdateStage.JournalName), Mutate(journal, random));
            UpdateStage.Recover(folders.Persistent);
        }
    }
}

/// <summary>CRC-32 (IEEE 802.3) as the bundle format stores it, to mend mutated files.</summary>
internal static class Crc32
{
    /// <summary>
    /// Returns a new array: the body, then its CRC in the machine's byte order. The ASCII text
    /// 123456789 gives CBF43926, stored as 26 39 F4 CB on a little-endian machine; an empty body
    /// gives zero.
    /// </summary>
    public static byte[] WithChecksum(byte[] body)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in body)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                // Bits leave at the low end, so the polynomial is in its reflected form and is
                // applied only when the bit shifted out was 1.
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return [.. body, .. BitConverter.GetBytes(~crc)];
    }
}
