/*
 * Covers loading and saving GameConfig as XML in temporary folders. Loads run through
 * RoutineRunner, which steps a headless loop until the routine ends; LogCapture then shows what
 * was logged. STREAMING reads the package folder of the current platform and TEMP reads the
 * persistent copy. A readable file replaces the whole record, whereas a missing or broken one
 * leaves the values as they were.
 */
using System.Text;
using Configs;
using Core.Tests.Content;
using Engine;
using Platform;

namespace Core.Tests.Config;

public sealed class GameConfigTests : IDisposable
{
    /// <summary>
    /// Attribute values include Chinese text, so a load with the wrong encoding would fail the
    /// comparison.
    /// </summary>
    private const string Shipped = """
        <?xml version="1.0" encoding="utf-8"?>
        <GameConfig xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xmlns:xsd="http://www.w3.org/2001/XMLSchema">
          <Channel channel="官方渠道" />
          <LoginType loginType="2" />
          <ChannelType channelType="谷歌" />
          <Svn version="12" doorUrl="http://127.0.0.1:18080/" updateUrl="http://127.0.0.1:18080/update/" />
        </GameConfig>
        """;

    private readonly TempFolders folders = new();

    public void Dispose() => folders.Dispose();

    /// <summary>
    /// Creates the platform's folder but not the file; the caller writes the content. The default
    /// must agree with the Cons.platform the test sets, or the load looks elsewhere.
    /// </summary>
    private string PackageFile(string platform = "Android")
    {
        var folder = Path.Combine(folders.Streaming, "Pkgs", platform);
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, "GameConfig.xml");
    }

    /// <summary>
    /// The place LoadType.TEMP reads from. Tests that write nothing here exercise the missing-file
    /// path.
    /// </summary>
    private string PersistentFile => Path.Combine(folders.Persistent, "GameConfig.xml");

    [Fact]
    public void FreshRecordHasFourRecordsWithAbsentValues()
    {
        var config = new GameConfig();
        Assert.Equal("GameConfig.xml", GameConfig.PATH);
        Assert.Null(config.channelInfo.channel);
        Assert.Null(config.loginTypeInfo.loginType);
        Assert.Null(config.channelTypeInfo.channelType);
        Assert.Null(config.svnInfo.version);
        Assert.Null(config.svnInfo.doorUrl);
        Assert.Null(config.svnInfo.updateUrl);
    }

    [Fact]
    public void StreamingReadsThePlatformsPackageFolderWithChineseValues()
    {
        // RoutineRunner.Run makes a new host before the load starts. The platform is a setting
        // that a new world takes over, so the value set here still picks the folder.
        Cons.platform = "Android";
        // UTF8Encoding(true) puts a byte order mark before the XML declaration, which the load has
        // to accept.
        File.WriteAllText(PackageFile(), Shipped, new UTF8Encoding(true));
        using var capture = new LogCapture();
        var config = new GameConfig();

        RoutineRunner.Run(config.Load(LoadType.STREAMING));

        Assert.Equal("官方渠道", config.channelInfo.channel);
        Assert.Equal("2", config.loginTypeInfo.loginType);
        Assert.Equal("谷歌", config.channelTypeInfo.channelType);
        Assert.Equal("12", config.svnInfo.version);
        Assert.Equal("http://127.0.0.1:18080/", config.svnInfo.doorUrl);
        Assert.Equal("http://127.0.0.1:18080/update/", config.svnInfo.updateUrl);
        // Also proves that a successful load logs nothing but the location. The part after the
        // streaming folder is joined with forward slashes.
        Assert.Equal(["GameConfig:file://" + folders.Streaming + "/Pkgs/Android/GameConfig.xml"], capture.Messages());
    }

    [Fact]
    public void TempReadsThePersistentCopyAndAMissingElementStaysAbsent()
    {
        // The elements stand in another order than Save writes them, with an unknown one among
        // them and no XML declaration; none of this may stop the load.
        File.WriteAllText(PersistentFile, """
            <GameConfig>
              <Svn version="13" />
              <Unknown a="b" />
              <Channel channel="desktop" />
            </GameConfig>
            """);
        var config = new GameConfig();
        // Set beforehand so that the null check below tells a replaced record from a merged one:
        // merging would leave "1".
        config.loginTypeInfo.loginType = "1";
        using var capture = new LogCapture();

        RoutineRunner.Run(config.Load(LoadType.TEMP));

        Assert.Equal("GameConfig:file://" + PersistentFile, capture.Messages().Single());
        Assert.Equal("13", config.svnInfo.version);
        Assert.Null(config.svnInfo.doorUrl);
        Assert.Equal("desktop", config.channelInfo.channel);
        // The file's record replaces the old one: no LoginType element, no login type.
        Assert.Null(config.loginTypeInfo.loginType);
        Assert.Null(config.channelTypeInfo.channelType);
    }

    [Fact]
    public void MissingFileChangesNothingAndLogsOnlyTheLocation()
    {
        var config = new GameConfig();
        // A value no fresh record has, so a load that swapped in an empty record would be noticed.
        config.svnInfo.version = "7";
        using var capture = new LogCapture();

        RoutineRunner.Run(config.Load(LoadType.TEMP));

        Assert.Equal("7", config.svnInfo.version);
        // Single allows exactly one entry, at Info level: an absent file does not count as an
        // error.
        Assert.Equal(LogLevel.Info, capture.Entries.Single().Level);
        Assert.StartsWith("GameConfig:", capture.Entries.Single().Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers cut-off XML, plain text, an empty file, a well-formed document with another root, and
    /// a document type declaration. The last would give channel "y" if its entity were expanded,
    /// but it must be refused like the others.
    /// </summary>
    [Theory]
    [InlineData("<GameConfig><Channel channel=\"x\"")]
    [InlineData("not xml")]
    [InlineData("")]
    [InlineData("<UserConfig />")]
    [InlineData("<!DOCTYPE GameConfig [<!ENTITY x \"y\">]><GameConfig><Channel channel=\"&x;\" /></GameConfig>")]
    public void BrokenFileLogsOneErrorAndChangesNothing(string text)
    {
        File.WriteAllText(PersistentFile, text);
        var config = new GameConfig();
        config.channelInfo.channel = "kept";
        using var capture = new LogCapture();

        RoutineRunner.Run(config.Load(LoadType.TEMP));

        Assert.StartsWith("e:", Assert.Single(capture.Messages(LogLevel.Error)), StringComparison.Ordinal);
        Assert.Equal("kept", config.channelInfo.channel);
    }

    [Fact]
    public void LoggingOffKeepsOnlyTheErrorOfABrokenFile()
    {
        File.WriteAllText(PersistentFile, "<GameConfig><Channel");
        // Silences the location line, yet the load error must still come out, so that error cannot
        // depend on this switch. The switch is carried into the new host that RoutineRunner.Run
        // makes.
        Dabuger.Dabug.isEnable = false;
        using var capture = new LogCapture();
        RoutineRunner.Run(new GameConfig().Load(LoadType.TEMP));
        Assert.StartsWith("e:", Assert.Single(capture.Entries).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void SaveWritesTheStreamingRootAndAbsentValuesAsNoAttribute()
    {
        var config = new GameConfig();
        config.channelInfo.channel = "渠道";
        config.svnInfo.version = "3";
        // Empty and null are kept apart: an empty string is written as an empty attribute, while a
        // null such as loginType here leaves the attribute out.
        config.channelTypeInfo.channelType = "";

        config.Save();

        // Save writes to the root of the streaming folder, whereas a STREAMING load reads below
        // Pkgs. That is why the file is copied to the persistent folder before being read back
        // with TEMP.
        var path = Path.Combine(folders.Streaming, "GameConfig.xml");
        var text = File.ReadAllText(path);
        Assert.Contains("<Channel channel=\"渠道\" />", text, StringComparison.Ordinal);
        Assert.Contains("<LoginType />", text, StringComparison.Ordinal);
        Assert.Contains("<ChannelType channelType=\"\" />", text, StringComparison.Ordinal);
        Assert.Contains("<Svn version=\"3\" />", text, StringComparison.Ordinal);
        // The space in "<Channel " keeps the search from matching "<ChannelType". The element
        // order is part of the saved format: Channel, LoginType, ChannelType, Svn.
        Assert.True(text.IndexOf("<Channel ", StringComparison.Ordinal) < text.IndexOf("<LoginType", StringComparison.Ordinal) &&
                    text.IndexOf("<LoginType", StringComparison.Ordinal) < text.IndexOf("<ChannelType", StringComparison.Ordinal) &&
                    text.IndexOf("<ChannelType", StringComparison.Ordinal) < text.IndexOf("<Svn", StringComparison.Ordinal));

        File.Copy(path, PersistentFile);
        var back = new GameConfig();
        RoutineRunner.Run(back.Load(LoadType.TEMP));
        Assert.Equal("渠道", back.channelInfo.channel);
        Assert.Null(back.loginTypeInfo.loginType);
        // The round trip keeps the difference: "" comes back as "", while the omitted login type
        // comes back as null.
        Assert.Equal("", back.channelTypeInfo.channelType);
        Assert.Equal("3", back.svnInfo.version);
        Assert.Null(back.svnInfo.doorUrl);
    }

    [Fact]
    public void ShippedSampleCarriesEveryValue()
    {
        // Reads the real sample from the repository, so editing that file can fail this test.
        var sample = Path.Combine(RepoRoot(), "content", "GameConfig.xml");
        File.Copy(sample, PersistentFile);
        var config = new GameConfig();
        RoutineRunner.Run(config.Load(LoadType.TEMP));
        Assert.All(new[]
        {
            config.channelInfo.channel, config.loginTypeInfo.loginType, config.channelTypeInfo.channelType,
            config.svnInfo.version, config.svnInfo.doorUrl, config.svnInfo.updateUrl,
        }, v => Assert.False(string.IsNullOrEmpty(v)));
        // Both are held as strings in the record, so a load would accept any text; only this check
        // demands that the sample holds whole numbers.
        Assert.True(int.TryParse(config.svnInfo.version, out _));
        Assert.True(int.TryParse(config.loginTypeInfo.loginType, out _));
    }

    private static string RepoRoot() => RepoPaths.Root;
}
