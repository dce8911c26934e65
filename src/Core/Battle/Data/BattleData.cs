using Dabuger;
using Engine;
using Platform;
using Platform.Lua;

namespace Battle;

/// <summary>
/// The battle input: everything a battle needs before any scene object exists, read from the
/// script's battle table and, by source mode, from the design tables "stage", "formation",
/// "monster", "soldier", "trialData" and "message". One record per battle, held by
/// <see cref="BattleManager.battleData"/>; built once by <see cref="init"/>, then only read.
/// A table or row that cannot make a battle throws <see cref="BattleSetupException"/>; the
/// director publishes the record only when the whole set-up succeeded.
/// </summary>
public partial class BattleData
{
    public const int BATTLE_ATTR_TYPE_CRIT_CHANCE = 6;
    public const int BATTLE_ATTR_TYPE_CRIT_HURT = 7;
    public const int BATTLE_ATTR_TYPE_DODGE = 8;
    public const int BATTLE_ATTR_TYPE_HIT_RATIO = 9;
    public const int BATTLE_ATTR_TYPE_PHYSICAL_PEN = 10;
    public const int BATTLE_ATTR_TYPE_MAGIC_PEN = 11;

    /// <summary>The stage offers three wave positions.</summary>
    public const int MaxWaves = 3;

    /// <summary>The line-up has five formation places a side, the hero included.</summary>
    public const int MaxUnitsPerSide = 5;

    /// <summary>The popup a unit shows when an attack misses it; reloaded by every set-up.</summary>
    public static string BATTLE_UI_TEXT_MESS_MISS_01
    {
        get => BattleWorldState.Current.missText1;
        set => BattleWorldState.Current.missText1 = value;
    }

    /// <summary>The popup a unit shows when its shield absorbs a hit; reloaded by every set-up.</summary>
    public static string BATTLE_UI_TEXT_MESS_MISS_02
    {
        get => BattleWorldState.Current.missText2;
        set => BattleWorldState.Current.missText2 = value;
    }

    public LuaTable? otherData;
    public LuaTable? dropList;
    public int sourceType;
    public int sourceMode;
    public string? stageId;
    public string? trialId;
    public int numOfBattle;
    public bool isAutoBattle;
    public BattleRoleData? heroData1;
    public List<BattleRoleData> teamData1 = new();
    public BattleRoleData?[] heroData2Arr = [];
    public List<BattleRoleData>[] teamData2Arr = [];
    public string stageFile = "";
    public string stagePref = "";
    public string stagePath = "";
    public string cameraPref = "";
    public string skyBoxMat = "";
    public bool isFog;
    public Color fogColor;
    public float startDistance;
    public float endDistance;
    public Color skyColor;
    public Color equatorColor;
    public Color groundColor;
    public string sceneAudio = "";
    public List<stageBuff> stageBuffs;

    public BattleData()
    {
        stageBuffs = new List<stageBuff>();
    }

    /// <summary>Whether a source mode builds a battle (with source type 0).</summary>
    public static bool IsKnownSourceMode(int mode) => mode is >= -1 and <= 4;

    /// <summary>
    /// Builds the record from the script's battle table. Source type 0 with source mode −1 or 0
    /// reads the stage row's formations as waves; 1, 2 and 4 fight "hero2"/"team2" on the
    /// environment of stage "S1"; 3 fights them on the trial's stage with the trial's buffs.
    /// Another source type builds nothing but the UI texts (a battle without waves). Source type
    /// 0 with any other source mode is refused, and so is an input over the limits
    /// (<see cref="MaxWaves"/>, <see cref="MaxUnitsPerSide"/>), before anything loads.
    /// </summary>
    public void init(LuaTable data)
    {
        ArgumentNullException.ThrowIfNull(data);
        sourceType = BattleInput.RequiredInt(data, "sourceType", "battle table");
        sourceMode = ReadSourceMode(data, sourceType == 0);
        if (sourceType == 0)
        {
            if (!IsKnownSourceMode(sourceMode))
            {
                throw new BattleSetupException("battle table.sourceMode " + sourceMode + " is not a known source mode (-1 to 4)");
            }

            switch (sourceMode)
            {
                case -1 or 0:
                    isAutoBattle = sourceMode == -1;
                    getTeam1DataInLuaTable(data);
                    stageId = BattleInput.RequiredText(data, "stageId", "battle table");
                    using (var drops = BattleInput.RequiredTable(data, "stageDrops", "battle table"))
                    {
                        dropList = BattleInput.RequiredTable(drops, "dropList", "battle table.stageDrops");
                    }

                    getStageData();
                    otherData = BattleInput.OptionalTable(data, "extraData");
                    break;
                case 1 or 2 or 4:
                    isAutoBattle = true;
                    getEnvironmentSet_test("S1");
                    getTeam1DataInLuaTable(data);
                    numOfBattle = 1;
                    getTeam2DataInLuaTable(data);
                    otherData = BattleInput.OptionalTable(data, "extraData");
                    break;
                default:
                    isAutoBattle = true;
                    getTeam1DataInLuaTable(data);
                    numOfBattle = 1;
                    getTeam2DataInLuaTable(data);
                    otherData = BattleInput.OptionalTable(data, "extraData");
                    trialId = BattleInput.RequiredText(data, "stageId", "battle table");
                    getTrialData();
                    getEnvironmentSet_test(stageId);
                    break;
            }

            checkLimits();
        }

        getBattleUIText();
    }

