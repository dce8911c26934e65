namespace Desktop.Tests;

/// <summary>What building the desktop app puts beside the executable.</summary>
public sealed class BuildOutputTests
{
    [Fact]
    public void TheBuildPacksTheContentAndCopiesTheBuiltInResources()
    {
        // This test's output lies at <repo>/tests/Desktop.Tests/bin/<config>/<tfm>/.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = output.Name;
        var config = output.Parent!.Name;
        var repo = output.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        var desktopBin = Path.Combine(repo, "src", "Desktop", "bin", config, tfm);
        var package = Path.Combine(desktopBin, "StreamingAssets", "Pkgs", "Android");

        foreach (var file in new[] { "AssetsConfig.xml", "GameConfig.xml", "FileSize.txt", "wesk_lua", "designdatas", "UpdateKey.pub" })
        {
            Assert.True(File.Exists(Path.Combine(package, file)), file + " is missing from " + package);
        }

        Assert.True(File.Exists(Path.Combine(desktopBin, "Resources", "ScenePrefabs", "DontDestroy.prefab")));
        Assert.True(File.Exists(Path.Combine(desktopBin, "Resources", "Scenes", "S1.prefab")));

        // The development update folder the dev server offers, and the signing key kept out of the package.
        Assert.True(File.Exists(Path.Combine(desktopBin, "DevUpdate", "VersionInfo.json")));
        Assert.True(File.Exists(Path.Combine(desktopBin, "DevUpdate", "Android", "designdatas")));
        Assert.True(File.Exists(Path.Combine(repo, "build", "keys", "update-signing.pem")));
        Assert.False(File.Exists(Path.Combine(package, "update-signing.pem")));
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "Resources", "ScenePrefabs", "DontDestroy.prefab")));

        // The stamp of the last pack is newer than every content file, so an unchanged build skips the packer.
        var stamp = File.GetLastWriteTimeUtc(Path.Combine(desktopBin, "StreamingAssets", ".content.stamp"));
        var newest = Directory.EnumerateFiles(Path.Combine(repo, "content"), "*", SearchOption.AllDirectories).Max(File.GetLastWriteTimeUtc);
        Assert.True(stamp >= newest);
    }
}
