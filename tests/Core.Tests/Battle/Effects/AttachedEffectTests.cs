/*
 * Makes attached, hit and free effects around a bare unit with one attach point, and follows their
 * position and life. An effect lives as long as its animation: host frames advance it, and
 * BattleManager.isPause holds it for an attached effect but not for a free one. The unit keeps its
 * cast effects in attachEff1 and attachEff2 until clearAttachEff empties both.
 */
using Battle;
using Core.Tests.Battle.Units;
using Platform;

namespace Core.Tests.Battle.Effects;

/// <summary>Attached, hit and free effects on the shipped templates: where they stand, when they end, the pause, templates without an animator.</summary>
public sealed class AttachedEffectTests : IDisposable
{
    private readonly UnitWorld world = new();
    private readonly BareUnit unit;

    /// <summary>
    /// The field initialiser has already built the world when this body runs, so the unit is made
    /// inside it. Point2 sits 1 above the root, so a height tells the two apart.
    /// </summary>
    public AttachedEffectTests()
    {
        unit = BareUnit.Make("caster", 1);
        var p = new GameObject("Point2");
        p.Transform.SetParent(unit.Transform, false);
        p.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        unit.point2 = p.Transform;
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Moving the unit after both effects exist separates them: the child of point2 goes along to x
    /// = 4, while the hit effect keeps the position it took when made.
    /// </summary>
    [Fact]
    public void AnAttachedEffectFollowsItsPointAndAHitEffectStaysWhereTheHitWas()
    {
        var cast = AttachEffect.creatAttachEff("Eff_Cast", unit, "point2");
        var hit = AttachEffect.creatHurtEff("Eff_Hit", unit, unit.point2);
        Assert.NotNull(cast);
        Assert.NotNull(hit);
        Assert.Same(unit.point2, cast!.Transform.Parent);
        unit.Transform.Position = new Vector3(4f, 0f, 0f);
        Assert.Equal(new Vector3(4f, 1f, 0f), cast.Transform.Position);
        Assert.Equal(new Vector3(0f, 1f, 0f), hit!.Transform.Position);

        // Other names and a missing point give the unit's root.
        Assert.Same(unit.Transform, AttachEffect.creatAttachEff("Eff_Cast", unit, "chest")!.Transform.Parent);
        Assert.Same(unit.Transform, AttachEffect.creatAttachEff("Eff_Cast", unit, "point5")!.Transform.Parent);
    }

    /// <summary>
    /// The clip needs 30 frames. The free effect runs on through the pause and is gone by frame 38;
    /// the attached one is held at 28 and ends with the two frames after the pause.
    /// </summary>
    [Fact]
    public void EffectsEndWithTheirAnimationAndOnlyTheFreeOneEndsWhilePaused()
    {
        var director = new GameObject("BattleManager").AddComponent<BattleManager>();
        var cast = AttachEffect.creatAttachEff("Eff_Cast", unit, "point2")!;
        var free = Effect.creatEffect("Eff_Cast", new Vector3(1f, 0f, 0f))!;
        Assert.Equal(new Vector3(1f, 0f, 0f), free.Transform.Position);

        // 0.5 s at 1/60 s per frame: alive until the clip has played once.
        world.Host.Step(28);
        Assert.True(EngineObject.IsAlive(cast));
        director.isPause = true;
        world.Host.Step(10);
        Assert.True(EngineObject.IsAlive(cast));
        Assert.False(EngineObject.IsAlive(free));
        director.isPause = false;
        world.Host.Step(2);
        Assert.False(EngineObject.IsAlive(cast));
    }

    /// <summary>
    /// The effect has ended by the time AddComponent returns; its object is checked after one more
    /// frame.
    /// </summary>
    [Fact]
    public void ATemplateWithoutAnAnimatorIsLoggedAndDestroyedAtOnce()
    {
        var bare = new GameObject("Eff_NoClip");
        var eff = bare.AddComponent<AttachEffect>();
        Assert.True(eff.ended);
        world.Host.Step(1);
        Assert.False(EngineObject.IsAlive(bare));
        Assert.True(world.Log.Contains("特效Eff_NoClip没有  animator"));
    }

    /// <summary>
    /// The log accumulates, so it is checked before creatHurtEff as well, which shows that the
    /// message comes from that call and not from the two before it.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("0", false)]
    [InlineData("Eff_Missing", true)]
    public void NoNameMakesNothingAndOnlyAMissingHitTemplateIsLogged(string name, bool logged)
    {
        Assert.Null(AttachEffect.creatAttachEff(name, unit, "point2"));
        Assert.Null(Effect.creatEffect(name, Vector3.Zero));
        Assert.False(world.Log.Contains("没有受伤特效"));
        Assert.Null(AttachEffect.creatHurtEff(name, unit, unit.point2));
        Assert.Equal(logged, world.Log.Contains("没有受伤特效：【" + name + "】"));
    }

    /// <summary>
    /// Names and points are lists split at &amp;, read at curSkillActionIndex. Index 2 has a third
    /// name but no third point, so nothing is made; index 0 has both.
    /// </summary>
    [Fact]
    public void TheCastEffectsComeFromTheActionIndexAndPauseWithTheUnit()
    {
        var skill = Skills.SkillWorld.Skill(unit, "DAMAGE", ("attachEffect1", "Eff_Cast&Eff_Cast&Eff_Cast"), ("attachPos1", "point2&point2"), ("attachEffect2", "Eff_Cast"), ("attachPos2", "point2"));
        unit.curActiveSkill = skill;
        unit.curSkillActionIndex = 2;
        unit.roleAttachEffect1();
        Assert.Null(unit.attachEff1);
        unit.curSkillActionIndex = 0;
        unit.roleAttachEffect1();
        unit.roleAttachEffect2();
        Assert.NotNull(unit.attachEff1);
        Assert.NotNull(unit.attachEff2);
        unit.setAniSpeed(0f);
        Assert.Equal(0f, unit.attachEff1!.animator!.speed);
        unit.clearAttachEff();
        Assert.Null(unit.attachEff1);
        Assert.Null(unit.attachEff2);
        // Clearing again with both fields null must pass without an exception.
        unit.clearAttachEff();
    }
}