    /// <summary>The player's side: "hero1" and the entries of "team1".</summary>
    public void getTeam1DataInLuaTable(LuaTable data)
    {
        using (var hero = BattleInput.RequiredTable(data, "hero1", "battle table"))
        {
            heroData1 = new BattleRoleData();
            heroData1.init(hero, "battle table.hero1");
        }

        teamData1 = ReadRoles(data, "team1");
    }

    /// <summary>The enemy side of the one wave: "hero2" when it is a table with an "id", and the entries of "team2".</summary>
    public void getTeam2DataInLuaTable(LuaTable data)
    {
        heroData2Arr = new BattleRoleData?[numOfBattle];
        using (var hero = BattleInput.OptionalTable(data, "hero2"))
        {
            if (hero is not null && hero["id"] is { } id)
            {
                (id as IDisposable)?.Dispose();
                heroData2Arr[0] = new BattleRoleData();
                heroData2Arr[0]!.init(hero, "battle table.hero2");
            }
        }

        teamData2Arr = new List<BattleRoleData>[numOfBattle];
        teamData2Arr[0] = ReadRoles(data, "team2");
    }

    /// <summary>The stage row <see cref="stageId"/>: environment, formations as waves, and its stage buff.</summary>
    public void getStageData()
    {
        var row = getEnvironmentSet_test(stageId);
        var formations = BattleInput.Cell(row, "stage", "formation").Split('&');
        AddStageBuff(row, "stage", "stageBuff", "targetType");
        if (formations.Length > MaxWaves)
        {
            throw new BattleSetupException("stage \"" + stageId + "\" has " + formations.Length + " waves; a battle has at most " + MaxWaves + " enemy waves");
        }

        numOfBattle = formations.Length;
        heroData2Arr = new BattleRoleData?[numOfBattle];
        teamData2Arr = new List<BattleRoleData>[numOfBattle];
        for (var index = 0; index < numOfBattle; index++)
        {
            if (formations[index].Length == 0)
            {
                throw new BattleSetupException("stage \"" + stageId + "\" lists an empty formation id for wave " + (index + 1));
            }

            var formation = BattleInput.Row("formation", formations[index]);
            teamData2Arr[index] = new List<BattleRoleData>();
            for (var j = 1; j <= 5; j++)
            {
                setRoleData(formation, j, index);
            }
        }
    }

    /// <summary>Only the environment columns of a stage row (no formations, no buffs); returns the row.</summary>
    public DesignTableRow getEnvironmentSet_test(string? id)
    {
        var row = BattleInput.Row("stage", id);
        stageFile = BattleInput.Cell(row, "stage", "stageFile");
        stagePref = BattleInput.Cell(row, "stage", "stagePref");
        stagePath = stageFile + "/" + stagePref;
        cameraPref = BattleInput.Cell(row, "stage", "cameraPref");
        skyBoxMat = BattleInput.Cell(row, "stage", "skyBoxMat");
        isFog = BattleInput.CellInt(row, "stage", "isFog") == 1;
        fogColor = getColor(BattleInput.Cell(row, "stage", "fogColor"));
        startDistance = BattleInput.CellFloat(row, "stage", "startDistance");
        endDistance = BattleInput.CellFloat(row, "stage", "endDistance");
        skyColor = getColor(BattleInput.Cell(row, "stage", "skyColor"));
        equatorColor = getColor(BattleInput.Cell(row, "stage", "equatorColor"));
        groundColor = getColor(BattleInput.Cell(row, "stage", "groundColor"));
        sceneAudio = BattleInput.Cell(row, "stage", "sceneAudio");
        return row;
    }

