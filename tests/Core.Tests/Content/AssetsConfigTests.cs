/*
 * Checks AssetsConfig, the manifest that lists bundles with their dependencies and assets with
 * their bundle. AssetsConfigXmlTests works on text alone: parsing, the exact bytes written, and
 * input that is refused. AssetsConfigLoadTests goes through files in temporary persistent and
 * streaming folders, stepping the Load coroutine by hand and watching the log for what a missing
 * or broken file leaves behind.
 */
using System.Text;
using Engine;
using Platform;

namespace Core.Tests.Content;

public class AssetsConfigXmlTests
{
    /// <summary>
    /// Bundles and assets are interleaved here, with an unknown element, an unknown attribute and
    /// an unknown child of c, so that a reader which depends on position or stops at something
    /// strange would fail.
    /// </summary>
    private const string Sample = """
        <?xml version="1.0" encoding="utf-8"?>
        <AssetsConfig xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xmlns:xsd="http://www.w3.org/2001/XMLSchema">
          <Bundle Name="a">
            <DependOn>b</DependOn>
            <DependOn>c</DependOn>
          </Bundle>
          <Bundle Name="b" />
          <Extra>ignored</Extra>
          <Asset Name="Assets/UI/主城.prefab" Bundle="a" Unknown="x" />
          <Bundle Name="c"><Note /></Bundle>
          <Asset Name="Assets/Data/t.json" Bundle="b" />
        </AssetsConfig>
        """;

    [Fact]
    public void ReadsBundlesAndAssetsInDocumentOrderIgnoringUnknownNodes()
    {
        var config = AssetsConfig.Parse(Sample);
        Assert.Equal(["a", "b", "c"], config.bundleInfo.Select(b => b.name));
        Assert.Equal(["b", "c"], config.bundleInfo[0].depenOnBundles!);
        Assert.Null(config.bundleInfo[1].depenOnBundles);
        // c does have a child element, but not a DependOn, so its list stays null just like that
        // of the empty b.
        Assert.Null(config.bundleInfo[2].depenOnBundles);
        Assert.Equal(["Assets/UI/主城.prefab", "Assets/Data/t.json"], config.assetInfo.Select(a => a.name));
        Assert.Equal(["a", "b"], config.assetInfo.Select(a => a.bundleName));
    }

    /// <summary>
    /// The asset is added first and still comes out last, because the writer puts bundles ahead of
    /// assets. Both a null and an empty dependency list are written as a self-closing element.
    /// </summary>
    [Fact]
    public void WritesBundlesFirstInTheFixedFormat()
    {
        var config = new AssetsConfig();
        config.assetInfo.Add(new AssetsConfig.AssetInfo("Assets/UI/主城.prefab", "ui"));
        config.bundleInfo.Add(new AssetsConfig.BundleInfo("ui", ["common", "fonts"]));
        config.bundleInfo.Add(new AssetsConfig.BundleInfo("common"));
        config.bundleInfo.Add(new AssetsConfig.BundleInfo("fonts", []));

        var bytes = config.ToBytes();
        // The manifest is written without a byte order mark, although the reader accepts one.
        Assert.False(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]));
        Assert.Equal("""
            <?xml version="1.0" encoding="utf-8"?>
            <AssetsConfig xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xmlns:xsd="http://www.w3.org/2001/XMLSchema">
              <Bundle Name="ui">
                <DependOn>common</DependOn>
                <DependOn>fonts</DependOn>
              </Bundle>
              <Bundle Name="common" />
              <Bundle Name="fonts" />
              <Asset Name="Assets/UI/主城.prefab" Bundle="ui" />
            </AssetsConfig>
            """, Encoding.UTF8.GetString(bytes));

        var back = AssetsConfig.Parse(Encoding.UTF8.GetString(bytes));
        Assert.Equal("Assets/UI/主城.prefab", back.assetInfo.Single().name);
        // fonts went in with an empty list and comes back with null: the text has no way to tell
        // the two apart, so callers must treat them alike.
        Assert.Null(back.bundleInfo[2].depenOnBundles);
    }

    /// <summary>
    /// Three ways to be refused: text that is not XML, a different root element, and a document
    /// type with an entity. The exception type is left open, since they may fail at different
    /// stages.
    /// </summary>
    [Theory]
    [InlineData("not xml at all")]
    [InlineData("<Other />")]
    [InlineData("<!DOCTYPE AssetsConfig [<!ENTITY x \"y\">]><AssetsConfig>&x;</AssetsConfig>")]
    public void RefusesWhatIsNotAManifest(string text) =>
        Assert.ThrowsAny<Exception>(() => AssetsConfig.Parse(text));

    /// <summary>
    /// Elements are matched by their local name, so a default namespace on the root, which the
    /// Bundle inherits, does not hide them.
    /// </summary>
    [Fact]
    public void ReadsARootInAnotherNamespace()
    {
        var config = AssetsConfig.Parse("""<AssetsConfig xmlns="urn:x"><Bundle Name="a" /></AssetsConfig>""");
        Assert.Equal("a", config.bundleInfo.Single().name);
    }
}

