using System.Text.Json.Nodes;
using Battle;
using Core.Tests.Battle.Units;
using Platform;

namespace Core.Tests.Fuzz;

/// <summary>
/// The unit readers under broken design rows: the shipped hero, monster, soldier and skill rows
/// with cells swapped for junk (every JSON kind, empty, undefined enumeration numbers, huge and
/// fractional numbers, broken lists) or dropped, read by the skill reader and the design record
/// readers and built by the factories, then run a few frames. Each attempt gives a unit or none
/// (with no object left behind); nothing may be thrown.
/// </summary>
public sealed class UnitRowFuzzTests : IDisposable
{
    private const int Seed = 20261227;
    private const int Attempts = 150;

    private static readonly Func<JsonNode?>[] Junk =
    [
        () => null, () => "", () => "0", () => "115", () => "-1", () => "2147483648", () => " 1", () => "1.5", () => "abc",
        () => "A&B&&", () => "&", () => new string('9', 400), () => JsonValue.Create(3), () => JsonValue.Create(true),
        () => new JsonObject(), () => new JsonArray(1, 2), () => "1e39", () => "NaN", () => "ATK", () => "type_all",
    ];

    private readonly UnitWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void BrokenRowsGiveAUnitOrNoneAndNeverThrow()
    {
        var random = new Random(Seed);
        var tables = (string[])["hero", "monster", "soldier", "hero_skill", "skill_active"];
        var pristine = tables.ToDictionary(t => t, t => world.Tables.Datas[t].ToJsonString());
        var units = (string[])["H1001", "H1002", "H10013000", "M2001", "M2002", "M2003", "S1001", "S1002", "S10120000", "S10021000"];
        var built = 0;
        for (var i = 0; i < Attempts; i++)
        {
            BrokenRows.Break(random, world.Tables, pristine, (i % 4) + 1, Junk);

            var id = units[i % units.Length];
            var before = SceneManager.ActiveScene.RootCount;
            RoleBase? unit = id[0] == 'S' ? Soldier.creatSoldier(id) : Hero.creatHero(id, null);
            if (unit is null)
            {
                Assert.Equal(before, SceneManager.ActiveScene.RootCount);
                continue;
            }

            built++;
            unit.myTeam = 1 + (i % 2);
            foreach (var s in unit.skillActiveArray)
            {
                _ = (s.buffCd, s.myData!.firstAction, s.myData.firstAreaNum, s.myData.hasNoAction);
            }

            world.Host.Step(3);
            unit.getHurt(random.Next(-5, 5000), random.Next(2) == 0, random.Next(0, 400), SkillActive.EFFECT_TYPE.PHYSICAL_DAMAGE, unit, true);
            unit.getCure(random.Next(-5, 5000));
            _ = unit.hpFraction;
            EngineObject.DestroyImmediate(unit.GameObject);
        }

        Assert.InRange(built, Attempts / 4, Attempts);
    }
}

/// <summary>Design tables put back from their pristine texts, then a number of random cells swapped for junk (one in five dropped).</summary>
internal static class BrokenRows
{
    public static void Break(Random random, Engine.JsonReader tables, Dictionary<string, string> pristine, int cells, Func<JsonNode?>[] junk)
    {
        var names = pristine.Keys.ToArray();
        foreach (var t in names)
        {
            tables.Datas[t] = (JsonObject)JsonNode.Parse(pristine[t])!;
        }

        for (var n = 0; n < cells; n++)
        {
            var table = tables.Datas[names[random.Next(names.Length)]];
            var row = (JsonObject)table.ElementAt(random.Next(table.Count)).Value!;
            var column = row.ElementAt(random.Next(row.Count)).Key;
            if (random.Next(5) == 0)
            {
                row.Remove(column);
            }
            else
            {
                row[column] = junk[random.Next(junk.Length)]();
            }
        }
    }
}