    /// <summary>The trial row <see cref="trialId"/>: its two stage buffs and its stage.</summary>
    public void getTrialData()
    {
        var row = BattleInput.Row("trialData", trialId);
        AddStageBuff(row, "trialData", "stageBuff1", "targetType1");
        AddStageBuff(row, "trialData", "stageBuff2", "targetType2");
        stageId = BattleInput.Cell(row, "trialData", "stage");
    }

    /// <summary>Slot <paramref name="j"/> (1 to 5) of a formation row into wave <paramref name="index"/>.</summary>
    public void setRoleData(DesignTableRow formationData, int j, int index)
    {
        var id = BattleInput.Cell(formationData, "formation", "monsterId" + j);
        var num = BattleInput.Cell(formationData, "formation", "num" + j);
        if (BattleInput.IsNone(id))
        {
            return;
        }

        if (id.StartsWith('M'))
        {
            setMonsterData(id, num, index, j);
        }
        else
        {
            setSoilderData(id, num, index, j);
        }
    }

    /// <summary>A monster slot becomes the wave's enemy hero (one troop); a later monster slot replaces an earlier one.</summary>
    public void setMonsterData(string id, string num, int index, int j)
    {
        var role = RoleFromRow("monster", id, 1);
        role.myDrops = DropsAt(index, j);
        heroData2Arr[index] = role;
    }

    /// <summary>A soldier slot joins the wave's list with its troop count and its slot as portrait index.</summary>
    public void setSoilderData(string id, string num, int index, int j)
    {
        var role = RoleFromRow("soldier", id, BattleInput.Int(num, "formation slot " + j + " count"));
        role.bigHeadIndex = j;
        role.myDrops = DropsAt(index, j);
        teamData2Arr[index].Add(role);
    }

    /// <summary>
    /// A colour cell RRGGBBAA: lower-cased, each character adds a hexadecimal digit to a 32-bit
    /// value (a character that is no digit counts 15; only the last eight characters matter),
    /// whose four bytes are r, g, b, a over 255. Six digits ff0000 therefore give r 0, g 1,
    /// b 0, a 0, as the designers' tables have always read; a cell of another length than eight
    /// is also logged, since it is almost always a mistake.
    /// </summary>
    public static Color getColor(string? str)
    {
        str ??= "";
        if (str.Length != 8)
        {
            EngineLog.Warning("colour cell \"" + str + "\" is not 8 hexadecimal digits RRGGBBAA; read as written");
        }

        uint value = 0;
        foreach (var c in str.ToLowerInvariant())
        {
            var digit = c switch
            {
                >= '0' and <= '9' => (uint)(c - '0'),
                >= 'a' and <= 'f' => (uint)(c - 'a' + 10),
                _ => 15u,
            };
            value = unchecked((value * 16) + digit);
        }

        return new Color(((value >> 24) & 0xff) / 255f, ((value >> 16) & 0xff) / 255f, ((value >> 8) & 0xff) / 255f, (value & 0xff) / 255f);
    }

    /// <summary>The two popup texts from the design table "message".</summary>
    public static void getBattleUIText()
    {
        BATTLE_UI_TEXT_MESS_MISS_01 = BattleInput.Cell(BattleInput.Row("message", "Zq_pc_battleText_01"), "message", "message");
        BATTLE_UI_TEXT_MESS_MISS_02 = BattleInput.Cell(BattleInput.Row("message", "Zq_pc_battleText_02"), "message", "message");
    }

    /// <summary>Refuses an input the line-up cannot place: more than three waves or more than five units on a side of a wave.</summary>
    public void checkLimits()
    {
        if (numOfBattle > MaxWaves)
        {
            throw new BattleSetupException("the battle has " + numOfBattle + " enemy waves; at most " + MaxWaves + " enemy waves");
        }

        var side1 = teamData1.Count + (heroData1 is null ? 0 : 1);
        if (side1 > MaxUnitsPerSide)
        {
            throw new BattleSetupException("the player's side has " + side1 + " units; at most " + MaxUnitsPerSide + " units a side");
        }

        for (var w = 0; w < numOfBattle; w++)
        {
            var side2 = teamData2Arr[w].Count + (heroData2Arr[w] is null ? 0 : 1);
            if (side2 > MaxUnitsPerSide)
            {
                throw new BattleSetupException("enemy wave " + (w + 1) + " has " + side2 + " units; at most " + MaxUnitsPerSide + " units a side");
            }
        }
    }