public sealed class AssetsConfigLoadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for a test, so a test gets fresh folders and Dispose
    /// removes them afterwards.
    /// </summary>
    private readonly TempFolders folders = new();

    public void Dispose() => folders.Dispose();

    /// <summary>
    /// Steps the routine until it ends and ignores what it yields, so nothing is waited for between
    /// steps. This fits Load in these tests because it reads local files.
    /// </summary>
    private static void Run(System.Collections.IEnumerator routine)
    {
        while (routine.MoveNext())
        {
        }
    }

    /// <summary>
    /// A manifest that is absent is an ordinary case: the lists stay empty and not a single entry
    /// is logged, in contrast to a broken one.
    /// </summary>
    [Fact]
    public void MissingManifestLeavesEmptyListsSilently()
    {
        using var capture = new LogCapture();
        var config = new AssetsConfig();
        Run(config.Load(LoadType.TEMP));
        Assert.Empty(config.bundleInfo);
        Assert.Empty(config.assetInfo);
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void BrokenManifestLogsOnceAndKeepsTheLists()
    {
        File.WriteAllText(Path.Combine(folders.Persistent, "AssetsConfig.xml"), "<AssetsConfig><Bundle");
        var config = new AssetsConfig();
        // Put in beforehand to show that a failed parse leaves the existing lists alone rather
        // than clearing or half filling them.
        config.bundleInfo.Add(new AssetsConfig.BundleInfo("kept"));
        using var capture = new LogCapture();
        Run(config.Load(LoadType.TEMP));
        Assert.Single(capture.Messages(LogLevel.Error), m => m.StartsWith("AssetsConfig-exception:", StringComparison.Ordinal));
        Assert.Equal("kept", config.bundleInfo.Single().name);
    }

    [Fact]
    public void TempReadsThePersistentCopyWithAByteOrderMark()
    {
        // The mark is joined on by hand because GetBytes does not add one. The non-ASCII name
        // shows that the rest is still decoded as UTF-8.
        var text = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("""<AssetsConfig><Bundle Name="角色" /></AssetsConfig>""")).ToArray();
        File.WriteAllBytes(Path.Combine(folders.Persistent, "AssetsConfig.xml"), text);
        var config = new AssetsConfig();
        Run(config.Load(LoadType.TEMP));
        Assert.Equal("角色", config.bundleInfo.Single().name);
    }

    /// <summary>
    /// Save and the STREAMING load have to agree on the place, Pkgs/Android under the streaming
    /// folder; reading back with a new object proves that the data came from the file.
    /// </summary>
    [Fact]
    public void SaveWritesTheShippedManifestThatStreamingReads()
    {
        var config = new AssetsConfig();
        config.bundleInfo.Add(new AssetsConfig.BundleInfo("a", ["b"]));
        config.assetInfo.Add(new AssetsConfig.AssetInfo("Assets/x.txt", "a"));
        config.Save("Android");
        Assert.True(File.Exists(Path.Combine(folders.Streaming, "Pkgs", "Android", "AssetsConfig.xml")));

        var read = new AssetsConfig();
        Run(read.Load(LoadType.STREAMING));
        Assert.Equal(["b"], read.bundleInfo.Single().depenOnBundles!);
        Assert.Equal("Assets/x.txt", read.assetInfo.Single().name);
        // The argument is a folder name below Pkgs; one that climbs out of it is refused with an
        // exception.
        Assert.Throws<ArgumentException>(() => config.Save("../elsewhere"));
    }
}
