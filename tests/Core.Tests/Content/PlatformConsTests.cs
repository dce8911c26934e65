/*
 * Checks how URLs and package paths are built from the running platform, the two application
 * folders and Cons.platform. The constructor of TempFolders sets real folders and LinuxPlayer
 * before each case, and a test then overrides what it needs. Dispose resets the shared state, so
 * an override does not reach the next case.
 */
using Engine;
using Platform;

namespace Core.Tests.Content;

public sealed class PlatformConsTests : IDisposable
{
    private readonly TempFolders folders = new();

    public void Dispose() => folders.Dispose();

    [Theory]
    [InlineData(RuntimePlatform.Android, "file://", false)]
    [InlineData(RuntimePlatform.OSXEditor, "file://", true)]
    [InlineData(RuntimePlatform.OSXPlayer, "file://", true)]
    [InlineData(RuntimePlatform.IPhonePlayer, "file://", true)]
    [InlineData(RuntimePlatform.WindowsPlayer, "file:///", true)]
    [InlineData(RuntimePlatform.WindowsEditor, "file:///", true)]
    [InlineData(RuntimePlatform.LinuxPlayer, "file://", true)]
    [InlineData(RuntimePlatform.WebPlayer, "", false)]
    public void UrlsByPlatform(RuntimePlatform platform, string header, bool streamingHasHeader)
    {
        Application.Platform = platform;
        Assert.Equal(header, PlatformCons.ProtocolHeader);
        Assert.Equal(header + folders.Persistent, PlatformCons.persistentDataPath);
        var expectedStreaming = platform == RuntimePlatform.WebPlayer ? ""
            : streamingHasHeader ? header + folders.Streaming : folders.Streaming;
        Assert.Equal(expectedStreaming, PlatformCons.streamingAssetsPath);
    }

    /// <summary>
    /// An empty folder adds no separator, so the result stays "b" and does not become the rooted
    /// "/b".
    /// </summary>
    [Theory]
    [InlineData("a", "b", "a/b")]
    [InlineData("a/", "b", "a/b")]
    [InlineData("", "b", "b")]
    [InlineData("file:///x/y", "AssetsConfig.xml", "file:///x/y/AssetsConfig.xml")]
    public void PathJoinAddsOneSeparator(string folder, string name, string expected) =>
        Assert.Equal(expected, PlatformCons.PathJoin(folder, name));

    [Fact]
    public void PackageFilesLieInPkgsAndroid()
    {
        Assert.Equal("Pkgs/Android/", PackageLayout.PackageFolder);
        Assert.Equal("file://" + folders.Streaming + "/Pkgs/Android/GameConfig.xml", PackageLayout.StreamingFileUrl("GameConfig.xml"));
        Assert.Equal(folders.Persistent + "/wesk_lua", PackageLayout.PersistentFilePath("wesk_lua"));

        using var capture = new LogCapture();
        Assert.Null(PackageLayout.StreamingFileUrl("../secret"));
        Cons.platform = "../../etc";
        Assert.Null(PackageLayout.PackageFolder);
        // One refusal for the file name and one for the platform folder, each logged once.
        Assert.Equal(2, capture.Messages(LogLevel.Error).Count(m => m.StartsWith("IOMgr: refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void ShippedFilesAreTheBundlesThenTheFourFixedFiles()
    {
        var manifest = new AssetsConfig();
        manifest.bundleInfo.Add(new AssetsConfig.BundleInfo("designdatas"));
        manifest.bundleInfo.Add(new AssetsConfig.BundleInfo("wesk_lua"));
        manifest.bundleInfo.Add(new AssetsConfig.BundleInfo("../evil"));
        // "wesk_lua" appears twice, as a bundle and as a fixed file, because duplicates are kept.
        // The unsafe bundle name is dropped without stopping the rest.
        Assert.Equal(["designdatas", "wesk_lua", "FileSize.txt", "AssetsConfig.xml", "GameConfig.xml", "wesk_lua"],
            PackageLayout.ShippedFiles(manifest));
    }
}
