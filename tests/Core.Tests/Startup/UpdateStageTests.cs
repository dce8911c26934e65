using System.Text;
using Platform;
using Startup;

namespace Core.Tests.Startup;

/// <summary>Staging, the journal and recovery on a bare folder.</summary>
public sealed class UpdateStageTests : IDisposable
{
    private static readonly byte[] NewBytes = "new"u8.ToArray();
    private readonly string dir = Path.Combine(Path.GetTempPath(), "stage-" + Guid.NewGuid().ToString("N"));
    private readonly DigestList digests = new(2, [DigestList.EntryFor("Android/x.dat", NewBytes)], ["Android/gone.dat"]);

    public UpdateStageTests()
    {
        OwnWorld.Ensure();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "x.dat"), "old");
        File.WriteAllText(Path.Combine(dir, "gone.dat"), "old");
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Staging => Path.Combine(dir, UpdateStage.FolderName);

    private string Text(string name) => File.ReadAllText(Path.Combine(dir, name));

    [Fact]
    public void StagedFilesChangeNothingUntilTheSwitchAndTheSwitchTakesThemAll()
    {
        var stage = new UpdateStage(dir);
        Assert.True(stage.StageDownload("Android/x.dat", NewBytes, digests).success);
        Assert.True(stage.StageDeletion("Android/gone.dat", digests).success);
        stage.StageFile("UserConfig.xml", "v2"u8.ToArray());
        Assert.Equal("old", Text("x.dat"));
        Assert.True(File.Exists(Path.Combine(dir, "gone.dat")));

        Assert.True(stage.Commit("2"));
        Assert.Equal("new", Text("x.dat"));
        Assert.Equal("v2", Text("UserConfig.xml"));
        Assert.False(File.Exists(Path.Combine(dir, "gone.dat")));
        Assert.False(Directory.Exists(Staging));
    }

    [Theory]
    [InlineData("Android/x.dat", "the signed list does not name this deletion")]
    [InlineData("Android/a:b", "not a plain name")]
    public void ADeletionMustBeAPlainNameTheSignedListNames(string name, string error)
    {
        using var capture = new LogCapture();
        var result = new UpdateStage(dir).StageDeletion(name, digests);
        Assert.False(result.success);
        Assert.Contains(error, result.error, StringComparison.Ordinal);
    }

    [Fact]
    public void StagedFilesWithoutAJournalAreDroppedAtTheNextStart()
    {
        var stage = new UpdateStage(dir);
        stage.StageDownload("Android/x.dat", NewBytes, digests);
        Assert.True(UpdateStage.Recover(dir));
        Assert.Equal("old", Text("x.dat"));
        Assert.False(Directory.Exists(Staging));
    }

    [Fact]
    public void AJournalThatCannotBeReadKeepsTheFolderFromBeingUsed()
    {
        using var capture = new LogCapture();
        Directory.CreateDirectory(Staging);
        File.WriteAllText(Path.Combine(Staging, UpdateStage.JournalName), "{\"version\":\"2\",\"moves\":[\"../x\"],\"deletions\":[]}", Encoding.UTF8);
        Assert.False(UpdateStage.Recover(dir));
        Assert.True(capture.Contains("cannot be read", LogLevel.Error));
    }

    [Fact]
    public void AJournalWhoseStagedFileIsGoneStopsTheSwitch()
    {
        using var capture = new LogCapture();
        Directory.CreateDirectory(Staging);
        File.WriteAllText(Path.Combine(Staging, UpdateStage.JournalName), "{\"version\":\"2\",\"moves\":[\"y.dat\"],\"deletions\":[]}", Encoding.UTF8);
        Assert.False(UpdateStage.Recover(dir));
        Assert.True(capture.Contains("the staged file \"y.dat\" is gone", LogLevel.Error));
    }
}
