using System.Text.Json.Nodes;
using Core.Tests.Checker;

namespace Core.Tests.Fuzz;

/// <summary>
/// The design-table readers of the checker under broken tables: the sample tables, mutated at
/// the text level (cuts, flipped characters, duplicated rows) and at the cell level (cells of
/// every JSON kind, hostile texts, missing columns, rows that are no objects, missing tables),
/// reach the checker through the asset service and the table cache. Every pass must end with
/// a report, and no component callback may throw.
/// </summary>
public sealed class DesignTableFuzzTests
{
    /// <summary>Fixed, so every run makes the same mutations; change it only on purpose.</summary>
    public const int Seed = 20261229;

    private const int Attempts = 120;

    private static readonly JsonNode?[] HostileCells =
    [
        null, 0, -1, 2147483648L, 1e300, 0.5, true, new JsonArray(), new JsonObject(), "", "0", " 7 ", "-0", "00", "&", "&&", ",", ",,",
        "#", "##", "I1001,", ",I1001", "A9001&", "&A9001", "2147483648", "+3", "1,000", "\u0000", "\uD800", "H1001&H1001",
        new string('&', 5000), new string('9', 400), "hero_", "war_flower", "npc", "S", "E", "I", "M", "B", "A",
    ];

    [Fact]
    public void BrokenTablesEndInAReportNeverInAThrow()
    {
        var random = new Random(Seed);
        var sample = CheckerRun.SampleTexts();
        var names = sample.Keys.Order(StringComparer.Ordinal).ToArray();
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var texts = new Dictionary<string, string>(sample, StringComparer.Ordinal);
            var mutations = 1 + random.Next(6);
            for (var m = 0; m < mutations; m++)
            {
                var name = names[random.Next(names.Length)];
                if (!texts.TryGetValue(name, out var text))
                {
                    continue;
                }

                switch (random.Next(8))
                {
                    case 0:
                        texts[name] = text[..random.Next(text.Length)];
                        break;
                    case 1:
                        var chars = text.ToCharArray();
                        chars[random.Next(chars.Length)] = "{}[]\",:&#0a\\"[random.Next(12)];
                        texts[name] = new string(chars);
                        break;
                    case 2:
                        texts.Remove(name);
                        break;
                    case 3:
                        // The first row once more under the same key.
                        var lines = text.Split('\n');
                        texts[name] = lines.Length > 2 ? string.Join('\n', lines.Take(2).Concat([lines[1].TrimEnd(',') + ","]).Concat(lines.Skip(2))) : text;
                        break;
                    default:
                        texts[name] = MutateCells(text, random);
                        break;
                }
            }

            using var run = new CheckerRun(texts);
            if (random.Next(2) == 0)
            {
                run.LoadToReady();
            }

            run.Pass();
            Assert.True(run.Tool.checkToolState == 2, "attempt " + attempt);
            Assert.NotEqual("", run.Tool.InfoText);
            var thrown = run.ErrorLines.Where(l => l.StartsWith("CheckDataTool.", StringComparison.Ordinal) || l.StartsWith("CheckerBoot.", StringComparison.Ordinal));
            Assert.True(!thrown.Any(), "attempt " + attempt + ": " + string.Join("\n", thrown));
        }
    }

    /// <summary>Each table on its own: its first row twice, its text cut in half, its first row a number, its first row's first column gone.</summary>
    [Fact]
    public void EveryTableBrokenOnItsOwnEndsInAReport()
    {
        var sample = CheckerRun.SampleTexts();
        foreach (var (name, text) in sample)
        {
            var lines = text.Split('\n');
            var table = (JsonObject)JsonNode.Parse(text)!;
            var (firstId, firstRow) = table.GetAt(0);
            var noColumn = (JsonObject)table.DeepClone();
            var firstColumn = ((JsonObject)firstRow!).GetAt(0).Key;
            ((JsonObject)noColumn[firstId]!).Remove(firstColumn);
            var numberRow = (JsonObject)table.DeepClone();
            numberRow[firstId] = 7;
            foreach (var broken in new[]
            {
                string.Join('\n', lines.Take(2).Concat([lines[1].TrimEnd(',') + ","]).Concat(lines.Skip(2))),
                text[..(text.Length / 2)],
                numberRow.ToJsonString(),
                noColumn.ToJsonString(),
            })
            {
                using var run = new CheckerRun(new Dictionary<string, string>(sample) { [name] = broken });
                run.LoadToReady();
                run.Pass();
                Assert.True(run.Tool.checkToolState == 2, name);
                var thrown = run.ErrorLines.Where(l => l.StartsWith("CheckDataTool.", StringComparison.Ordinal) || l.StartsWith("CheckerBoot.", StringComparison.Ordinal));
                Assert.True(!thrown.Any(), name + ": " + string.Join("\n", thrown));
            }
        }
    }

    private static string MutateCells(string text, Random random)
    {
        JsonObject table;
        try
        {
            // An earlier mutation may have broken the text already; then it stays as it is.
            if (JsonNode.Parse(text) is not JsonObject parsed || parsed.Count == 0)
            {
                return text;
            }

            table = parsed;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            return text;
        }

        var (id, node) = table.GetAt(random.Next(table.Count));
        if (node is not JsonObject row || random.Next(10) == 0)
        {
            table[id] = HostileCells[random.Next(HostileCells.Length)]?.DeepClone();
            return table.ToJsonString();
        }

        if (row.Count == 0)
        {
            return text;
        }

        var (column, _) = row.GetAt(random.Next(row.Count));
        if (random.Next(4) == 0)
        {
            row.Remove(column);
        }
        else
        {
            row[column] = HostileCells[random.Next(HostileCells.Length)]?.DeepClone();
        }

        return table.ToJsonString();
    }
}
