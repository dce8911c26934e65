/*
 * Checks JsonReader, which parses JSON tables fetched through the asset service and keeps them by
 * name. Make builds a LoaderFixture whose one bundle holds the sample tables, adds the reader to
 * the fixture's root object and steps the loop once. Each test owns the fixture it gets back;
 * disposing it unloads the open bundles and resets the shared state.
 */
using Engine;
using Platform;

namespace Core.Tests.Content;

public sealed class JsonReaderTests
{
    /// <summary>
    /// Each entry is bundle, asset path and text. "broken" stops in the middle of an object, while
    /// "list" is valid JSON with an array at its root; both must be refused. "empty" is a valid
    /// table without rows, so it gives an empty object and not null.
    /// </summary>
    private static readonly (string, string, string)[] Tables =
    [
        ("designdatas", "Assets/DesignDatas/buff.json", """{ "B1": { "id": "B1", "type": "100", "eff": "Stun&Slow" } }"""),
        ("designdatas", "Assets/DesignDatas/empty.json", "{}"),
        ("designdatas", "Assets/DesignDatas/broken.json", """{ "B1": { "id": """),
        ("designdatas", "Assets/DesignDatas/list.json", "[1, 2]"),
        ("designdatas", "Assets/DesignDatas/character.json", """{ "H10001000": { "name": "剑士" }, "H10001001": { "name": "弓手" } }"""),
    ];

    private static (LoaderFixture, JsonReader) Make()
    {
        var f = new LoaderFixture([("designdatas", [])], texts: Tables);
        var reader = f.Root.AddComponent<JsonReader>();
        f.Host.Step();
        return (f, reader);
    }

    [Fact]
    public void ATableIsParsedOnceAndServedFromMemory()
    {
        var (f, reader) = Make();
        // With using, the underscore is a real variable and not a discard, so the fixture is
        // disposed when the test ends.
        using var _ = f;
        Assert.Same(reader, JsonReader.Instance);
        Assert.Same(f.Loader, reader.assetLoader);

        var buff = reader.getData("buff");
        Assert.Equal("Stun&Slow", (string?)buff!["B1"]!["eff"]);
        Assert.Same(buff, reader.getData("buff"));

        // Letter case makes another table, with an asset of its own (none here).
        Assert.Null(reader.getData("Buff"));
        Assert.Empty(reader.getData("empty")!);
        // The failed lookup of "Buff" leaves no entry behind.
        Assert.Equal(["buff", "empty"], reader.Datas.Keys);

        // Still served once the asset service has emptied its cache and unloaded everything.
        f.Loader.cleanOpenedAssets();
        f.Loader.UnloadAll();
        Assert.Same(buff, reader.getData("buff"));
        // An empty State means no bundle is open, so the table just served came from the reader's
        // own memory.
        Assert.Equal("", f.State);
    }

    [Theory]
    [InlineData("broken")]
    [InlineData("list")]
    [InlineData("missing")]
    public void ATableThatDoesNotReadLogsEachTimeAndIsTriedAgain(string name)
    {
        var (f, reader) = Make();
        using var _ = f;
        using var capture = new LogCapture();

        Assert.Null(reader.getData(name));
        // The repeat shows that a failure is not remembered: two calls must give two error lines.
        Assert.Null(reader.getData(name));
        Assert.Equal(2, capture.Messages(LogLevel.Error).Count(m => m.StartsWith("err:" + name + "出错==", StringComparison.Ordinal)));
        Assert.False(reader.Datas.ContainsKey(name));
    }

    [Fact]
    public void ATableFixedAfterAFailureIsReadOnTheNextCall()
    {
        var (f, reader) = Make();
        using var _ = f;
        Assert.Null(reader.getData("nowhere"));

        // The table arrives later under that name (as after a content update).
        f.Loader.assetDic["Assets/DesignDatas/nowhere.json"] = "designdatas";
        // The two dictionaries use different keys: assetDic has the full path, openedAssets the
        // path without "Assets/". Placing the asset here as already opened avoids the need for a
        // bundle that contains it.
        f.Loader.openedAssets["DesignDatas/nowhere.json"] = new TextAsset("nowhere", """{ "R1": { "a": "1" } }""");
        Assert.Equal("1", (string?)reader.getData("nowhere")!["R1"]!["a"]);
    }

    [Fact]
    public void TheSelfTestLogsTheCharacterRows()
    {
        var (f, reader) = Make();
        using var _ = f;
        using var capture = new LogCapture();
        reader.test();

        var lines = capture.Messages(LogLevel.Info).ToList();
        // The row must be logged on one line with its name as plain characters; an escaped or
        // indented form would not match.
        Assert.Contains("data = { \"name\": \"剑士\" }", lines);
        Assert.Contains("a : 剑士", lines);
        Assert.Contains("b : 弓手", lines);
    }
}
