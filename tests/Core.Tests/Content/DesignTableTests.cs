/*
 * Tests DesignTable as JsonReader hands it out. A table of plain text and number cells is kept in
 * a compact form and read through row and cell views; other cell kinds, or a request for the node
 * view, turn it into JSON nodes. Make plants raw bytes in the loader's asset cache, so getData
 * parses them without a bundle holding the table. The assertions on IsCompact show which
 * operations leave the form alone.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Platform;

namespace Core.Tests.Content;

/// <summary>The table cache's kept form: what a reader sees of rows and cells, and the node view for code that edits tables.</summary>
public sealed class DesignTableTests
{
    /// <summary>
    /// A raw string, so the backslashes reach the JSON parser as escapes. The cells differ in what
    /// is hard to keep: escaped text, trailing zeros, an exponent, a negative zero, an id that is
    /// not first, and a row without cells.
    /// </summary>
    private const string Heroes = """
        { "H1": { "id": "H1", "name": "剑士", "hp": "100", "note": "a\"b\\c\u00e9\ud83d\ude00\n" },
          "H2": { "hp": 250, "rate": 1.50, "id": "H2", "big": 1e300, "neg": -0 },
          "H3": {} }
        """;

    /// <summary>
    /// Takes bytes rather than text so that a test can pass invalid UTF-8. The caller owns the
    /// returned fixture and must dispose it.
    /// </summary>
    private static (LoaderFixture, JsonReader) Make(params (string Name, byte[] Bytes)[] tables)
    {
        var f = new LoaderFixture([("designdatas", [])]);
        var reader = f.Root.AddComponent<JsonReader>();
        f.Host.Step();
        foreach (var (name, bytes) in tables)
        {
            // The manifest table is keyed by the path with "Assets/", the asset cache by the path
            // without it. Both entries are needed to look like an asset that has already been
            // loaded.
            f.Loader.assetDic["Assets/DesignDatas/" + name + ".json"] = "designdatas";
            f.Loader.openedAssets["DesignDatas/" + name + ".json"] = new TextAsset(name, bytes);
        }

        return (f, reader);
    }

    private static (string Name, byte[] Bytes) Text(string name, string json) => (name, Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Numbers come back with the characters they were written in, so 1.50 keeps its zero and -0
    /// its sign. An absent column is Missing with null text, not an exception.
    /// </summary>
    [Theory]
    [InlineData("H1", "name", DesignCellKind.Text, "剑士")]
    [InlineData("H1", "note", DesignCellKind.Text, "a\"b\\cé\U0001F600\n")]
    [InlineData("H1", "rate", DesignCellKind.Missing, null)]
    [InlineData("H2", "hp", DesignCellKind.Number, "250")]
    [InlineData("H2", "rate", DesignCellKind.Number, "1.50")]
    [InlineData("H2", "big", DesignCellKind.Number, "1e300")]
    [InlineData("H2", "neg", DesignCellKind.Number, "-0")]
    [InlineData("H2", "id", DesignCellKind.Text, "H2")]
    [InlineData("H3", "id", DesignCellKind.Missing, null)]
    public void ATableReadFromItsAssetIsCompactAndGivesEachCellAsWritten(string id, string column, DesignCellKind kind, string? text)
    {
        var (f, reader) = Make(Text("heroes", Heroes));
        using var _ = f;
        var table = reader.getData("heroes")!;
        Assert.True(table.IsCompact);
        Assert.True(table.TryGetRow(id, out var row));
        Assert.True(row.IsObject);
        Assert.Equal(id, row.Id);
        var cell = row.Cell(column);
        Assert.Equal((kind, text), (cell.Kind, cell.Text));
        // Checked again after the read, since looking at a cell must not switch the table to
        // nodes.
        Assert.True(table.IsCompact);
    }

    [Fact]
    public void RowsAndCellsComeInTheTablesOrder()
    {
        var (f, reader) = Make(Text("heroes", Heroes));
        using var _ = f;
        var table = reader.getData("heroes")!;
        Assert.Equal(3, table.Count);
        Assert.Equal(["H1", "H2", "H3"], Ids(table));
        Assert.True(table.ContainsKey("H3"));
        // Row ids are matched with case, unlike bundle names.
        Assert.False(table.ContainsKey("h1"));
        Assert.False(table.TryGetRow("H4", out var missing));
        Assert.False(missing.IsObject);

        var second = table.RowAt(1);
        // Columns follow the order of their own row in the file, so id is third here although it
        // is first in H1.
        Assert.Equal(["hp", "rate", "id", "big", "neg"], Enumerable.Range(0, second.CellCount).Select(second.ColumnAt));
        Assert.Equal("1.50", second.CellAt(1).Text);
        Assert.Equal(0, table.RowAt(2).CellCount);
        // An index past the end throws, whereas a lookup by an unknown id returns false with an
        // empty row.
        Assert.Throws<ArgumentOutOfRangeException>(() => table.RowAt(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => second.CellAt(5));
        Assert.True(table.IsCompact);
    }

    /// <summary>Stray bytes are read as U+FFFD, as the text path reads them, and the table stays compact.</summary>
    [Fact]
    public void StrayBytesInACellAreReadAsReplacementCharacters()
    {
        var bytes = Encoding.UTF8.GetBytes("""{ "H1": { "name": "ab", "hp": "1" } }""");
        var stray = Array.IndexOf(bytes, (byte)'b');
        // 0xFF cannot occur in UTF-8, so this one byte decodes to U+FFFD. The first 'b' in the
        // text is the one inside "ab", so the quotes around it and the hp cell after it are
        // untouched.
        bytes[stray] = 0xFF;
        var (f, reader) = Make(("stray", bytes));
        using var _ = f;
        var table = reader.getData("stray")!;
        Assert.True(table.IsCompact);
        Assert.True(table.TryGetRow("H1", out var row));
        Assert.Equal("a\uFFFD", row.Cell("name").Text);
        Assert.Equal("1", row.Cell("hp").Text);
    }

    /// <summary>Members that are no rows of text cells keep the table as nodes; readers see them as before.</summary>
    [Fact]
    public void ATableWithCellsOfOtherKindsIsKeptAsNodesAndReadTheSame()
    {
        var (f, reader) = Make(Text("odd", """{ "H1": { "a": true, "b": null, "c": [1], "d": {}, "e": "x", "f": 7 }, "H2": 5, "H3": null }"""));
        using var _ = f;
        var table = reader.getData("odd")!;
        Assert.False(table.IsCompact);
        Assert.True(table.TryGetRow("H1", out var row));
        // True, null, an array and an object are reported as Other without text; e and f still
        // read as text and number, and the absent g as Missing.
        Assert.Equal(
            [(DesignCellKind.Other, null), (DesignCellKind.Other, null), (DesignCellKind.Other, null), (DesignCellKind.Other, null), (DesignCellKind.Text, "x"), (DesignCellKind.Number, "7"), (DesignCellKind.Missing, null)],
            "abcdefg".Select(c => row.Cell(c.ToString())).Select(c => (c.Kind, c.Text)));
        // A member that is not an object still counts as a row and is found by its id. It has no
        // cells, so a reader has to check IsObject to tell it from an empty row.
        Assert.True(table.TryGetRow("H2", out var number));
        Assert.False(number.IsObject);
        Assert.Equal(0, number.CellCount);
        Assert.Equal(DesignCellKind.Missing, number.Cell("a").Kind);
        Assert.False(table.RowAt(2).IsObject);
    }

    /// <summary>
    /// Two kinds of duplicate, a half surrogate, text after the end, a missing closing brace, and a
    /// root that is an array. The compact reader has to be as strict as the node one.
    /// </summary>
    [Theory]
    [InlineData("""{ "H1": { "a": "1", "a": "2" } }""")]
    [InlineData("""{ "H1": { "a": "1" }, "H1": { "a": "2" } }""")]
    [InlineData("""{ "H1": { "a": "\ud800" } }""")]
    [InlineData("""{ "H1": { "a": "1" } } x""")]
    [InlineData("""{ "H1": { "a": "1" }""")]
    [InlineData("""[ { "a": "1" } ]""")]
    public void ATableThatIsNotStrictJsonIsRefusedWithItsError(string json)
    {
        var (f, reader) = Make(Text("bad", json));
        using var _ = f;
        using var capture = new LogCapture();
        Assert.Null(reader.getData("bad"));
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.StartsWith("err:bad出错==", StringComparison.Ordinal));
    }

    /// <summary>Code that edits a table takes its node view; from then on every reader sees the nodes, edits included.</summary>
    [Fact]
    public void TheNodeViewTurnsTheTableIntoNodesThatReadersThenSee()
    {
        var (f, reader) = Make(Text("heroes", Heroes));
        using var _ = f;
        var table = reader.getData("heroes")!;
        // Must be taken before the node view is requested, since the last assertion depends on
        // this view still reading the compact form.
        Assert.True(table.TryGetRow("H1", out var before));

        // ToJsonString needs the nodes, so this call is what converts the table; the comparison
        // shows that nothing was lost or rewritten on the way.
        Assert.Equal(JsonNode.Parse(Heroes)!.ToJsonString(), table.ToJsonString());
        Assert.False(table.IsCompact);
        ((JsonObject)table["H1"]!)["name"] = "弓手";
        table["H9"] = new JsonObject { ["hp"] = "9" };

        Assert.True(table.TryGetRow("H1", out var after));
        Assert.Equal("弓手", after.Cell("name").Text);
        // Fetched again through the reader, which shows that the edit reached the table it keeps.
        // The new row comes after the three old ones, at index 3.
        Assert.Equal("9", reader.getData("heroes")!.RowAt(3).Cell("hp").Text);
        Assert.Equal(4, table.Count);

        // A view made before reads the table as it was.
        Assert.Equal("剑士", before.Cell("name").Text);
    }

    /// <summary>The designers' checker reads every table through the views: a whole pass leaves them all compact.</summary>
    [Fact]
    public void ACheckerPassOverTheSampleTablesLeavesEveryTableCompact()
    {
        using var run = new Checker.CheckerRun(Checker.CheckerRun.SampleTexts());
        run.LoadToReady();
        run.Pass();
        Assert.Contains("没有发现问题", run.Tool.InfoText, StringComparison.Ordinal);
        var tables = JsonReader.Instance!.Datas;
        // Assert.All passes on an empty collection, so the count is checked first to make sure
        // that tables were really loaded.
        Assert.True(tables.Count >= 30);
        Assert.All(tables, t => Assert.True(t.Value.IsCompact, t.Key));
    }

    /// <summary>
    /// Walks Rows with foreach, so the order test covers the enumeration as well as RowAt.
    /// </summary>
    private static List<string> Ids(DesignTable table)
    {
        var ids = new List<string>();
        foreach (var row in table.Rows)
        {
            ids.Add(row.Id);
        }

        return ids;
    }
}
