/*
 * Plays special releases through to the objects they spawn, a wide projectile or a strike, and
 * checks what the hero gets back when those objects end. The constructor sets up a director in
 * battle with an empty enemy wave, and PlayerHero fills in a foe and a hero ready to fight. A test
 * then starts a skill, calls curSkillRelease by hand in place of the animation's mark, and steps
 * the host until the spawned object is gone. The last test only loads assets, so a missing rig or
 * marker shows up here.
 */
using Battle;
using Core.Tests.Battle.Units;
using Platform;
using static Battle.SkillActiveHero.SPECIAL_TYPE;

namespace Core.Tests.Battle.Heroes;

/// <summary>Special releases on the shipped templates: the wide projectile and its second press, the aimed strike, the hero off stage until its strike ends.</summary>
public sealed class HeroReleaseTests : IDisposable
{
    private readonly UnitWorld world = new();
    private readonly BattleManager d;

    public HeroReleaseTests()
    {
        // Battle results and the random seed are static and outlive a test, so they are set again
        // for each one; the fixed seed keeps the random draws repeatable.
        BattleManager.battleResults = new BattleResults();
        BattleManager.battleResults.init(0, "S1", null, 1);
        BattleRandom.Seed = 3;
        d = new GameObject("BattleManager").AddComponent<BattleManager>();
        d.numOfBattle = 1;
        d.battleIndex = 0;
        d.team2[0] = new List<RoleBase>();
        d.bState = BattleState.Battle;
    }

    public void Dispose() => world.Dispose();

    private Hero PlayerHero()
    {
        // The foe stands at x 6 and the hero at x 0, turned a quarter circle about the vertical
        // axis. isReadBattle must be set, or the hero refuses its skills.
        d.Hero("foe", 2, x: 6f);
        var h = d.Hero("h", 1, player: true);
        h.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        h.isReadBattle = true;
        return h;
    }

    [Theory]
    [InlineData("second press")]
    [InlineData("torn down")]
    [InlineData("run out")]
    public void EveryEndOfTheWideProjectileHandsThePressBack(string end)
    {
        var h = PlayerHero();
        // A speed of 0.5 over a distance of 4 lets the projectile run out within the 20 steps of
        // the last case, plus the shared step after the switch.
        var s = HeroSkillWorld.Special(h, LAN_SKILL3, 0, cells: [("releaseType", "BIGBULLET"), ("bulletEffect", "Eff_Cast"), ("bulletSpeed", "0.5"), ("distance", "4"), ("bulletType", "23")]);
        Assert.True(h.useSpecialSkill(0));
        h.curSkillRelease();
        var sweep = h.tmpBulletBig!;

        // No end-strike child, and still owned by its hero.
        Assert.Same(h, sweep.myHero);
        Assert.Null(sweep.teleportSkill);
        Assert.Equal(1, h.releaseStep);

        switch (end)
        {
            case "second press":
                Assert.True(h.useSpecialSkill(0));
                break;
            case "torn down":
                EngineObject.Destroy(sweep.GameObject);
                break;
            default:
                world.Host.Step(20);
                break;
        }

        // One more frame runs in all three cases, so the clean-up may finish on the next step and
        // need not happen inside the press or the destroy call.
        world.Host.Step();
        Assert.Equal((0, null), (h.releaseStep, h.tmpBulletBig));
        Assert.False(EngineObject.IsAlive(sweep));
        Assert.NotNull(s);
    }

    [Fact]
    public void AnAimedStrikeLandsOnTheGroundUnderItsAim()
    {
        var h = PlayerHero();
        h.isAutoUseSkill = true;
        var s = HeroSkillWorld.Special(h, MODAN_SKILL1, 0, cells: ("releaseType", "TELEPORT"));
        Assert.True(h.releaseSkill(s));
        // Set after releaseSkill, because the release can write its own aim into tmpPos. The
        // height of 3 is there to be dropped: (12, 3, 5) must give a strike at (12, 0, 5).
        s.tmpPos = new Vector3(12f, 3f, 5f);
        h.curSkillRelease();
        var strike = Assert.Single(Teleport.TeleportArray);
        Assert.Equal(new Vector3(12f, 0f, 5f), strike.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHeroOffStageForItsStrikeComesBackWhenTheStrikeEndsOrIsTornDown(bool tornDown)
    {
        var h = PlayerHero();
        var s = HeroSkillWorld.Special(h, HUANGFENG_SKILL3, 0, cells: ("releaseType", "TELEPORT"));
        Assert.True(h.useSpecialSkill(0));
        h.curSkillRelease();
        var strike = Assert.Single(Teleport.TeleportArray);
        Assert.Equal(new Vector3(d.getCurMiddle(), 0f, d.battleZ), strike.Transform.Position);
        // Being off stage shows as isDead together with isInRealease; both must clear again, or
        // the hero would stay out of the fight.
        Assert.True(h.isDead);
        Assert.True(h.isInRealease);

        if (tornDown)
        {
            EngineObject.Destroy(strike.GameObject);
            world.Host.Step();
        }
        else
        {
            // The limit of 500 steps keeps a strike that does not end from hanging the run; the
            // IsAlive check below then fails.
            world.Host.StepUntil(() => !EngineObject.IsAlive(strike), 500);
        }

        Assert.False(EngineObject.IsAlive(strike));
        Assert.Equal((false, false), (h.isDead, h.isInRealease));
        Assert.NotNull(s);
    }

    [Theory]
    [InlineData("Hero_Sword")]
    [InlineData("Hero_Archer")]
    public void TheSampleHeroesCarryACloseUpRigAndBothMarkersExist(string model)
    {
        var rig = Assert.IsType<GameObject>(Engine.AssetLoader.Instance!.loadAsset(Hero.closeupRigPath(model)));
        Assert.NotNull(rig.Transform.Find("GameObject/Camera")!.GetComponent<Camera>());
        Assert.NotNull(PressAreaEffect.creatPressAreaEff(Hero.AimMarkerShadow));
        Assert.NotNull(PressAreaEffect.creatPressAreaEff(Hero.AimMarkerStrike));
    }
}
