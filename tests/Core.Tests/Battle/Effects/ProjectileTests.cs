/*
 * Checks when, and on whom, bullets, wide sweeps and teleport strikes land, by advancing them in
 * small steps and reading what each Fighter recorded in Shown. The constructor fills the static
 * battle state and gives a director one empty enemy wave; Unit then adds fighters, Skill builds a
 * skill from table cells, and a creat method turns that skill into a moving object. Bullets and
 * sweeps advance by direct calls to move, so no host frame is needed, while strikes run on host
 * frames because their clip times the hit. xUnit builds a new instance, and so a new world, for
 * each test.
 */
using Battle;
using Core.Tests.Battle.Skills;
using Core.Tests.Battle.Units;
using Platform;

namespace Core.Tests.Battle.Effects;

/// <summary>
/// Projectiles, sweeps and strikes on the shipped templates, stepped by hand one fixed step at a
/// time: the arrival step of each flight kind, chain hops and the chain's end, sweep hits in order
/// with a kill in the path, strikes at their clip's marks, the strike angle, refused speeds.
/// </summary>
public sealed class ProjectileTests : IDisposable
{
    private readonly UnitWorld world = new();
    private readonly BattleManager director;

    public ProjectileTests()
    {
        // Unit registers each name in battleResults, so the results have to be set up before the
        // first fighter is made.
        BattleManager.battleResults = new BattleResults();
        BattleManager.battleResults.init(0, "S1", null, 1);
        BattleRandom.Seed = 3;
        director = new GameObject("BattleManager").AddComponent<BattleManager>();
        director.numOfBattle = 1;
        director.battleIndex = 0;
        // Unit adds enemies to curTeam2, so wave 0 needs its list first.
        director.team2[0] = new List<RoleBase>();
        director.bState = BattleState.Battle;
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Places a fighter on the x axis and enters it in its team, in allRoleList and in the battle
    /// results. Team 1 is turned 90 degrees to face +x and team 2 to face -x, so a caster at x 0
    /// has its enemies ahead at positive x; a sweep depends on that, as it runs along the caster's
    /// facing.
    /// </summary>
    private Fighter Unit(string name, int team, float x, float z = 0f, int hp = 1000)
    {
        var u = Fighter.Make(name, team);
        u.set5wei(100, hp, 100, 0, 100, 0);
        u.Transform.Position = new Vector3(x, 0f, z);
        u.Transform.Rotation = Quaternion.Euler(0f, team == 1 ? 90f : -90f, 0f);
        (team == 1 ? director.team1 : director.curTeam2!).Add(u);
        RoleBase.allRoleList.Add(u);
        BattleManager.battleResults!.registerTeam1(name);
        return u;
    }

    /// <summary>
    /// The caller's cells come after the two defaults and win over them: a second bulletEffect of
    /// "Eff_Nowhere" makes the log name that template instead of Eff_Cast. Tests that check the
    /// text "hurt 110" rely on the effectValue of 10 given here.
    /// </summary>
    private static SkillActive Skill(RoleBase owner, params (string, string)[] cells) =>
        SkillWorld.Skill(owner, "PHYSICAL_DAMAGE", [("bulletEffect", "Eff_Cast"), ("effectValue", "10"), .. cells]);

    // Steps until the projectile stops flying; the step numbers at which the target was hit.
    private static List<int> Fly(Bullet b, Fighter target, int cap = 500)
    {
        // Steps count from 1, and a step is listed once however many entries it adds to Shown. The
        // cap ends the loop for a projectile that never lands, so the test fails on its list
        // instead of hanging.
        var hits = new List<int>();
        for (var step = 1; b.isStart && step <= cap; step++)
        {
            var before = target.Shown.Count;
            b.move();
            if (target.Shown.Count > before)
            {
                hits.Add(step);
            }
        }

        return hits;
    }

    /// <summary>
    /// Speed means two things here. For straight kinds it is the distance covered per step, so a
    /// larger value arrives sooner. For the curve kinds, distance times speed, cut to a whole
    /// number, is the count of steps, so a larger value arrives later: 5 × 2 gives 10 steps and a
    /// landing at the 11th, 5 × 1 gives 5 and a landing at the 6th.
    /// </summary>
    [Theory]
    [InlineData(Bullet.TYPE_NORMAL, "0.5", 5f, 11)] // nine half steps, the last to 5.0, arrival at the next
    [InlineData(Bullet.TYPE_ARROW1, "1", 0.8f, 2)] // 0.8 moved at the first step, the hit at the second
    [InlineData(Bullet.TYPE_NORMAL, "1", 0.4f, 1)] // starts within 0.5: hits at once
    [InlineData(Bullet.TYPE_ARROW2, "2", 5f, 11)] // 10 curve steps, the landing at the 11th
    [InlineData(Bullet.TYPE_ARROW3, "2", 5f, 11)]
    [InlineData(Bullet.TYPE_ARROW4, "1", 5f, 6)]
    [InlineData(Bullet.TYPE_ARROW5, "0.1", 5f, 1)] // 5 × 0.1 truncates to 0 steps: lands at once
    [InlineData(9, "7", 0.3f, 1)] // an unknown kind flies straight at 0.05
    public void EachKindArrivesAtItsStep(int kind, string speed, float distance, int arrival)
    {
        var caster = Unit("caster", 1, 0f);
        var target = Unit("target", 2, distance);
        var skill = Skill(caster, ("releaseType", "BULLET"), ("bulletType", kind.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("bulletSpeed", speed));
        var b = Bullet.creatBullet(skill, target);
        Assert.NotNull(b);
        // A list with the one arrival step also proves that no earlier or later step hit.
        Assert.Equal([arrival], Fly(b!, target));
        Assert.Equal(["hurt 110"], target.Shown);
    }

    /// <summary>
    /// Distance 4 × speed 2.5 gives the 10 curve steps, so five moves stop at the middle of the
    /// curve. There a cubic curve with both inner handles at height h stands at (3h + 3h) / 8 =
    /// 0.75h, which is 4.5 for a handle of 6, and x is half of the 4 units.
    /// </summary>
    [Fact]
    public void AnArcPeaksAtThreeQuartersOfItsHandleAboveTheChordMiddle()
    {
        var caster = Unit("caster", 1, 0f);
        var target = Unit("target", 2, 4f);
        var b = Bullet.creatBullet(Skill(caster, ("releaseType", "BULLET"), ("bulletType", "3"), ("bulletSpeed", "2.5")), target)!;
        Assert.Equal(10, (int)b.myBezier.maxCount);
        for (var i = 0; i < 5; i++)
        {
            b.move();
        }

        Assert.Equal(2f, b.Transform.Position.X, 3);
        Assert.Equal(0.75f * 6f, b.Transform.Position.Y, 3);
    }

    [Fact]
    public void AChainHitsItsCountOfUnitsNearestFirst()
    {
        var caster = Unit("caster", 1, 0f);
        var first = Unit("first", 2, 2f);
        var far = Unit("far", 2, 20f);
        // Made before "third" though it stands farther from "first", so hopping in list order
        // instead of by distance would be noticed in the steps that follow.
        var second = Unit("second", 2, 4.8f);
        var third = Unit("third", 2, 3.5f);
        var skill = Skill(caster, ("releaseType", "BULLET"), ("bulletType", "4"), ("bulletSpeed", "0.5"), ("effectAreaNum", "3"));
        var b = Bullet.creatBullet(skill, first)!;
        // Fly watches a single fighter, so this chain over several units has its own capped loop.
        for (var step = 0; b.isStart && step < 200; step++)
        {
            b.move();
        }

        // From "first" (x 2) the nearest is "third" (x 3.5), then from there "second" (1.3 away against 1.5 for "first").
        Assert.Equal(["hurt 110"], first.Shown);
        Assert.Equal(["hurt 110"], third.Shown);
        Assert.Equal(["hurt 110"], second.Shown);
        // "far" is the fourth unit, and effectAreaNum 3 is used up before the chain could reach
        // it.
        Assert.Empty(far.Shown);
        Assert.False(b.isStart);
    }

    [Fact]
    public void AChainWithoutANextUnitArrivesASecondTimeWhereItStands()
    {
        // An area chain: the second arrival (no unit) strikes the area around the unit just hit again.
        var caster = Unit("caster", 1, 0f);
        var only = Unit("only", 2, 2f);
        var skill = Skill(caster, ("releaseType", "BULLET"), ("bulletType", "4"), ("bulletSpeed", "0.5"), ("effectAreaType", "CIRCLE"), ("effectAreaNum", "3"));
        var b = Bullet.creatBullet(skill, only)!;
        // Four half steps cover the 2 units and the hit falls on the 5th. With nobody left to hop
        // to, the bullet loses its target and arrives again on the very next step, where the
        // circle catches the same unit.
        Assert.Equal([5, 6], Fly(b, only));
        Assert.Null(b.myTarget);
    }

    [Fact]
    public void AReturningProjectileStartsAtTheUnitAndLandsOnTheCaster()
    {
        var caster = Unit("caster", 1, 0f);
        var target = Unit("target", 2, 3f);
        var skill = Skill(caster, ("releaseType", "BULLET_BACK"), ("bulletType", "0"), ("bulletSpeed", "1"), ("targetType", "ENEMY"));
        var b = Bullet.creatBullet(skill, target)!;
        // The flight runs backwards: it begins at the target's place and has no myTarget, since it
        // heads for the caster. Three steps of 1 cover the distance and the 4th lands, so Fly is
        // given the caster to watch.
        Assert.Equal(new Vector3(3f, 0f, 0f), b.Transform.Position);
        Assert.Null(b.myTarget);
        Assert.Equal([4], Fly(b, caster));
        Assert.Empty(target.Shown);
    }

    /// <summary>
    /// The refusal happens while the skill is built, which is why the log already holds it before a
    /// creat method is called. Both creators then answer null, and a caller must be ready for that.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    public void ASpeedOfZeroOrLessIsRefusedAtReadAndTheSkillHasNoProjectile(string speed)
    {
        var caster = Unit("caster", 1, 0f);
        var target = Unit("target", 2, 3f);
        var skill = Skill(caster, ("releaseType", "BULLET"), ("bulletSpeed", speed));
        Assert.True(world.Log.Contains("is not above 0; the skill fires without its projectile Eff_Cast"));
        Assert.Null(Bullet.creatBullet(skill, target));
        Assert.Null(BulletBig.creatBulletBig(skill));
    }

    /// <summary>
    /// Unlike a refused speed, a missing template still yields a bullet, so the skill keeps its
    /// projectile.
    /// </summary>
    [Fact]
    public void AMissingTemplateIsLoggedAndTheFallbackFlies()
    {
        var caster = Unit("caster", 1, 0f);
        var target = Unit("target", 2, 3f);
        var b = Bullet.creatBullet(Skill(caster, ("releaseType", "BULLET"), ("bulletEffect", "Eff_Nowhere")), target);
        Assert.True(world.Log.Contains("No prefab of Eff_Nowhere"));
        Assert.NotNull(b);
    }

    [Fact]
    public void ASweepHitsEveryUnitInItsPathInOrderAlsoAfterAKill()
    {
        var caster = Unit("caster", 1, 0f);
        // With 5 HP it dies from the hit, and "behind" follows it in curTeam2, so a loop over the
        // team that lost its place on a death would miss "behind".
        var weak = Unit("weak", 2, 1.2f, hp: 5);
        var behind = Unit("behind", 2, 1.3f);
        var later = Unit("later", 2, 3.2f, z: 5f);
        // At the same x as "later" but 2 units farther out in z, beyond the reach of TYPE_WIDE3,
        // so it must not appear in the order.
        var wide = Unit("wide", 2, 3.2f, z: 7f);
        var skill = Skill(caster, ("releaseType", "BIGBULLET"), ("bulletSpeed", "0.5"), ("distance", "12"));
        var sweep = BulletBig.creatBulletBig(skill)!;
        // init comes before startMove, which takes the width and sets the sweep going; maxCount is
        // then distance over speed, 12 / 0.5 = 24.
        sweep.init();
        sweep.startMove(BulletBig.TYPE_WIDE3);
        Assert.Equal(24, sweep.maxCount);
        var order = new List<string>();
        var units = new[] { weak, behind, later, wide };
        var steps = 0;
        while (sweep.isStart && steps < 100)
        {
            steps++;
            var counts = units.Select(u => u.Shown.Count).ToArray();
            sweep.move();
            // Compares each count with the one taken before the move. Names within one step follow
            // the units array; the step number is what tells the hits apart in time.
            order.AddRange(units.Where((u, i) => u.Shown.Count > counts[i]).Select(u => steps + ":" + u.Name));
        }

        // The slab ahead of x 1.0 holds both near units; the weak one dies first and the next is still hit.
        Assert.Equal(["2:weak", "2:behind", "6:later"], order);
        Assert.True(weak.isDead);
        // The 24 counted steps are followed by one more move, which ends the sweep.
        Assert.Equal(25, steps);
    }

    /// <summary>
    /// The unit stands where "later" is hit in the test above, and speed and distance are the same,
    /// so the width type alone makes the difference.
    /// </summary>
    [Fact]
    public void ANarrowSweepMissesWhatAWideOneHits()
    {
        var caster = Unit("caster", 1, 0f);
        var aside = Unit("aside", 2, 3.2f, z: 5f);
        var skill = Skill(caster, ("releaseType", "BIGBULLET"), ("bulletSpeed", "0.5"), ("distance", "12"));
        var sweep = BulletBig.creatBulletBig(skill)!;
        sweep.init();
        sweep.startMove(BulletBig.TYPE_WIDE1);
        while (sweep.isStart)
        {
            sweep.move();
        }

        Assert.Empty(aside.Shown);
    }

    /// <summary>
    /// The angle is measured from +x and runs from 0 to 180, so the sign of z is lost: (-5, 5) and
    /// (-5, -5) both give 135. A zero way has no direction, and the result must be 0 rather than
    /// NaN.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 45f)]
    [InlineData(-5f, 5f, 135f)]
    [InlineData(-5f, -5f, 135f)]
    [InlineData(0f, 0f, 0f)]
    public void TheStrikeAngleIsUnsignedAndAZeroWayGivesZero(float x, float z, float angle)
    {
        var a = Teleport.strikeAngle(Vector3.Zero, new Vector3(x, 0f, z));
        Assert.False(float.IsNaN(a));
        Assert.Equal(angle, a, 3);
    }

    [Fact]
    public void AStrikeLandsAtItsClipsMarkAndLeavesAfterOnePlay()
    {
        var caster = Unit("caster", 1, 0f);
        var target = Unit("target", 2, 3f);
        var skill = SkillWorld.Skill(caster, "PHYSICAL_DAMAGE", ("releaseType", "TELEPORT"), ("effectValue", "10"), ("teleportEffect", "0"));
        var strike = Teleport.creatTeleport(skill, target)!;
        // The cell "0" becomes the name Eff_tele_0, while a full name such as "Eff_Gone" in the
        // next test is kept as it is.
        Assert.Equal("Eff_tele_0", strike.GameObject.Name);
        Assert.Contains(strike, Teleport.TeleportArray);
        // Moved after the strike was made: the strike stays at x 3 where it was placed, yet still
        // hurts the unit it was made for.
        target.Transform.Position = new Vector3(6f, 0f, 0f);

        // Eff_tele_0: 0.6 s, "effectEvent" at 0.5 (0.3 s, frame 18 at 1/60 s).
        var frame = 0;
        while (target.Shown.Count == 0 && frame < 60)
        {
            world.Host.Step();
            frame++;
        }

        Assert.Equal(18, frame);
        Assert.Equal(new Vector3(3f, 0f, 0f), strike.Transform.Position);
        Assert.Equal(["hurt 110"], target.Shown);

        var ended = 0;
        // Adds 1 if the strike is still listed when the callback runs and 100 if it is already
        // gone, so a final 1 proves both a single call and the order: callback first, removal
        // after.
        strike.endCallback = () => ended += Teleport.TeleportArray.Contains(strike) ? 1 : 100;
        director.pauseAll(true);
        // About 0.3 s of the clip, 18 frames, is left after the hit. Forty paused frames would
        // outlast it, so the strike survives only if the pause holds its clip; the 30 frames after
        // the pause are enough to end it.
        world.Host.Step(40);
        Assert.True(EngineObject.IsAlive(strike));
        director.pauseAll(false);
        world.Host.Step(30);
        Assert.False(EngineObject.IsAlive(strike));
        Assert.Equal(1, ended);
        Assert.DoesNotContain(strike, Teleport.TeleportArray);
    }

    [Fact]
    public void AStrikeAtAPointOrAtNoUnitAndAMissingTemplate()
    {
        var caster = Unit("caster", 1, 0f);
        var skill = SkillWorld.Skill(caster, "PHYSICAL_DAMAGE", ("releaseType", "TELEPORT"), ("teleportEffect", "Eff_Gone"));
        // The cast picks the overload that takes a unit. It logs the null target and returns null,
        // whereas the overload that takes a point needs no unit.
        Assert.Null(Teleport.creatTeleport(skill, (RoleBase?)null));
        Assert.True(world.Log.Contains("创建闪击技能失败，因为目标为null！"));
        var strike = Teleport.creatTeleport(skill, new Vector3(-5f, 0f, -5f))!;
        Assert.True(world.Log.Contains("No prefab of Eff_Gone"));
        Assert.Equal("Eff_Gone", strike.GameObject.Name);
        // The way from the caster at the origin to (-5, -5) gives the 135 of strikeAngle, here
        // used as the turn about y.
        Assert.Equal(135f, strike.Transform.Rotation.EulerAngles.Y, 2);
    }
}