    // Source type 0 needs its mode; another source type builds nothing, so an absent mode reads 0 there.
    private static int ReadSourceMode(LuaTable data, bool required)
    {
        var value = data["sourceMode"];
        (value as IDisposable)?.Dispose();
        return value is null && !required ? 0 : BattleInput.RequiredInt(data, "sourceMode", "battle table");
    }

    private static List<BattleRoleData> ReadRoles(LuaTable data, string key)
    {
        var list = new List<BattleRoleData>();
        using var team = BattleInput.RequiredTable(data, key, "battle table");
        foreach (var (k, value) in BattleInput.Entries(team))
        {
            var where = "battle table." + key + "[" + BattleInput.Text(k) + "]";
            if (value is not LuaTable entry)
            {
                (value as IDisposable)?.Dispose();
                throw new BattleSetupException(where + " is not a role table");
            }

            using (entry)
            {
                var role = new BattleRoleData();
                role.init(entry, where);
                list.Add(role);
            }
        }

        return list;
    }

    private static BattleRoleData RoleFromRow(string table, string id, int num)
    {
        var row = BattleInput.Row(table, id);
        return new BattleRoleData
        {
            id = id,
            num = num,
            hp = BattleInput.CellInt(row, table, "hpMax"),
            atk = BattleInput.CellInt(row, table, "physicalAttack"),
            mAtk = BattleInput.CellInt(row, table, "magicalAttack"),
            def = BattleInput.CellInt(row, table, "physicalDefence"),
            mDef = BattleInput.CellInt(row, table, "magicalDefence"),
        };
    }

    // The drop table of (wave + 1, slot) in the script's "dropList", when both entries are there.
    private roleDrops? DropsAt(int index, int j)
    {
        if (dropList is null)
        {
            return null;
        }

        var waveValue = dropList[index + 1];
        if (waveValue is not LuaTable wave)
        {
            (waveValue as IDisposable)?.Dispose();
            return null;
        }

        using (wave)
        {
            var slotValue = wave[j];
            if (slotValue is not LuaTable slot)
            {
                (slotValue as IDisposable)?.Dispose();
                return null;
            }

            using (slot)
            {
                return new roleDrops(slot, "battle table.stageDrops.dropList[" + (index + 1) + "][" + j + "]");
            }
        }
    }

    private void AddStageBuff(DesignTableRow row, string table, string buffColumn, string typeColumn)
    {
        var buff = BattleInput.Cell(row, table, buffColumn);
        if (!BattleInput.IsNone(buff))
        {
            stageBuffs.Add(new stageBuff(buff, BattleInput.CellInt(row, table, typeColumn)));
        }
    }

    /// <summary>One unit to create: its row id, troop count (hundredths), per-troop statistics and what it carries.</summary>
    public class BattleRoleData
    {
        public string id = "";
        public int num;
        public int hp;
        public int curHP;
        public int atk;
        public int mAtk;
        public int def;
        public int mDef;
        public int bigHeadIndex;
        public List<string>? talents;
        public Dictionary<int, int>? otherAttrs;
        public roleDrops? myDrops;

        public BattleRoleData()
        {
            curHP = -1;
        }

        /// <summary>Reads one role table: "id", "num", "hp", "atk", "mAtk", "def", "mDef", optional "curHP", "talents", "otherAttr".</summary>
        public void init(LuaTable table) => init(table, "role table");

