using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Core.Tests.Checker;
using Core.Tests.Content;
using Engine;
using Platform;
using Tests.Shared;

namespace Core.Tests.Fuzz;

/// <summary>
/// The table cache's compact reader against the strict text path it stands in for: the sample
/// tables and a table of awkward cells (escapes, numbers, CJK, empty texts), mutated in text, in
/// bytes (stray bytes) and in cells (every JSON kind, repeated columns). A table the text path
/// refuses must give none; one it takes must read the same through the cache, member by member
/// and cell by cell, and give the same nodes.
/// </summary>
public sealed class DesignTableFormFuzzTests
{
    /// <summary>Fixed, so every run makes the same mutations; change it only on purpose.</summary>
    public const int Seed = 20261227;

    private const int Attempts = 400;

    private const string Awkward = """
        { "A1": { "id": "A1", "t": "\u5251\"\\\/\b\f\n\r\t", "n": 12, "f": -1.50e+3, "e": "", "z": "0", "cjk": "暗影刺客的传说" },
          "A2": { "n": 0, "id": "A2", "t": "\ud83d\ude00", "e": "", "x": "&&" },
          "A3": {} }
        """;

    private static readonly string[] Cells =
    [
        "null", "true", "false", "[]", "{}", "[1,{\"a\":2}]", "{\"a\":\"1\"}", "0", "-0", "1e400", "2147483648", "0.10", "\"\"", "\"\\ud800\"",
        "\"\\u0000\"", "\"é\"", "\"a\",\"id\":\"dup\"", "\"a\",\"\\u0069d\":\"dup\"",
    ];

    [Fact]
    public void TheCompactReaderReadsEveryTableAsTheTextPathDoes()
    {
        var random = new Random(Seed);
        var samples = CheckerRun.SampleTexts().Values.Order(StringComparer.Ordinal).Append(Awkward).ToArray();
        var compact = 0;
        using var f = new LoaderFixture([("designdatas", [])]);
        var reader = f.Root.AddComponent<JsonReader>();
        f.Host.Step();
        using var capture = new LogCapture();
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var sample = samples[random.Next(samples.Length)];
            var bytes = (attempt % 4) switch
            {
                0 => Encoding.UTF8.GetBytes(sample),
                1 => Encoding.UTF8.GetBytes(FuzzMutator.Mutate(sample, random)),
                2 => FuzzMutator.Mutate(Encoding.UTF8.GetBytes(sample), random),
                _ => Encoding.UTF8.GetBytes(MutateCell(sample, random)),
            };

            var name = "t" + attempt;
            f.Loader.assetDic["Assets/DesignDatas/" + name + ".json"] = "designdatas";
            f.Loader.openedAssets["DesignDatas/" + name + ".json"] = new TextAsset(name, bytes);
            var expected = Strict(new TextAsset(name, bytes).text);
            var table = reader.getData(name);
            if (expected is null)
            {
                Assert.Null(table);
                continue;
            }

            Assert.NotNull(table);
            compact += table.IsCompact ? 1 : 0;
            Same(expected, table, "attempt " + attempt);
        }

        // Most tables that read at all are kept compact.
        Assert.InRange(compact, Attempts / 3, Attempts);
    }

    /// <summary>What the strict text path makes of a table's text; none where it refuses it.</summary>
    private static JsonObject? Strict(string text)
    {
        try
        {
            return StrictJson.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void Same(JsonObject expected, DesignTable table, string where)
    {
        Assert.Equal(expected.Count, table.Count);
        var index = 0;
        foreach (var row in table.Rows)
        {
            var (id, node) = expected.GetAt(index++);
            Assert.True(id == row.Id, where);
            Assert.True(table.TryGetRow(id, out var byId) && byId.Id == id, where);
            Assert.True(node is JsonObject == row.IsObject, where + " " + id);
            var cells = node as JsonObject ?? [];
            Assert.Equal(cells.Count, row.CellCount);
            for (var i = 0; i < cells.Count; i++)
            {
                var (column, value) = cells.GetAt(i);
                var want = Cell(value);
                Assert.True(column == row.ColumnAt(i), where + " " + id);
                Assert.True(want == (row.CellAt(i).Kind, row.CellAt(i).Text), where + " " + id + "." + column);
                Assert.True(want == (row.Cell(column).Kind, row.Cell(column).Text), where + " " + id + "." + column);
            }

            Assert.Equal(DesignCellKind.Missing, row.Cell("no such column").Kind);
        }

        Assert.Equal(expected.ToJsonString(), table.ToJsonString());
    }

    /// <summary>A cell as the readers took it from the nodes: a string, a number's JSON text, or nothing.</summary>
    private static (DesignCellKind, string?) Cell(JsonNode? node) => node switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.String => (DesignCellKind.Text, v.GetValue<string>()),
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => (DesignCellKind.Number, v.ToJsonString()),
        _ => (DesignCellKind.Other, null),
    };

    /// <summary>One cell's value (after a colon) replaced by JSON of another kind, an escape, or a repeated column.</summary>
    private static string MutateCell(string text, Random random)
    {
        for (var tries = 0; tries < 20; tries++)
        {
            var colon = text.IndexOf("\":", random.Next(text.Length), StringComparison.Ordinal);
            if (colon < 0)
            {
                continue;
            }

            var start = colon + 2;
            while (start < text.Length && text[start] == ' ')
            {
                start++;
            }

            if (start >= text.Length || text[start] != '"')
            {
                continue;
            }

            var end = text.IndexOf('"', start + 1);
            if (end < 0)
            {
                continue;
            }

            return text[..start] + Cells[random.Next(Cells.Length)] + text[(end + 1)..];
        }

        return text;
    }
}
