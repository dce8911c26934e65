using System.Text.Json.Nodes;
using Battle;
using Core.Tests.Battle.Units;
using Engine;
using Platform;

namespace Core.Tests.Battle.Buffs;

/// <summary>
/// Buffs without a battle scene: a headless loop, a design-table cache whose "buff" table the
/// test writes row by row, an optional bare director for the side lists. Resets every static on
/// both ends.
/// </summary>
internal sealed class BuffWorld : IDisposable
{
    public BuffWorld()
    {
        CoreState.Reset();
        Dabuger.Dabug.isEnable = true;
        Host = new HeadlessHost(0.02f);
        Log = new LogCapture();
        Tables = new GameObject("Tables").AddComponent<JsonReader>();
        Tables.Datas["buff"] = new JsonObject();
    }

    public HeadlessHost Host { get; }

    public JsonReader Tables { get; }

    public LogCapture Log { get; }

    /// <summary>A row of "buff": the type and duration, then any other cells as "column=value" pairs.</summary>
    public void Buff(string id, string type, int lastedRound, params string[] cells)
    {
        var row = new JsonObject
        {
            ["type"] = type,
            ["effectOdds"] = "0",
            ["effectOddsA"] = "0",
            ["effectValue"] = "0",
            ["lastedRound"] = lastedRound.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["isCanDispel"] = "1",
            ["isDebuff"] = "0",
            ["isControl"] = "0",
            ["fromId_toId"] = "0",
            ["artPos"] = "0",
            ["artName"] = "0",
            ["releaseArtPos"] = "0",
            ["releaseArtName"] = "0",
            ["overArtPos"] = "0",
            ["overArtName"] = "0",
            ["replaceModel"] = "",
        };
        foreach (var c in cells)
        {
            var eq = c.IndexOf('=');
            row[c[..eq]] = c[(eq + 1)..];
        }

        Tables.Datas["buff"]![id] = row;
    }

    public void Table(string name, string json) => Tables.Datas[name] = (JsonObject)JsonNode.Parse(json)!;

    /// <summary>A bare director with the two sides as lists.</summary>
    public static BattleManager Director(List<RoleBase> team1, List<RoleBase> wave)
    {
        BattleManager.battleData = null;
        var bm = new GameObject("director").AddComponent<BattleManager>();
        bm.team1.AddRange(team1);
        bm.battleIndex = 0;
        bm.team2[0] = wave;
        return bm;
    }

    public static BareUnit Unit(string name = "holder", int team = 1, int hp = 1000)
    {
        var u = BareUnit.Make(name, team);
        u.set5wei(100, hp, 0, 0, 0, 0);
        return u;
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Log.Dispose();
        CoreState.Reset();
    }
}
