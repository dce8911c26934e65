/*
 * Feeds damaged JSON and XML to the readers that start-up and the game depend on, and checks that
 * they refuse it instead of taking part of it. StrictJson is tested directly first, then through
 * the version reply, the design tables and the configuration files. Those callers turn the failure
 * into a result, such as Invalid or null, and an error line that LogCapture picks up. Several
 * tests set Dabug.isEnable to false beforehand, because such lines must appear regardless of that
 * switch.
 */
using System.Text;
using System.Text.Json;
using Configs;
using Core.Tests.Config;
using Engine;
using Platform;
using Startup;

namespace Core.Tests.Content;

/// <summary>Broken JSON and configuration files: each reader refuses them with a clear line in the engine log.</summary>
public sealed class BrokenContentTests
{
    /// <summary>
    /// The half surrogates cover a high one at the end of a value, a low one standing alone in a
    /// key, and a high one followed by another high one. Duplicates are caught in nested objects as
    /// well as at the root.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"a\":2}", "Duplicate")]
    [InlineData("{\"rows\":{\"H1\":{\"x\":\"1\",\"x\":\"2\"}}}", "Duplicate")]
    [InlineData("{\"m\":\"a\\ud800\"}", "not valid Unicode")]
    [InlineData("{\"\\udc00\":1}", "not valid Unicode")]
    [InlineData("[\"\\ud800\\ud800\"]", "not valid Unicode")]
    public void StrictJsonRefusesDuplicateKeysAndHalfSurrogates(string text, string reason)
    {
        var e = Assert.ThrowsAny<JsonException>(() => StrictJson.Parse(text));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        // ParseDocument must refuse the same input as Parse; Dispose runs just in the case where
        // it wrongly accepts and returns a document.
        Assert.ThrowsAny<JsonException>(() => StrictJson.ParseDocument(text).Dispose());
    }

    [Fact]
    public void StrictJsonReadsWholePairsAndOrdinaryText()
    {
        // The pair d83d, de00 joins to U+1F600. The name "a" appears twice but in different
        // objects, which is no duplicate.
        var node = StrictJson.Parse("{\"a\":\"\\ud83d\\ude00\",\"b\":[1,{\"a\":2}]}")!;
        Assert.Equal("\U0001F600", (string?)node["a"]);
    }

    [Theory]
    [InlineData("{\"e\":0,\"m\":\"\",\"forceUpdataHttp\":\"\",\"files\":[],\"files\":[{\"file\":\"x\",\"action\":\"D\"}],\"version\":1}")]
    [InlineData("{\"e\":0,\"m\":\"\",\"forceUpdataHttp\":\"\",\"files\":[{\"file\":\"x\",\"file\":\"y\",\"action\":\"A\"}],\"version\":1}")]
    [InlineData("{\"e\":0,\"m\":\"\",\"forceUpdataHttp\":\"\\ud800\",\"files\":[]}")]
    public void AVersionReplyWithDuplicateKeysOrHalfSurrogatesIsInvalid(string reply)
    {
        using var capture = new LogCapture();
        // The caller gets a kind to act on, not an exception, even where the repeated key is
        // "files" and one of the two lists would be usable.
        Assert.Equal(VersionReplyKind.Invalid, HotUpdate.ParseVersionReply(reply).kind);
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.StartsWith("The version reply is not JSON", StringComparison.Ordinal));
    }

    [Fact]
    public void ADesignTableWithADuplicateRowIsRefusedEvenWithTheLogSwitchedOff()
    {
        // The table goes into a real bundle, so the refusal is tested along the whole path from
        // loader to reader.
        using var f = new LoaderFixture([("designdatas", [])], texts:
        [
            ("designdatas", "Assets/DesignDatas/dup.json", """{ "H1": { "name": "a" }, "H1": { "name": "b" } }"""),
        ]);
        var reader = f.Root.AddComponent<JsonReader>();
        f.Host.Step();
        Dabuger.Dabug.isEnable = false;
        using var capture = new LogCapture();
        Assert.Null(reader.getData("dup"));
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.StartsWith("err:dup出错==", StringComparison.Ordinal));
    }

    /// <summary>Start-up switches the log off first: a broken file must still leave its line.</summary>
    [Theory]
    [InlineData("AssetsConfig.xml", "AssetsConfig-exception:")]
    [InlineData("GameConfig.xml", "e:")]
    [InlineData("UserConfig.xml", "e:")]
    public void ABrokenConfigurationFileIsLoggedWithTheLogSwitchedOff(string file, string prefix)
    {
        using var folders = new TempFolders();
        // The root is named after the file, so parsing gets past it and fails at the cut-off
        // attribute inside.
        File.WriteAllText(Path.Combine(folders.Persistent, file), "<" + Path.GetFileNameWithoutExtension(file) + "><Svn version=");
        Dabuger.Dabug.isEnable = false;
        using var capture = new LogCapture();
        switch (file)
        {
            case "AssetsConfig.xml":
                RoutineRunner.Run(new AssetsConfig().Load(LoadType.TEMP));
                break;
            case "GameConfig.xml":
                RoutineRunner.Run(new GameConfig().Load(LoadType.TEMP));
                break;
            default:
                // UserConfig.Load takes no load type, unlike the other two, yet the broken file is
                // placed in the persistent folder for it as well.
                RoutineRunner.Run(new UserConfig().Load());
                break;
        }

        Assert.Contains(capture.Messages(LogLevel.Error), m => m.StartsWith(prefix, StringComparison.Ordinal));
    }
}
