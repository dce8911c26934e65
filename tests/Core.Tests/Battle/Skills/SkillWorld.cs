using Battle;
using Core.Tests.Battle.Units;
using Engine;
using Platform;

namespace Core.Tests.Battle.Skills;

/// <summary>
/// A fight without a battle scene: a headless loop, a director in its fight phase with one wave,
/// the result tally, and units without models built as soldiers. The battle random is seeded.
/// </summary>
internal sealed class SkillWorld : IDisposable
{
    public const int Seed = 11;

    public SkillWorld()
    {
        CoreState.Reset();
        Dabuger.Dabug.isEnable = true;
        Host = new HeadlessHost(0.02f);
        Log = new LogCapture();
        BattleManager.battleResults = new BattleResults();
        BattleManager.battleResults.init(0, "S1", null, 1);
        BattleRandom.Seed = Seed;
        Director = new GameObject("BattleManager").AddComponent<BattleManager>();
        Director.numOfBattle = 1;
        Director.battleIndex = 0;
        Director.team2[0] = new List<RoleBase>();
        Director.bState = BattleState.Battle;
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public BattleManager Director { get; }

    /// <summary>The draws the battle random will give from here, as the seeded generator makes them.</summary>
    public static Func<int, int, int> Predicted(int skip = 0)
    {
#pragma warning disable CA5394 // the same generator the battle seeds, to predict its draws
        var r = new System.Random(Seed);
        for (var i = 0; i < skip; i++)
        {
            r.Next(0, 100);
        }

        return (min, max) => r.Next(min, max);
#pragma warning restore CA5394
    }

    /// <summary>A unit on side <paramref name="team"/> at x, listed in its side and the shared list.</summary>
    public Fighter Unit(string name, int team, float x, int hp = 1000, int atk = 100, int def = 0, int mAtk = 100)
    {
        var u = Fighter.Make(name, team);
        u.set5wei(100, hp, atk, def, mAtk, 0);
        u.Transform.Position = new Vector3(x, 0f, 0f);
        (team == 1 ? Director.team1 : Director.curTeam2!).Add(u);
        RoleBase.allRoleList.Add(u);
        BattleManager.battleResults!.registerTeam1(name);
        return u;
    }

    /// <summary>A skill of <paramref name="owner"/> read from a row built here; the row's cells override the defaults.</summary>
    public static SkillActive Skill(RoleBase owner, string effect, params (string Column, string Value)[] cells)
    {
        var row = new Dictionary<string, string>
        {
            ["name"] = "test", ["releaseType"] = "MELEE", ["triggerType"] = "ATK", ["targetType"] = "ENEMY", ["scopeType"] = "DISTANCE_MIN",
            ["targetNum"] = "1", ["distance"] = "50", ["releaseNum"] = "1", ["effectType"] = effect, ["effectAreaType"] = "NO",
            ["preCD"] = "1", ["CD"] = "100", ["effectOdds"] = "100", ["effectValue"] = "0", ["hitType"] = "MUST", ["hitOdds"] = "100",
            ["mpSelfAdd"] = "0", ["mpKillAdd"] = "0", ["drift"] = "0&0", ["skillAction"] = "attack", ["effectAreaNum"] = "3", ["actionOdds"] = "100",
            ["buffGroups"] = "0", ["inheritSkill"] = "0", ["cTriggerType"] = "0", ["isInheritData"] = "0", ["isInheritTarget"] = "0",
            ["summon"] = "0", ["isSmallShake"] = "0", ["attachEffect1"] = "0", ["attachPos1"] = "point1", ["attachEffect2"] = "0",
            ["attachPos2"] = "point1", ["hurtEffect"] = "0", ["bulletEffect"] = "0", ["bulletPos"] = "point3", ["bulletType"] = "0",
            ["bulletSpeed"] = "0.5", ["teleportEffect"] = "0", ["teleportPos"] = "point2", ["skillAudio"] = "0", ["hurtAudio"] = "0", ["teleportAudio"] = "0",
        };
        foreach (var (column, value) in cells)
        {
            row[column] = value;
        }

        var id = "T" + Interlocked.Increment(ref next);
        Tables()[id] = new System.Text.Json.Nodes.JsonObject(row.Select(p => KeyValuePair.Create(p.Key, (System.Text.Json.Nodes.JsonNode?)p.Value)));
        var skill = new SkillActive(id, owner);
        skill.initData("test_skills");
        Assert.NotNull(skill.myData);
        return skill;
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Log.Dispose();
        CoreState.Reset();
    }

    private static int next;

    private static System.Text.Json.Nodes.JsonObject Tables()
    {
        var reader = JsonReader.instance ?? new GameObject("Tables").AddComponent<JsonReader>();
        if (!reader.Datas.TryGetValue("test_skills", out var table))
        {
            table = new System.Text.Json.Nodes.JsonObject();
            reader.Datas["test_skills"] = table;
        }

        return table;
    }
}

/// <summary>A unit without a model that also records its miss word and healing criticals.</summary>
public sealed class Fighter : BareUnit
{
    public override void startShowCureUI(int num, bool isCrit) => Shown.Add("cure " + num + (isCrit ? " crit" : ""));

    public override void startShowMissUI() => Shown.Add("miss");

    public static new Fighter Make(string name, int team) => Make<Fighter>(name, team);
}
