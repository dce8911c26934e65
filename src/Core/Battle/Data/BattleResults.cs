using System.Text.Encodings.Web;
using System.Text.Json;
using Dabuger;
using Platform;
using Platform.Lua;

namespace Battle;

/// <summary>
/// The tallies of one battle and, at its end, the battle result: a JSON text handed to the
/// scripts' "battleEndReal". Every map is keyed by battle id and keeps its keys in insertion
/// order, which is the order of the JSON lists. Held by <see cref="BattleManager.battleResults"/>;
/// in debug mode there is none.
/// </summary>
public class BattleResults
{
    public LuaTable? otherData;
    public int sourceMode;
    public string? stageId;
    public string bigHeadId;
    public int star;
    public int state;
    public OrderedDictionary<string, int> preNumDic1 = new(StringComparer.Ordinal);
    public OrderedDictionary<string, int> reduceNumDic1 = new(StringComparer.Ordinal);
    public OrderedDictionary<string, int> curHpDic1 = new(StringComparer.Ordinal);
    public OrderedDictionary<string, int> outputNumDic1 = new(StringComparer.Ordinal);
    public OrderedDictionary<string, int> preNumDic2 = new(StringComparer.Ordinal);
    public OrderedDictionary<string, int> reduceNumDic2 = new(StringComparer.Ordinal);
    public OrderedDictionary<string, int> curHpDic2 = new(StringComparer.Ordinal);
    public List<OrderedDictionary<string, int>> outputNumDic2Arr = new();
    public int dieNum;
    public int allNum;

    public BattleResults()
    {
        bigHeadId = "";
    }

    /// <summary>Stores the input's mode, stage and extra table, with one output map per wave of the published input.</summary>
    public void init(int sMode, string? sId, LuaTable? sData) =>
        init(sMode, sId, sData, BattleManager.battleData?.numOfBattle ?? 0);

    /// <summary>As <see cref="init(int, string?, LuaTable?)"/> for an input of <paramref name="numOfBattle"/> waves (the set-up builds both records before publishing either).</summary>
    public void init(int sMode, string? sId, LuaTable? sData, int numOfBattle)
    {
        sourceMode = sMode;
        stageId = sId;
        otherData = sData;
        preNumDic1 = new(StringComparer.Ordinal);
        reduceNumDic1 = new(StringComparer.Ordinal);
        curHpDic1 = new(StringComparer.Ordinal);
        outputNumDic1 = new(StringComparer.Ordinal);
        preNumDic2 = new(StringComparer.Ordinal);
        reduceNumDic2 = new(StringComparer.Ordinal);
        curHpDic2 = new(StringComparer.Ordinal);
        outputNumDic2Arr = new List<OrderedDictionary<string, int>>();
        for (var i = 0; i < numOfBattle; i++)
        {
            outputNumDic2Arr.Add(new(StringComparer.Ordinal));
        }
    }

    /// <summary>Registers a player's unit for the damage tally, at 0.</summary>
    public void registerTeam1(string battleId) => Put(outputNumDic1, battleId, 0, "damage tally of the player's side");

    /// <summary>Registers an enemy unit of wave <paramref name="wave"/> for the damage tally, at 0.</summary>
    public void registerTeam2(int wave, string battleId)
    {
        if (wave >= 0 && wave < outputNumDic2Arr.Count)
        {
            Put(outputNumDic2Arr[wave], battleId, 0, "damage tally of wave " + (wave + 1));
        }
    }

    /// <summary>Names the enemy soldier the result reports; the last one created wins.</summary>
    public void setBigHeadId(string bhId) => bigHeadId = bhId;

    /// <summary>
    /// Adds damage to a unit's output (its master's, for a pet, summon or attendant). Only
    /// registered ids count: the player's side in its map, an enemy in the map of the current
    /// wave (the last wave once the index has passed it).
    /// </summary>
    public void setOutputNum(RoleBase? role, int num)
    {
        if (role is null)
        {
            return;
        }

        if (role.myMaster is { } master)
        {
            role = master;
        }

        var id = role.battleId;
        if (id is null)
        {
            return;
        }

        if (role.myTeam == 1)
        {
            if (outputNumDic1.TryGetValue(id, out var sum))
            {
                outputNumDic1[id] = sum + num;
            }

            return;
        }

        var w = ReportedWave(role.battle.Director);
        if (w >= 0 && outputNumDic2Arr[w].TryGetValue(id, out var sum2))
        {
            outputNumDic2Arr[w][id] = sum2 + num;
        }
    }

