using Battle;
using Core.Tests.Battle.Units;
using Platform;

namespace Core.Tests.Battle.Buffs;

/// <summary>
/// Buff visuals and the borrowed model on a real unit of the shipped content: one visual per
/// name with its start, loop and end, the uncounted visual, the sheep and back, the visuals a
/// death ends.
/// </summary>
public sealed class BuffVisualTests : IDisposable
{
    private readonly UnitWorld world = new();

    public void Dispose() => world.Dispose();

    private Soldier Spearman()
    {
        var s = Soldier.creatSoldier("S1001")!;
        s.set5wei(100, 1000, 0, 0, 0, 0);
        return s;
    }

    private void Steps(int n)
    {
        for (var i = 0; i < n; i++)
        {
            world.Host.Step();
        }
    }

    [Fact]
    public void AVisualStartsLoopsAndEndsOncePerName()
    {
        var u = Spearman();
        u.addBuff("B2110", null, 0);
        var eff = u.buffEffectDic["Eff_buff_shield"];
        Assert.Equal(1, eff.state);
        Assert.True(eff.art0!.ActiveSelf);
        Assert.False(eff.art!.ActiveSelf);
        Assert.Same(u.getPoint("point1"), eff.Transform.Parent);

        // The start clip (0.4 s) plays out in frame time, then the loop shows.
        Steps(30);
        Assert.Equal(2, eff.state);
        Assert.True(eff.art.ActiveSelf);

        // A second buff of that name shares the one visual; the first to end ends it, the end clip plays, the holder goes.
        u.addBuff("B2124", null, 0);
        Assert.Single(u.buffEffectDic);
        u.clearShieldBuff();
        Assert.Empty(u.buffEffectDic);
        Assert.Equal(3, eff.state);
        Assert.True(eff.art1!.ActiveSelf);
        Steps(30);
        Assert.False(EngineObject.IsAlive(eff));
    }

    [Fact]
    public void AVisualEndedWhileItsStartPlaysDropsTheStart()
    {
        var u = Spearman();
        u.addBuff("B2106", null, 0);
        var eff = u.buffEffectDic["Eff_buff_stun"];
        var start = eff.art0!;
        u.delBuffs(true);
        Steps(1);
        Assert.False(EngineObject.IsAlive(start));
        Assert.Equal(3, eff.state);
    }

    [Fact]
    public void TheUncountedVisualIsNewEachTimeAndEndsOnlyWithItsUnit()
    {
        var u = Spearman();
        u.addBuff("B2200", null, 0);
        u.delBuffs(false);
        u.addBuff("B2200", null, 0);
        Assert.Equal(2, u.buff_xxx_count);
        Assert.Empty(u.buffEffectDic);
        var made = GameObject.FindObjectsOfType<buffEffect>();
        Assert.Equal(2, made.Length);
        u.delBuffs(false);
        Steps(2);
        Assert.All(made, e => Assert.True(EngineObject.IsAlive(e)));

        // Death clears the buffs and every visual the unit made.
        u.isDead = true;
        u.clearBuff();
        Steps(2);
        Assert.All(made, e => Assert.False(EngineObject.IsAlive(e)));
    }

    [Fact]
    public void TheSheepSwapsTheModelAndBack()
    {
        var u = Spearman();
        var skill = u.skillActiveArray[0];
        u.curActiveSkill = skill;
        u.addBuff("B2102", null, 0);
        Assert.Equal(StateID.Vertigo, u.fsm!.CurrentStateID);
        Assert.NotNull(u.rModel);
        Assert.Equal("Sheep", u.rModel!.Name);
        Assert.Same(u.Transform, u.rModel.Transform.Parent);
        Assert.All(u.myMaterial!.renderers, r => Assert.False(r.GameObject.ActiveSelf));
        Assert.Equal([skill], u.storeActiveSkillArray);
        for (var i = 0; i < 91; i++)
        {
            u.updateBuff();
        }

        Assert.Equal(StateID.Standby, u.fsm.CurrentStateID);
        Assert.Null(u.rModel);
        Assert.All(u.myMaterial.renderers, r => Assert.True(r.GameObject.ActiveSelf));
        Assert.Equal([skill], u.curActiveSkillArray);

        // A missing model leaves the unit's own in view.
        world.Cell("buff", "B2102", "replaceModel", "NoSuchModel");
        u.addBuff("B2102", null, 0);
        Assert.Null(u.rModel);
        Assert.All(u.myMaterial.renderers, r => Assert.True(r.GameObject.ActiveSelf));
    }

    [Fact]
    public void TheWindStunBobsAndTheShadowFormTints()
    {
        var u = Spearman();
        u.addBuff("B2125", null, 0);
        Steps(10);
        Assert.True(u.myTempTrans!.LocalPosition.Y >= 0.3f);
        u.clearBuff();
        Assert.Equal(Vector3.Zero, u.myTempTrans.LocalPosition);
        u.addBuff("B2126", null, 0);
        Assert.True(u.noPointTo);
        Assert.All(u.myMaterial!.materials, m => Assert.Equal("Particles/Additive", m.shader));
        u.clearBuff();
        Assert.All(u.myMaterial.materials, m => Assert.Equal(RoleMaterial.RoleShader, m.shader));
        Assert.False(u.noPointTo);
    }
}