        public void init(LuaTable table, string where)
        {
            id = BattleInput.RequiredText(table, "id", where);
            num = BattleInput.RequiredInt(table, "num", where);
            hp = BattleInput.RequiredInt(table, "hp", where);
            var cur = table["curHP"];
            var curText = BattleInput.Text(cur);
            (cur as IDisposable)?.Dispose();
            curHP = cur is null ? -1 : BattleInput.Int(curText, where + ".curHP");
            atk = BattleInput.RequiredInt(table, "atk", where);
            mAtk = BattleInput.RequiredInt(table, "mAtk", where);
            def = BattleInput.RequiredInt(table, "def", where);
            mDef = BattleInput.RequiredInt(table, "mDef", where);
            using (var list = BattleInput.OptionalTable(table, "talents"))
            {
                if (list is not null)
                {
                    talents = new List<string>();
                    foreach (var (_, value) in BattleInput.Entries(list))
                    {
                        var talent = BattleInput.Text(value);
                        (value as IDisposable)?.Dispose();
                        if (talent is null)
                        {
                            throw new BattleSetupException(where + ".talents holds a value that is not a talent id");
                        }

                        Dabug.Log("talentId===" + talent);
                        talents.Add(talent);
                    }
                }
            }

            using (var attrs = BattleInput.OptionalTable(table, "otherAttr"))
            {
                if (attrs is not null)
                {
                    otherAttrs = new Dictionary<int, int>();
                    foreach (var (key, value) in BattleInput.Entries(attrs))
                    {
                        var type = BattleInput.Int(BattleInput.Text(key), where + ".otherAttr key");
                        var amount = BattleInput.Int(BattleInput.Text(value), where + ".otherAttr[" + type + "]");
                        (value as IDisposable)?.Dispose();
                        otherAttrs[type] = amount;
                        Dabug.Log("type:" + type + "num:" + amount);
                    }
                }
            }
        }

        /// <summary>The debug roster's form: values given as texts, and an optional list of talent ids.</summary>
        public void init(string id, string num, string hp, string atk, string mAtk, string def, string mDef, string[]? debugTalent)
        {
            this.id = id;
            this.num = BattleInput.Int(num, id + ".num");
            this.hp = BattleInput.Int(hp, id + ".hp");
            this.atk = BattleInput.Int(atk, id + ".atk");
            this.mAtk = BattleInput.Int(mAtk, id + ".mAtk");
            this.def = BattleInput.Int(def, id + ".def");
            this.mDef = BattleInput.Int(mDef, id + ".mDef");
            if (debugTalent is { Length: > 0 })
            {
                talents = new List<string>();
                foreach (var talent in debugTalent)
                {
                    Dabug.Log("调试模式下设置的调试天赋Id！");
                    Dabug.Log("英雄Id  ===== " + id);
                    Dabug.Log("天赋Id  ===== " + talent);
                    talents.Add(talent);
                }
            }
        }
    }

    /// <summary>A stage buff: its buff row and whom it reaches (0 the player's side, 1 the current enemy wave, else nobody).</summary>
    public class stageBuff
    {
        public string buffId;
        public int buffType;

        public stageBuff(string id, int type)
        {
            buffId = id;
            buffType = type;
        }

        /// <summary>Gives the buff to each unit of its side, in list order; the director calls it at every wave start.</summary>
        public void addBuff()
        {
            var manager = BattleManager.Instance;
            if (manager is null)
            {
                return;
            }

            var targets = buffType switch
            {
                1 => manager.curTeam2,
                0 => manager.team1,
                _ => null,
            };
            if (targets is null)
            {
                return;
            }

            // A buff can kill or remove a unit: walk a snapshot.
            foreach (var role in targets.ToArray())
            {
                if (EngineObject.IsAlive(role))
                {
                    role.addBuff(buffId, null, 0);
                }
            }
        }
    }

    /// <summary>What a unit drops when it dies: gold and one drop box per item.</summary>
    public class roleDrops
    {
        public int gold;
        public List<Item> items = new();

        public roleDrops()
        {
        }

        /// <summary>Reads one drop table: "gold" and the item tables of "dropIcons" ("num", "code").</summary>
        public roleDrops(LuaTable table)
            : this(table, "drop table")
        {
        }

        public roleDrops(LuaTable table, string where)
        {
            gold = BattleInput.RequiredInt(table, "gold", where);
            using var icons = BattleInput.RequiredTable(table, "dropIcons", where);
            foreach (var (key, value) in BattleInput.Entries(icons))
            {
                var itemWhere = where + ".dropIcons[" + BattleInput.Text(key) + "]";
                if (value is not LuaTable item)
                {
                    (value as IDisposable)?.Dispose();
                    throw new BattleSetupException(itemWhere + " is not an item table");
                }

                using (item)
                {
                    items.Add(new Item
                    {
                        num = BattleInput.RequiredInt(item, "num", itemWhere),
                        code = BattleInput.RequiredText(item, "code", itemWhere),
                    });
                }
            }
        }

        public class Item
        {
            public string code = "";
            public int num;
        }
    }
}