    /// <summary>
    /// Troops lost from a starting count (hundredths), the hit points left and the hit points per
    /// troop: number − T − R, never below 0, where T = (curHP ÷ perHP) × 100 in single precision,
    /// truncated, and R = 1 when a troop is partly hurt. 420 of 1000 at 50 a troop loses 160.
    /// </summary>
    public static int lossOf(int number, int curHP, int perHP)
    {
        var quotient = (float)curHP / perHP;
        var whole = (int)(quotient * 100f);
        var partly = curHP % perHP > 0 ? 1 : 0;
        return Math.Max(0, number - whole - partly);
    }

    /// <summary>Star rating: max(1, 3 − deaths) when won, 0 when lost.</summary>
    public static int starsOf(bool isWin, int dieNum) => isWin ? Math.Max(1, 3 - dieNum) : 0;

    /// <summary>Fills the loss maps and the player's death count from the director's rosters.</summary>
    public void getReduceNum()
    {
        var manager = BattleManager.Instance;
        var team1All = manager?.team1All ?? [];
        var team2All = manager?.team2All ?? [];
        allNum = team1All.Count;
        Dabug.Log("获取减少的数量，队伍数量 ========" + allNum);
        foreach (var role in team1All.ToArray())
        {
            if (role is null)
            {
                continue;
            }

            if (role.isDead)
            {
                dieNum += 1;
            }

            Tally(role, preNumDic1, reduceNumDic1, curHpDic1, "player's side");
        }

        foreach (var role in team2All.ToArray())
        {
            if (role is null)
            {
                continue;
            }

            GuardPerHP(role);
            Dabug.Log("22role.battleId==" + role.battleId);
            Tally(role, preNumDic2, reduceNumDic2, curHpDic2, "enemy side");
        }
    }

    /// <summary>Builds the result and hands it, with the input's extra table, to the scripts' "battleEndReal".</summary>
    public void sendToLua(bool isWin)
    {
        var json = buildResultJson(isWin);
        BattleLua.sendBattleResultsToLua(json, otherData);
    }

    /// <summary>The result record of this battle as the scripts read it.</summary>
    public resultsData buildResults(bool isWin)
    {
        state = isWin ? 1 : 0;
        getReduceNum();
        star = starsOf(isWin, dieNum);
        var data = new resultsData
        {
            sourceMode = sourceMode,
            stageId = stageId,
            bigHeadId = bigHeadId,
            star = star,
            state = state,
        };
        data.heroShapePos1 = Beans(reduceNumDic1.Keys, (key, id) => LossBean(key, id, preNumDic1, reduceNumDic1, curHpDic1), data.shapePosBean1);
        data.heroShapePos2 = Beans(reduceNumDic2.Keys, (key, id) => LossBean(key, id, preNumDic2, reduceNumDic2, curHpDic2), data.shapePosBean2);
        data.heroOutputBean1 = Beans(outputNumDic1.Keys, (key, id) => new outputBean { id = id, num = outputNumDic1[key] }, data.outputBean1);

        // A battle without waves reports an empty wave rather than indexing one that is not there.
        data.heroOutputBean2 = new outputBean();
        var w = ReportedWave(BattleManager.Instance);
        if (w >= 0)
        {
            var map = outputNumDic2Arr[w];
            data.heroOutputBean2 = Beans(map.Keys, (key, id) => new outputBean { id = id, num = map[key] }, data.outputBean2) ?? data.heroOutputBean2;
        }

        return data;
    }

    /// <summary>The result JSON: keys in declared order at every level, absent objects and texts as null, empty lists as [].</summary>
    public string buildResultJson(bool isWin) => ToJson(buildResults(isWin));

    public static string ToJson(resultsData data)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("sourceMode", data.sourceMode);
            WriteText(w, "stageId", data.stageId);
            WriteText(w, "bigHeadId", data.bigHeadId);
            w.WriteNumber("star", data.star);
            w.WriteNumber("state", data.state);
            WriteReduce(w, "heroShapePos1", data.heroShapePos1);
            WriteReduce(w, "heroShapePos2", data.heroShapePos2);
            WriteOutput(w, "heroOutputBean1", data.heroOutputBean1);
            WriteOutput(w, "heroOutputBean2", data.heroOutputBean2);
            WriteList(w, "shapePosBean1", data.shapePosBean1, WriteReduce);
            WriteList(w, "shapePosBean2", data.shapePosBean2, WriteReduce);
            WriteList(w, "outputBean1", data.outputBean1, WriteOutput);
            WriteList(w, "outputBean2", data.outputBean2, WriteOutput);
            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    // The reported wave: the director's current wave index capped at the last wave; −1 when there is no wave to report.
    private int ReportedWave(BattleManager? manager)
    {
        var index = manager?.battleIndex ?? -1;
        if (index >= outputNumDic2Arr.Count)
        {
            index = outputNumDic2Arr.Count - 1;
        }

        return index;
    }

