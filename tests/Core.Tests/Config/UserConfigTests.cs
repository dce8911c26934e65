/*
 * Covers UserConfig, which keeps a version and a user name as XML in the persistent folder. Save
 * writes the file and Load, run through RoutineRunner, reads it back; absent parts take the values
 * of a fresh record. A missing or broken file leaves the record alone, and a failed save leaves
 * the previous file alone.
 */
using System.Text;
using Configs;
using Core.Tests.Content;
using Platform;

namespace Core.Tests.Config;

public sealed class UserConfigTests : IDisposable
{
    private readonly TempFolders folders = new();

    public void Dispose() => folders.Dispose();

    /// <summary>
    /// Save and Load must agree on this path; tests also write it directly to feed Load hand-made
    /// content.
    /// </summary>
    private string FilePath => Path.Combine(folders.Persistent, "UserConfig.xml");

    [Fact]
    public void FreshRecordSavesVersionZeroAndAnEmptyName()
    {
        var config = new UserConfig();
        Assert.Equal("UserConfig.xml", UserConfig.PATH);

        config.Save();

        var bytes = File.ReadAllBytes(FilePath);
        // The file must start without a byte order mark. The text comparison below is exact, down
        // to the two-space indent and the absence of a final line break.
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble));
        Assert.Equal("""
            <?xml version="1.0" encoding="utf-8"?>
            <UserConfig xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xmlns:xsd="http://www.w3.org/2001/XMLSchema">
              <Svn version="0" />
              <User name="" />
            </UserConfig>
            """, Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void SaveThenLoadGivesBackTheValues()
    {
        var config = new UserConfig();
        config.svnInfo.version = "12";
        // Needs escaping to survive in an attribute. A raw line break there would be read back as
        // a space, so the equality check below also proves that it is written as a character
        // reference.
        config.userInfo.name = "玩家 \"一\" <&>\n二";
        config.Save();

        var back = new UserConfig();
        using var capture = new LogCapture();
        RoutineRunner.Run(back.Load());

        Assert.Equal("12", back.svnInfo.version);
        Assert.Equal("玩家 \"一\" <&>\n二", back.userInfo.name);
        Assert.Equal(["UserConfig:file://" + FilePath], capture.Messages());
        // Looks at the raw text: the name must be stored as readable characters, not as numeric
        // references.
        Assert.Contains("玩家", File.ReadAllText(FilePath, Encoding.UTF8), StringComparison.Ordinal);
    }

    [Fact]
    public void MissingFileLeavesTheFreshValuesSilently()
    {
        var config = new UserConfig();
        using var capture = new LogCapture();
        RoutineRunner.Run(config.Load());
        Assert.Equal("0", config.svnInfo.version);
        Assert.Equal("", config.userInfo.name);
        Assert.Empty(capture.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Unlike GameConfig, where an absent attribute reads as null, an absent version reads as "0"
    /// and an absent name as "". The third row swaps the elements to show that order does not
    /// matter.
    /// </summary>
    [Theory]
    [InlineData("<UserConfig><Svn /><User name=\"u\" /></UserConfig>", "0", "u")]
    [InlineData("<UserConfig><Svn version=\"5\" /></UserConfig>", "5", "")]
    [InlineData("<UserConfig><User name=\"u\" /><Svn version=\"6\" /></UserConfig>", "6", "u")]
    [InlineData("<UserConfig />", "0", "")]
    public void MissingPartsReadAsTheFreshValues(string xml, string version, string name)
    {
        File.WriteAllText(FilePath, xml);
        var config = new UserConfig();
        RoutineRunner.Run(config.Load());
        Assert.Equal(version, config.svnInfo.version);
        Assert.Equal(name, config.userInfo.name);
    }

    [Fact]
    public void BrokenFileLogsAndChangesNothing()
    {
        File.WriteAllText(FilePath, "<UserConfig><Svn version=");
        var config = new UserConfig();
        // Differs from the fresh "0", so a load that reset the record on failure would be caught.
        config.svnInfo.version = "9";
        using var capture = new LogCapture();
        RoutineRunner.Run(config.Load());
        Assert.StartsWith("e:", Assert.Single(capture.Messages(LogLevel.Error)), StringComparison.Ordinal);
        Assert.Equal("9", config.svnInfo.version);
    }

    [Fact]
    public void FailedSaveKeepsTheOldFileWhole()
    {
        var config = new UserConfig();
        config.svnInfo.version = "4";
        config.Save();
        // Compared byte for byte after the failing save, which catches a file that was truncated
        // or partly rewritten.
        var before = File.ReadAllBytes(FilePath);

        // A control character cannot be written to XML: serialising fails half-way.
        config.userInfo.name = "bad\u0001name";
        Assert.ThrowsAny<Exception>(config.Save);

        Assert.Equal(before, File.ReadAllBytes(FilePath));
        // The old file must be the only one left: a failed save may not leave a partial or
        // temporary file beside it.
        Assert.Equal(["UserConfig.xml"], Directory.GetFiles(folders.Persistent).Select(Path.GetFileName));
        var back = new UserConfig();
        RoutineRunner.Run(back.Load());
        Assert.Equal("4", back.svnInfo.version);
    }

    [Fact]
    public void SaveMakesAMissingPersistentFolder()
    {
        // This overload deletes only an empty folder, so it has to run before anything is saved
        // there. Save must then create the folder itself.
        Directory.Delete(folders.Persistent);
        new UserConfig().Save();
        Assert.True(File.Exists(FilePath));
    }
}
