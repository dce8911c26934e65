/*
 * Checks the reading of the link's settings, a JSON text with the first-connection key and the IV,
 * by LinkSettings.Parse and, from a file, by LinkSettings.Load. Bad content and a missing file
 * both end in LinkSettingsException, whose message must name the source but must not give away key
 * text. The last test loads the development deployment's real file, so a change to that file can
 * fail here.
 */
namespace Core.Tests.Online;

public class LinkSettingsTests
{
    private const string Key = "Abcdefgh-0123456789-0123456789-0123456789";

    [Fact]
    public void ParsesKeyAndIV()
    {
        // With $$ only double braces insert a value, so the single ones stay JSON. The comment
        // line and the trailing comma are part of the test: Parse must accept both.
        var settings = LinkSettings.Parse($$"""
            // development deployment
            { "firstConnectionKey": "{{Key}}", "iv": "0102030405060708", }
            """);
        Assert.Equal(Key, settings.FirstConnectionKey);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, settings.GetIV());
        // ToJson has to write the real key, or the settings could not be read back; ToString,
        // checked below, must leave it out.
        Assert.Equal(Key, LinkSettings.Parse(settings.ToJson()).FirstConnectionKey);
    }

    [Theory]
    [InlineData("""{ "iv": "0102030405060708" }""", "firstConnectionKey")]
    [InlineData($$"""{ "firstConnectionKey": "{{Key}}" }""", "\"iv\"")]
    [InlineData($$"""{ "firstConnectionKey": "{{Key}}", "iv": "01020304" }""", "16 hexadecimal digits")]
    [InlineData($$"""{ "firstConnectionKey": "{{Key}}", "iv": "01020304050607ZZ" }""", "16 hexadecimal digits")]
    [InlineData("""{ "firstConnectionKey": "Short", "iv": "0102030405060708" }""", "at least 8 printable")]
    [InlineData("""{ "firstConnectionKey": "Abcdéfgh-xyz", "iv": "0102030405060708" }""", "at least 8 printable")]
    [InlineData("""{ "firstConnectionKey": "\u0001\u0001\u0001\u0001\u0001\u0001\u0001\u0001", "iv": "0102030405060708" }""", "printable")]
    [InlineData("""{ "firstConnectionKey": "Abcdefgh-secret-value" """, "not valid JSON")]
    public void BadFilesAreRefusedWithoutShowingValues(string json, string expected)
    {
        var error = Assert.Throws<LinkSettingsException>(() => LinkSettings.Parse(json, "test.json"));
        Assert.Contains(expected, error.Message);
        Assert.Contains("test.json", error.Message);
        Assert.DoesNotContain("Abcdefgh", error.Message);
        Assert.DoesNotContain("secret", error.Message);
    }

    [Fact]
    public void MissingFileIsReported()
    {
        // The new GUID names a directory that does not exist, so the load fails on any machine.
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), LinkSettings.FileName);
        Assert.Contains(path, Assert.Throws<LinkSettingsException>(() => LinkSettings.Load(path)).Message);
    }

    [Fact]
    public void TheDevelopmentDeploymentFileIsValid()
    {
        var path = Path.Combine(RepoRoot(), "deploy", "dev", LinkSettings.FileName);
        var settings = LinkSettings.Load(path);
        Assert.Equal(41, settings.FirstConnectionKey.Length);
        Assert.DoesNotContain(settings.FirstConnectionKey, settings.ToString());
    }

    private static string RepoRoot() => RepoPaths.Root;
}
