/*
 * Sends a button press through the Lua function Battle.BattleLua.useHeroSkill and compares its
 * return value with the rage pool and the hero's state. One test covers the cases: it builds a
 * battle in which a press of button 1 would succeed, then spoils one condition according to the
 * situation's name. Buttons count from 1 in Lua, while the hero's own skill list counts from 0.
 */
using Battle;
using FSM;
using Platform;
using static Battle.SkillActiveHero.SPECIAL_TYPE;

namespace Core.Tests.Battle.Heroes;

/// <summary>The scripts' button press reaching a real hero: every refusal and the use, from real Lua.</summary>
public sealed class HeroSkillLuaTests : IDisposable
{
    private readonly BattleWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData("used", 1, true)]
    [InlineData("no director", 1, false)]
    [InlineData("no hero", 1, false)]
    [InlineData("auto battle", 1, false)]
    [InlineData("paused", 1, false)]
    [InlineData("paused while aiming", 2, true)]
    [InlineData("not in the fight", 1, false)]
    [InlineData("in a special skill", 1, false)]
    [InlineData("cannot use skills", 1, false)]
    [InlineData("too little rage", 2, false)]
    [InlineData("index 0", 0, false)]
    [InlineData("index past the list", 3, false)]
    public void UseHeroSkillRefusals(string situation, int button, bool taken)
    {
        // Must run before a BattleManager is created, since the case is about a call made with no
        // director present.
        if (situation == "no director")
        {
            Assert.Equal(taken, world.Lua("return Battle.BattleLua.useHeroSkill(" + button + ")")[0]);
            return;
        }

        var d = new GameObject("BattleManager").AddComponent<BattleManager>();
        d.numOfBattle = 1;
        d.battleIndex = 0;
        d.team2[0] = new List<RoleBase>();
        d.bState = BattleState.Battle;
        var h = d.Hero("h", 1, player: true);
        h.isReadBattle = situation != "not in the fight";
        h.isInRealease = situation == "in a special skill";
        h.cantUseSkill = situation == "cannot use skills";
        var first = HeroSkillWorld.Special(h, NONE, 10);
        HeroSkillWorld.Special(h, NONE, 40);
        // The pool of 30 covers button 1 at cost 10 but not button 2 at cost 40. A paid use
        // empties the pool, so "used" leaves 0 and not 20.
        d.Pools(1, 30);
        d.isAutoBattle = situation == "auto battle";
        if (situation == "no hero")
        {
            d.hero1 = null;
        }

        if (situation.StartsWith("paused", StringComparison.Ordinal))
        {
            world.Lua("Battle.BattleLua.pauseBattleLogic(true)");
        }

        if (situation == "paused while aiming")
        {
            // Aiming button 1; button 2 ends the aim unpaid, though its cost is above the pool.
            h.releaseStep = 1;
            h.curHeroActiveSkill = first;
        }

        Assert.Equal(taken, world.Lua("return Battle.BattleLua.useHeroSkill(" + button + ")")[0]);
        // A press that ends an aim is taken yet leaves the 30 untouched, so this check depends on
        // "used" and not on taken.
        Assert.Equal(situation == "used" ? 0 : 30, d.getNuqi(1, Profession.type1));
        Assert.Equal(taken, h.curState == StateID.SkillSpecial);
    }
}
