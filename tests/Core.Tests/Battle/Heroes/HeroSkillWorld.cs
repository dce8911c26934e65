/*
 * Builds the pieces the hero tests share: heroes without a model, rows in the "hero_skill" table,
 * templates for the asset loader and filled rage pools. Special is the usual way in: it writes a
 * row under a fresh id through Row, then has the hero read it back with addSpecialSkill. The table
 * reader and the asset loader are reused when the test's world already made them and created
 * otherwise. A director must exist before Hero or Pools is called, and its current enemy wave must
 * be set before a hero joins side 2.
 */
using Battle;
using Engine;
using FSM;
using Platform;

namespace Core.Tests.Battle.Heroes;

/// <summary>The skill world with bare heroes, special-skill rows of their own and templates handed to the asset loader.</summary>
internal static class HeroSkillWorld
{
    /// <summary>
    /// Shared by the whole test run and raised atomically, so two skills do not get the same row id
    /// even when test classes run in parallel.
    /// </summary>
    private static int next;

    /// <summary>A hero without a model on side <paramref name="team"/>, in Standby, listed in its side and the shared list.</summary>
    public static Hero Hero(this BattleManager d, string name, int team, float x = 0f, bool player = false)
    {
        var h = Units.BareUnit.Make<Hero>(name, team);
        h.set5wei(100, 1000, 100, 0, 100, 0);
        h.Transform.Position = new Vector3(x, 0f, 0f);
        (team == 1 ? d.team1 : d.curTeam2!).Add(h);
        RoleBase.allRoleList.Add(h);
        if (player)
        {
            // The hero's own flag and the director's reference are set together, since the code
            // under test can reach the player's hero from either side.
            h.isHero1 = true;
            d.hero1 = h;
        }

        return h;
    }

    /// <summary>A special skill row of "hero_skill" (cells override the defaults), added to the hero.</summary>
    public static SkillActiveHero Special(Hero h, SkillActiveHero.SPECIAL_TYPE type, int cost, Profession pool = Profession.type1, params (string Column, string Value)[] cells)
    {
        var id = "HS" + Interlocked.Increment(ref next);
        // The caller's cells come last and Row lets later values win, so a "powerNum" cell would
        // replace the cost given as an argument.
        Row(id, [("specialType", type.ToString()), ("powerType", pool.ToString()), ("powerNum", cost.ToString(System.Globalization.CultureInfo.InvariantCulture)), .. cells]);
        h.addSpecialSkill(id);
        // The new skill is the last in the list. This also holds for a row that fails to read,
        // because the hero adds its skill anyway.
        return h.skillHeroActiveArray[^1];
    }

    /// <summary>Writes a row of "hero_skill" in the special column set.</summary>
    public static void Row(string id, (string Column, string Value)[] cells)
    {
        // The defaults describe a harmless melee skill with effect value 0 and no cooldown, so a
        // test names only the columns it is about.
        var row = new Dictionary<string, string>
        {
            ["specialType"] = "NONE", ["powerType"] = "type1", ["powerNum"] = "0",
            ["name"] = "special", ["releaseType"] = "MELEE", ["triggerType"] = "ATK", ["targetType"] = "ENEMY", ["scopeType"] = "DISTANCE_MIN",
            ["targetNum"] = "1", ["distance"] = "50", ["releaseNum"] = "1", ["effectType"] = "PHYSICAL_DAMAGE", ["effectAreaType"] = "NO",
            ["preCD"] = "0", ["CD"] = "0", ["effectOdds"] = "100", ["effectValue"] = "0", ["hitType"] = "MUST", ["hitOdds"] = "100",
            ["mpSelfAdd"] = "0", ["drift"] = "0", ["skillAction"] = "skill1", ["effectAreaNum"] = "3", ["actionOdds"] = "100",
            ["buffGroups"] = "0", ["inheritSkill"] = "0", ["cTriggerType"] = "0", ["isInheritData"] = "0", ["isInheritTarget"] = "0",
            ["summon"] = "0", ["attachEffect1"] = "0", ["attachPos1"] = "point1", ["attachEffect2"] = "0",
            ["attachPos2"] = "point1", ["hurtEffect"] = "0", ["bulletEffect"] = "0", ["bulletPos"] = "point3", ["bulletType"] = "0",
            ["bulletSpeed"] = "0.5", ["teleportEffect"] = "0", ["teleportPos"] = "point2", ["skillAudio"] = "0", ["hurtAudio"] = "0", ["teleportAudio"] = "0",
        };
        foreach (var (column, value) in cells)
        {
            row[column] = value;
        }

        var reader = JsonReader.instance ?? new GameObject("Tables").AddComponent<JsonReader>();
        if (!reader.Datas.TryGetValue("hero_skill", out var table))
        {
            table = new System.Text.Json.Nodes.JsonObject();
            reader.Datas["hero_skill"] = table;
        }

        // Values are stored as JSON strings, numbers included, and an existing row with the same
        // id is replaced.
        table[id] = new System.Text.Json.Nodes.JsonObject(row.Select(p => KeyValuePair.Create(p.Key, (System.Text.Json.Nodes.JsonNode?)p.Value)));
    }

    /// <summary>Hands the asset loader a template under <paramref name="name"/>.</summary>
    public static GameObject Template(string name)
    {
        var loader = AssetLoader.Instance ?? new GameObject("AssetLoader").AddComponent<AssetLoader>();
        var template = new GameObject(Path.GetFileNameWithoutExtension(name));
        // The key is the full name as the game asks for it, while the object itself is named after
        // the file without folder or extension.
        loader.openedAssets[name] = template;
        return template;
    }

    /// <summary>
    /// Sets all three pools of a side, so an omitted amount means 0: Pools(1, 10) also empties the
    /// second and third pool.
    /// </summary>
    public static void Pools(this BattleManager d, int team, int p1, int p2 = 0, int p3 = 0)
    {
        d.setNuqi(team, Profession.type1, p1);
        d.setNuqi(team, Profession.type2, p2);
        d.setNuqi(team, Profession.type3, p3);
    }
}
