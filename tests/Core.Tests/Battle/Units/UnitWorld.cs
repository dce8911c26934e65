using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Battle;
using Core.Tests.Content;
using Engine;
using Platform;

namespace Core.Tests.Battle.Units;

/// <summary>
/// What unit construction stands on, without a battle: a headless loop, the asset service with
/// the shipped unit models and the common art in their bundles, the built-in resources (the blob
/// shadow), and the design-table cache holding the shipped tables. Resets every static on both ends.
/// </summary>
internal sealed class UnitWorld : IDisposable
{
    private static readonly string Assets = Path.Combine(RepoPaths.Content, "Assets");
    private readonly LoaderFixture fixture;

    /// <param name="moreBundles">Further shipped bundles to serve (the battle UI, the effects).</param>
    public UnitWorld(params string[] moreBundles)
    {
        CoreState.Reset();
        Dabuger.Dabug.isEnable = true;
        Resources.RootPath = Path.Combine(RepoPaths.Content, "Resources");
        Log = new LogCapture();
        var bundles = new List<(string, string[])>();
        var texts = new List<(string, string, string)>();
        using var map = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Content, "bundles.json")));
        foreach (var b in map.RootElement.GetProperty("bundles").EnumerateArray())
        {
            var name = b.GetProperty("name").GetString()!;
            if (name != "arts_commonres" && name != "arts_battleres_effs" && name != "arts_battleres_battleui" && !name.StartsWith("arts_battleres_roles_", StringComparison.Ordinal) && !moreBundles.Contains(name))
            {
                continue;
            }

            bundles.Add((name, []));
            foreach (var folder in b.GetProperty("folders").EnumerateArray())
            {
                var dir = Path.Combine(Assets, folder.GetString()!);
                foreach (var file in Directory.Exists(dir) ? Directory.GetFiles(dir, "*", SearchOption.AllDirectories) : [])
                {
                    if (file.EndsWith(".prefab", StringComparison.Ordinal) || file.EndsWith(".mat", StringComparison.Ordinal))
                    {
                        var rel = Path.GetRelativePath(Assets, file).Replace('\\', '/');
                        texts.Add((name, "Assets/" + rel, File.ReadAllText(file, Encoding.UTF8)));
                    }
                }
            }
        }

        fixture = new LoaderFixture([.. bundles], texts: [.. texts]);
        var cache = new GameObject("Tables");
        Tables = cache.AddComponent<JsonReader>();
        foreach (var file in Directory.GetFiles(Path.Combine(Assets, "DesignDatas"), "*.json"))
        {
            Tables.Datas[Path.GetFileNameWithoutExtension(file)] = (JsonObject)JsonNode.Parse(File.ReadAllText(file))!;
        }
    }

    public HeadlessHost Host => fixture.Host;

    public JsonReader Tables { get; }

    public LogCapture Log { get; }

    /// <summary>The row ids of a shipped design table, in file order.</summary>
    public IEnumerable<string> Rows(string table) => Tables.Datas[table].Select(p => p.Key);

    /// <summary>A design table replaced for one test.</summary>
    public void Table(string name, string json) => Tables.Datas[name] = (JsonObject)JsonNode.Parse(json)!;

    /// <summary>A cell of a shipped table row, edited for one test (the table is a copy per world).</summary>
    public void Cell(string table, string id, string column, string value) => ((JsonObject)Tables.Datas[table][id]!)[column] = value;

    public void Dispose()
    {
        EngineLoop.Reset();
        fixture.Dispose();
        Log.Dispose();
        CoreState.Reset();
    }
}

/// <summary>A soldier that can stand alone: no model, no wiring; the machine built as a soldier's.</summary>
public class BareUnit : Soldier
{
    public readonly List<string> Shown = new();

    public override void startShowHurtUI(int num, bool isCrit) => Shown.Add("hurt " + num + (isCrit ? " crit" : ""));

    public override void startShowCureUI(int num, bool isCrit) => Shown.Add("cure " + num);

    public override void startShowXishouUI() => Shown.Add("absorb");

    public static BareUnit Make(string name = "bare", int team = 1) => Make<BareUnit>(name, team);

    /// <summary>A soldier of kind <typeparamref name="T"/> without a model: a record, its machine in Standby, every buff count 0.</summary>
    public static T Make<T>(string name, int team)
        where T : RoleBase, new()
    {
        var go = new GameObject(name);
        var u = go.AddComponent<T>();
        u.myTeam = team;
        u.battleId = name;
        u.myData = go.AddComponent<roleData>();
        u.myData.ID = name;
        u.myData.modelD = 0.5f;
        u.createFSM();
        u.curState = StateID.Standby;
        foreach (var t in Enum.GetValues<Buff.TYPE>())
        {
            u.buffStateCount[t] = 0;
        }

        return u;
    }

    /// <summary>Puts an effect buff on the unit as the buffs will: in its list and counted.</summary>
    public Buff Hold(Buff.TYPE type, float odds = 0f, int value = 0)
    {
        var b = Buff.Of(this, type, odds, value);
        (b.ownType == Buff.OWN_TYPE.PROPERTY ? propertyBuffArray : effectBuffArray).Add(b);
        countBuffState(type, 1);
        return b;
    }
}
