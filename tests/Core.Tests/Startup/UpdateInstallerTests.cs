using Dabuger;
using Platform;
using Startup;

namespace Core.Tests.Startup;

public sealed class UpdateInstallerTests : IDisposable
{
    private static readonly byte[] NewBytes = [10, 20, 30, 40];
    private static readonly byte[] OldBytes = [1, 1];

    private readonly string root = Path.Combine(Path.GetTempPath(), "installer-" + Guid.NewGuid().ToString("N"));
    private readonly DigestList digests = new(3, [DigestList.EntryFor("Android/a/b/x.dat", NewBytes)]);

    public UpdateInstallerTests()
    {
        OwnWorld.Ensure();
        Dabug.isEnable = true;
        Directory.CreateDirectory(Persistent);
        File.WriteAllBytes(Path.Combine(Persistent, "x.dat"), OldBytes);
        File.WriteAllText(Path.Combine(root, "outside.dat"), "keep");
    }

    public void Dispose()
    {
        Engine.CoreState.Reset();
        Directory.Delete(root, recursive: true);
    }

    private string Persistent => Path.Combine(root, "persistent");

    private string[] Files() => Directory.GetFileSystemEntries(Persistent).Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void VerifiedDownloadReplacesTheFileUnderItsLastSegment()
    {
        var result = UpdateInstaller.Install("Android/a/b/x.dat", NewBytes, digests, Persistent);
        Assert.Equal(new InstallResult("Android/a/b/x.dat", "x.dat", true, null), result);
        Assert.Equal(NewBytes, File.ReadAllBytes(Path.Combine(Persistent, "x.dat")));
        Assert.Equal(["x.dat"], Files());
        Assert.Equal("keep", File.ReadAllText(Path.Combine(root, "outside.dat")));
    }

    public static TheoryData<string, byte[]?, bool, string> Failures => new()
    {
        { "Android/a/b/x.dat", new byte[] { 10, 20, 30, 41 }, true, "SHA-256 differs" },
        { "Android/a/b/x.dat", new byte[] { 10, 20, 30 }, true, "size 3 differs" },
        { "Android/a/b/x.dat", null, true, "no bytes" },
        { "Android/a/b/x.dat", NewBytes, false, "no verified digest list" },
        { "Android/other/x.dat", NewBytes, true, "no digest for" },
        { "Android/a/b/..", NewBytes, true, "not a plain name" },
        { "Android/a/b/c:x.dat", NewBytes, true, "not a plain name" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailedCheckWritesNothingAndKeepsTheOldFile(string name, byte[]? bytes, bool withDigests, string reason)
    {
        var result = UpdateInstaller.Install(name, bytes, withDigests ? digests : null, Persistent);
        Assert.False(result.success);
        Assert.Contains(reason, result.error, StringComparison.Ordinal);
        Assert.Equal(OldBytes, File.ReadAllBytes(Path.Combine(Persistent, "x.dat")));
        Assert.Equal(["x.dat"], Files());
    }

    [Fact]
    public void WriteThatFailsLeavesTheOldFileIntact()
    {
        // The temporary name is taken by a folder, so the write cannot even begin.
        Directory.CreateDirectory(Path.Combine(Persistent, "x.dat.tmp"));
        var result = UpdateInstaller.Install("Android/a/b/x.dat", NewBytes, digests, Persistent);
        Assert.False(result.success);
        Assert.StartsWith("cannot write:", result.error, StringComparison.Ordinal);
        Assert.Equal(OldBytes, File.ReadAllBytes(Path.Combine(Persistent, "x.dat")));
    }

    [Fact]
    public void FolderInTheTargetsPlaceIsLeftAlone()
    {
        File.Delete(Path.Combine(Persistent, "x.dat"));
        Directory.CreateDirectory(Path.Combine(Persistent, "x.dat"));
        Assert.False(UpdateInstaller.Install("Android/a/b/x.dat", NewBytes, digests, Persistent).success);
        Assert.False(UpdateInstaller.Delete("Android/x.dat", Persistent).success);
        Assert.True(Directory.Exists(Path.Combine(Persistent, "x.dat")));
        Assert.Equal(["x.dat"], Files());
    }

    [Fact]
    public void StaleTemporaryFileIsOverwritten()
    {
        File.WriteAllText(Path.Combine(Persistent, "x.dat.tmp"), "half");
        Assert.True(UpdateInstaller.Install("Android/a/b/x.dat", NewBytes, digests, Persistent).success);
        Assert.Equal(["x.dat"], Files());
    }

    [Theory]
    [InlineData("Android/a/b/x.dat", true, false)]
    [InlineData("x.dat", true, false)]
    [InlineData("Android/missing.dat", true, true)]
    [InlineData("Android/..", false, true)]
    [InlineData("../outside.dat", true, true)]
    [InlineData("Android/", false, true)]
    public void DeletionRemovesOnlyThePlainNameInsideTheFolder(string name, bool success, bool oldKept)
    {
        var result = UpdateInstaller.Delete(name, Persistent);
        Assert.Equal(success, result.success);
        Assert.Equal(oldKept, File.Exists(Path.Combine(Persistent, "x.dat")));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(root, "outside.dat")));
    }

    [Fact]
    public void DownloadOutcomesAreLoggedAsTheStartupLogHasThem()
    {
        using var log = new LogCapture();
        var failed = UpdateInstaller.InstallDownload("http://u/Android/a/b/x.dat", "Android/a/b/x.dat", "HTTP/1.1 404 Not Found", [9], digests, Persistent);
        Assert.False(failed.success);
        Assert.True(log.Contains("Download http://u/Android/a/b/x.dat failure!!! Info:HTTP/1.1 404 Not Found", LogLevel.Info));
        Assert.Equal(OldBytes, File.ReadAllBytes(Path.Combine(Persistent, "x.dat")));

        var refused = UpdateInstaller.InstallDownload("http://u/Android/a/b/x.dat", "Android/a/b/x.dat", null, [9], digests, Persistent);
        Assert.False(refused.success);
        Assert.True(log.Contains("Download http://u/Android/a/b/x.dat failure!!! Info:size 1 differs", LogLevel.Info));

        Assert.True(UpdateInstaller.InstallDownload("http://u/Android/a/b/x.dat", "Android/a/b/x.dat", null, NewBytes, digests, Persistent).success);
        Assert.True(log.Contains("Download [Android/a/b/x.dat] Success!", LogLevel.Info));
    }
}