    // One side's beans in tally order: the hero's (its id without the hero prefix; the last one
    // wins) is returned apart, every other unit's is added to the list.
    private static T? Beans<T>(IEnumerable<string> keys, Func<string, string, T> bean, List<T> others)
        where T : class
    {
        T? hero = null;
        foreach (var key in keys)
        {
            if (key.StartsWith(Hero.battleIdStart, StringComparison.Ordinal))
            {
                hero = bean(key, key[Hero.battleIdStart.Length..]);
            }
            else
            {
                others.Add(bean(key, key));
            }
        }

        return hero;
    }

    private static reduceBean LossBean(string key, string id, OrderedDictionary<string, int> pre, OrderedDictionary<string, int> reduce, OrderedDictionary<string, int> hp) =>
        new() { id = id, preNum = pre[key], num = reduce[key], curHP = hp[key] };

    private static void GuardPerHP(RoleBase role)
    {
        if (role.perHP == 0)
        {
            role.perHP = 1;
            Dabug.LogError(role.roleId + "=role.perHP==0");
        }
    }

    private void Tally(RoleBase role, OrderedDictionary<string, int> pre, OrderedDictionary<string, int> reduce, OrderedDictionary<string, int> hp, string side)
    {
        GuardPerHP(role);
        if (role.battleId is not { } id)
        {
            EngineLog.Warning("battle result: a unit of the " + side + " (" + role.roleId + ") has no battle id and is not reported");
            return;
        }

        var repeated = pre.ContainsKey(id);
        pre[id] = role.number;
        reduce[id] = lossOf(role.number, role.curHP, role.perHP);
        hp[id] = role.curHP;
        if (repeated)
        {
            EngineLog.Warning("battle result: battle id \"" + id + "\" is used twice on the " + side + "; the later unit's losses are reported");
        }
    }

    private static void Put(OrderedDictionary<string, int> map, string id, int value, string what)
    {
        if (map.ContainsKey(id))
        {
            EngineLog.Warning("battle result: battle id \"" + id + "\" is registered twice in the " + what);
        }

        map[id] = value;
    }

    private static void WriteText(Utf8JsonWriter w, string name, string? value)
    {
        if (value is null)
        {
            w.WriteNull(name);
        }
        else
        {
            w.WriteString(name, value);
        }
    }

    private static void WriteReduce(Utf8JsonWriter w, string? name, reduceBean? bean)
    {
        if (name is not null)
        {
            w.WritePropertyName(name);
        }

        if (bean is null)
        {
            w.WriteNullValue();
            return;
        }

        w.WriteStartObject();
        WriteText(w, "id", bean.id);
        w.WriteNumber("preNum", bean.preNum);
        w.WriteNumber("num", bean.num);
        w.WriteNumber("curHP", bean.curHP);
        w.WriteEndObject();
    }

    private static void WriteOutput(Utf8JsonWriter w, string? name, outputBean? bean)
    {
        if (name is not null)
        {
            w.WritePropertyName(name);
        }

        if (bean is null)
        {
            w.WriteNullValue();
            return;
        }

        w.WriteStartObject();
        WriteText(w, "id", bean.id);
        w.WriteNumber("num", bean.num);
        w.WriteEndObject();
    }

    private static void WriteList<T>(Utf8JsonWriter w, string name, List<T> list, Action<Utf8JsonWriter, string?, T> write)
    {
        w.WriteStartArray(name);
        foreach (var item in list)
        {
            write(w, null, item);
        }

        w.WriteEndArray();
    }

    /// <summary>The result as the scripts read it; declared order is the JSON key order.</summary>
    public class resultsData
    {
        public int sourceMode;
        public string? stageId;
        public string bigHeadId = "";
        public int star;
        public int state;
        public reduceBean? heroShapePos1;
        public reduceBean? heroShapePos2;
        public outputBean? heroOutputBean1;
        public outputBean heroOutputBean2 = new();
        public List<reduceBean> shapePosBean1 = new();
        public List<reduceBean> shapePosBean2 = new();
        public List<outputBean> outputBean1 = new();
        public List<outputBean> outputBean2 = new();
    }

    /// <summary>One unit's losses: troops at the start and lost (hundredths), hit points at the end.</summary>
    public class reduceBean
    {
        public string? id;
        public int preNum;
        public int num;
        public int curHP;
    }

    /// <summary>One unit's damage dealt.</summary>
    public class outputBean
    {
        public string? id;
        public int num;
    }
}
