using System.Text.Json.Nodes;
using Battle;
using Core.Tests.Battle.Units;
using Platform;

namespace Core.Tests.Fuzz;

/// <summary>
/// The buff, talent and passive readers under broken rows: the shipped "buff", "hero_talent" and
/// "skill_passive" rows with cells swapped for junk or dropped, each buff added to a real unit
/// (from a source or none, refreshed, stepped, hit, dispelled, cleared at death), each talent and
/// passive handing out its buffs over a bare director. Nothing may be thrown, and no count or
/// shield pool may stay below 0.
/// </summary>
public sealed class BuffRowFuzzTests : IDisposable
{
    private const int Seed = 20261228;
    private const int Attempts = 120;

    private static readonly Func<JsonNode?>[] Junk =
    [
        () => null, () => "", () => "0", () => "115", () => "-1", () => "2147483647", () => "-2147483648", () => " 1", () => "1.5",
        () => "abc", () => "A&B&&", () => "&", () => "B2110&B2101", () => new string('9', 400), () => JsonValue.Create(3),
        () => JsonValue.Create(true), () => new JsonObject(), () => new JsonArray(1, 2), () => "SHEEP", () => "NoSuchModel",
        () => "point99", () => "Eff_buff_xxx", () => "130", () => "ENEMY_POISON",
    ];

    private readonly UnitWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void BrokenBuffRowsNeverThrow()
    {
        var random = new Random(Seed);
        var tables = (string[])["buff", "hero_talent", "skill_passive"];
        var pristine = tables.ToDictionary(t => t, t => world.Tables.Datas[t].ToJsonString());
        for (var i = 0; i < Attempts; i++)
        {
            BrokenRows.Break(random, world.Tables, pristine, (i % 5) + 1, Junk);

            var a = Soldier.creatSoldier("S1001")!;
            var b = Soldier.creatSoldier("S1002")!;
            a.myTeam = 1;
            b.myTeam = 2;
            a.set5wei(100, 500, 20, 5, 20, 5);
            b.set5wei(100, 500, 20, 5, 20, 5);
            var manager = new GameObject("director").AddComponent<BattleManager>();
            manager.team1.Add(a);
            manager.battleIndex = 0;
            manager.team2[0] = [b];
            var buffs = world.Tables.Datas["buff"].Select(p => p.Key).ToArray();
            for (var k = 0; k < 6; k++)
            {
                var id = buffs[random.Next(buffs.Length)];
                var target = random.Next(2) == 0 ? a : b;
                target.addBuff(id, random.Next(3) == 0 ? null : (target == a ? b : a), random.Next(-10, 300));
            }

            foreach (var id in world.Tables.Datas["hero_talent"].Select(p => p.Key))
            {
                var t = new Talent(id, null!);
                t.initData();
            }

            foreach (var id in world.Tables.Datas["skill_passive"].Select(p => p.Key))
            {
                var p = new SkillPassive(id, a);
                p.initData();
                p.addBuff();
            }

            for (var step = 0; step < 40; step++)
            {
                a.updateBuff();
                b.updateBuff();
                world.Host.Step();
            }

            b.getHurt(random.Next(0, 100), a);
            a.delBuffs(true);
            b.delBuffs(false);
            foreach (var u in new[] { a, b })
            {
                Assert.True(u.curAllShield >= 0 && u.curAllShieldHP >= 0 && u.curPhysicalShield >= 0 && u.curMagicalShield >= 0);
                u.isDead = true;
                u.clearBuff();
                Assert.All(u.buffStateCount, kv => Assert.True(kv.Value >= 0 || Buff.KindOf(kv.Key) == Buff.OWN_TYPE.PROPERTY, kv.Key + " " + kv.Value));
                EngineObject.DestroyImmediate(u.GameObject);
            }

            EngineObject.DestroyImmediate(manager.GameObject);
        }
    }
}
