/*
 * Checks the director and its units by putting them in a known state and reading what they reach.
 * Set-up tests fill static BattleManager fields, add the component and run one host frame, after
 * which the rosters exist. Other tests take an empty director from Director, put Stage soldiers
 * into its teams and call the director or change a unit's state. Steps advances by fixed steps,
 * for marches and countdowns; world.Host.Step advances by frames, for animations. The director's
 * data and RoleBase.allRoleList are static, so units see what a test writes there without being
 * handed it.
 */
using Battle;
using Core.Tests.Battle.Units;
using Platform;

namespace Core.Tests.Battle.Director;

/// <summary>
/// The wave cycle and the unit states it drives, on units with their state machines: the roster
/// built by the factories (names, battle ids, gaps, registration), the march in fixed steps, the
/// countdown across a skipped wave, a wave start re-entered from a START skill, the push vectors
/// and the death sequence.
/// </summary>
public sealed class WaveTests : IDisposable
{
    private readonly UnitWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The roster is uneven on purpose, to show that numbering follows a record's place and not the
    /// count of units built. S1003 is the third record of team 1 and stays role_2, with an id
    /// ending in 02, although S1002 before it gave no unit.
    /// </summary>
    [Fact]
    public void TheRosterNamesEveryUnitAndLeavesGapsAfterAFailedSoldier()
    {
        // S1002's row loses its model cell: each of its records builds no unit.
        ((System.Text.Json.Nodes.JsonObject)world.Tables.Datas["soldier"]["S1002"]!).Remove("model");
        var data = new BattleData { numOfBattle = 2, heroData1 = Record("H1001", 100) };
        data.teamData1 = [Record("S1001", 300), Record("S1002", 200), Record("S1003", 100)];
        data.heroData2Arr = [null, Record("M2002", 1)];
        data.teamData2Arr = [[Record("S1001", 300), Record("S1002", 300)], [Record("S1003", 100)]];
        // The director builds its rosters from these statics, so they are filled before the
        // component is added and its first frame run.
        BattleManager.battleData = data;
        BattleManager.battleResults = new BattleResults();
        BattleManager.battleResults.init(-1, "S101", null, 2);
        var manager = new GameObject("director").AddComponent<BattleManager>();
        world.Host.Step();

        var table = manager.team1All.Concat(manager.team2All).Select(r => (r.Name, r.battleId, r.isActive));
        Assert.Equal(
            [("hero", "Hero_H1001", true), ("role_0", "S100100", true), ("role_2", "S100302", true),
             ("enemy_0_0", "S100100", true), ("hero_1", "Hero_M200210" + "0", false), ("enemy_1_0", "S1003100", false)], table);
        // S1002 stands in team 1 and in wave 0, so two messages are due; the missing hero of wave
        // 0 adds none of this form.
        Assert.Equal(2, world.Log.Messages().Count(m => m.StartsWith("the ", StringComparison.Ordinal) && m.EndsWith("could not be built; skipped", StringComparison.Ordinal)));
        var results = BattleManager.battleResults;
        // Team 1 and each wave have their own dictionary, because ids repeat across sides: S100100
        // is in both. Sorting the keys makes the comparison independent of registration order.
        Assert.Equal(["Hero_H1001", "S100100", "S100302"], results.outputNumDic1.Select(p => p.Key).Order(StringComparer.Ordinal));
        Assert.Equal([["S100100"], ["Hero_M2002100", "S1003100"]], results.outputNumDic2Arr.Select(d => d.Select(p => p.Key).Order(StringComparer.Ordinal).ToArray()));
        Assert.Equal("S1003100", results.bigHeadId);

        // Slots from the wave points (no stage: all three stay 0); only wave 1 is active.
        Assert.Equal(new Vector3(0f, 0f, 6f), manager.hero1!.Transform.Position);
        Assert.Equal(new Vector3(-1.5f, 0f, 8.2f), manager.team1[1].Transform.Position);
        // The enemy slot mirrors the one above: 1.5 behind x = 0 for team 1, 1.5 beyond x = 12 for
        // team 2, at the same z.
        Assert.Equal(new Vector3(13.5f, 0f, 8.2f), manager.team2[1]![1].Transform.Position);
        Assert.Equal((0, BattleState.Move), (manager.battleIndex, manager.bState));
        Assert.True(manager.hero2[1]!.isHero2);
        Assert.True(manager.hero1.isHero1);

        // No camera rig: said once at set-up, and the battle goes on without camera work.
        Assert.Single(world.Log.Messages(), m => m.StartsWith("The battle has no camera rig", StringComparison.Ordinal));
    }

    /// <summary>
    /// A big boss does not march: after the first frame its moveTo equals its position and
    /// isReadBattle is set. It must still be counted, so readiness takes three arrivals: the hero,
    /// the boss and the soldier.
    /// </summary>
    [Fact]
    public void ABigBossTakesTheBossPanelStandsWhereItIsAndCountsAfterItsEntranceAct()
    {
        var data = new BattleData { numOfBattle = 1, heroData1 = Record("H1001", 100) };
        data.heroData2Arr = [Record("M2003", 1)];
        data.teamData2Arr = [[Record("S1001", 300)]];
        BattleManager.battleData = data;
        BattleManager.bossHp = new GameObject("panel");
        var manager = new GameObject("director").AddComponent<BattleManager>();
        world.Host.Step();

        var boss = manager.curHero2!;
        Assert.True(boss.isBigBoss());
        Assert.Null(BattleManager.bossHp);
        Assert.Equal((true, true), (boss.isHero2, boss.isReadBattle));
        Assert.Equal(boss.Transform.Position, boss.moveTo);

        // The act has played (or the model has none) before the boss counted: all three arrived.
        Assert.True(world.Host.StepUntil(() => manager.isReadyBattle, 600));
        Assert.False(boss.isStartAct);
        Assert.Equal(3, manager.moveCount);
    }

    /// <summary>
    /// No battleData is given: with isDebug set the director makes its own, a hero and a soldier
    /// against three waves of one soldier. The results are initialised for three waves, so the
    /// empty dictionaries show that registration was skipped.
    /// </summary>
    [Fact]
    public void TheDebugBattleBuildsItsFixedRosterAndRegistersNothing()
    {
        BattleManager.battleResults = new BattleResults();
        BattleManager.battleResults.init(-1, "S101", null, 3);
        BattleManager.isDebug = true;
        var manager = new GameObject("director").AddComponent<BattleManager>();
        world.Host.Step();

        Assert.Equal(["hero Hero_H10013000", "role_0 S1012000000", "enemy_0_0 S1002100000", "enemy_1_0 S10021000100", "enemy_2_0 S10021000200"],
            manager.team1All.Concat(manager.team2All).Select(r => r.Name + " " + r.battleId));
        Assert.Empty(BattleManager.battleResults.outputNumDic1);
        Assert.All(BattleManager.battleResults.outputNumDic2Arr, d => Assert.Empty(d));
        Assert.Equal("", BattleManager.battleResults.bigHeadId);
        Assert.Equal("", BattleManager.battleData!.sceneAudio);
        Assert.Equal(["调试模式下设置的调试天赋Id！", "英雄Id  ===== H10013000", "天赋Id  ===== T101"],
            world.Log.Messages().Where(m => m.Contains("Id", StringComparison.Ordinal) && (m.StartsWith("调试", StringComparison.Ordinal) || m.Contains("=====", StringComparison.Ordinal))));

        // BattleType is static and outlives the BattleData made here, so it is set to 1 again at
        // the end.
        BattleDebugData.BattleType = 2;
        var one = new BattleData();
        one.debugBossInit();
        Assert.Equal((1, 1, null), (one.numOfBattle, one.teamData2Arr.Length, one.heroData2Arr[0]));
        BattleDebugData.BattleType = 1;
    }

    /// <summary>
    /// A fixed step covers 0.05. After 0.05 and 0.10 the remaining 0.02 is shorter than a step, so
    /// the unit lands on 0.12 instead of passing it. The fourth step finds nothing left to walk,
    /// changes to Standby and reports the arrival.
    /// </summary>
    [Fact]
    public void AMarchOf012TakesThreeStepsAndReportsOnTheFourth()
    {
        var manager = new GameObject("director").AddComponent<BattleManager>();
        manager.bState = BattleState.Move;
        var u = Stage.Make("walker", 1);
        // No wave was started, so the unit is listed by hand; with one unit listed, one arrival
        // makes the director ready.
        RoleBase.allRoleList.Add(u);
        u.moveTo = new Vector3(0.12f, 0f, 0f);
        u.SetTransition(Transition.ToMove);
        var xs = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            Steps(1);
            xs.Add(u.Transform.Position.X);
        }

        Assert.Equal([0.05f, 0.1f, 0.12f, 0.12f], xs.Select(x => MathF.Round(x, 4)));
        Assert.Equal((StateID.Standby, 1, true), (u.fsm!.CurrentStateID, manager.moveCount, manager.isReadyBattle));
    }

    /// <summary>
    /// The gap is 3 and the target's attackD 0.5, which leaves 2.5. A range of 2.5 is met exactly
    /// and the unit stays; 2.4 falls 0.1 short, so it takes one step of 0.05.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0f)]
    [InlineData(2.4f, 0.05f)]
    public void AnApproachStopsWhenTheGapLessTheTargetsReachIsInRange(float range, float moved)
    {
        var manager = Director(waves: 1);
        manager.bState = BattleState.Battle;
        var u = Stage.Make("walker", 1);
        var target = Stage.Make("target", 2);
        target.myData!.attackD = 0.5f;
        target.Transform.Position = new Vector3(3f, 0f, 0f);
        // With isReadBattle set the unit closes on moveTarget; without it, it would first head for
        // its side's line.
        u.isReadBattle = true;
        u.curActiveSkill = new SkillActive { myData = new SkillData { distance = range }, scopeType = SkillActive.SCOPE_TYPE.RANDOM };
        u.moveTarget = target;
        u.SetTransition(Transition.ToMove);
        Steps(1);
        Assert.Equal(moved, MathF.Round(u.Transform.Position.X, 4));
    }

    /// <summary>
    /// In wave 0 the line is x = 0 for team 1 and x = 12 for team 2, and standing exactly on it
    /// counts. Otherwise the unit walks towards it and isReadBattle stays false: -0.5 becomes -0.45
    /// and 12.5 becomes 12.45.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, true)]
    [InlineData(1, -0.5f, false)]
    [InlineData(2, 12f, true)]
    [InlineData(2, 12.5f, false)]
    public void AUnitOnItsSidesEdgeIsOnTheLine(int team, float x, bool onLine)
    {
        var manager = Director(waves: 1);
        manager.battleIndex = 0;
        manager.bState = BattleState.Battle;
        var u = Stage.Make("walker", team);
        u.Transform.Position = new Vector3(x, 0f, 6f);
        u.SetTransition(Transition.ToMove);
        Steps(1);
        Assert.Equal(onLine, u.isReadBattle);
        Assert.Equal(onLine ? x : x + (team == 1 ? 0.05f : -0.05f), MathF.Round(u.Transform.Position.X, 4));
    }

    /// <summary>
    /// The countdown to the fight must start afresh for a wave begun from within another wave's
    /// fight. The first 20 steps use up the first countdown and find no enemy, which starts the
    /// next wave; if the old countdown's state carried over, that wave could stay in Move.
    /// </summary>
    [Fact]
    public void AWaveSkippedAtItsFightStillBeginsTheNextOneWhenAllStandOnTheirPlaces()
    {
        var manager = Director(waves: 3);
        // The units stand at the origin, so with the march points at 0 they are already in place
        // and newBattle leaves the director ready without a step.
        manager.playePointX = [0f, 0f, 0f];
        manager.team1.Add(Stage.Make("mine", 1));
        manager.team2[0] = [];
        manager.team2[1] = [Stage.Make("e1", 2)];
        manager.team2[2] = [Stage.Make("e2", 2)];
        manager.sortRole();
        manager.newBattle();
        Assert.True(manager.isReadyBattle);
        Steps(20);

        // Wave 1 was empty at its fight: wave 2 began inside it, already on its places.
        Assert.Equal((1, BattleState.Move, true), (manager.battleIndex, manager.bState, manager.isReadyBattle));
        Steps(20);
        Assert.Equal((1, BattleState.Battle), (manager.battleIndex, manager.bState));
    }

    /// <summary>
    /// Follows a nested start: newBattle fires the START skills, quitter leaves and calls
    /// checkResults, and the emptied wave makes that begin the next one before the outer newBattle
    /// resumes. The outer call must stop there; going on would count units again, and moveCount
    /// would no longer be 2 for mine and e1.
    /// </summary>
    [Fact]
    public void AStartSkillThatClearsItsWaveStartsTheNextOneAndTheOuterStartStops()
    {
        var manager = Director(waves: 3);
        manager.playePointX = [0f, 0f, 0f];
        manager.team1.Add(Stage.Make("mine", 1));
        var quitter = Stage.Make("quitter", 2);
        quitter.leavesAtStart = true;
        manager.team2[0] = [quitter];
        manager.team2[1] = [Stage.Make("e1", 2)];
        manager.team2[2] = [Stage.Make("e2", 2)];
        manager.sortRole();
        manager.newBattle();

        Assert.Equal((1, BattleState.Move), (manager.battleIndex, manager.bState));
        Assert.Equal(["mine", "e1"], RoleBase.allRoleList.Select(r => r.Name));
        Assert.Equal(2, manager.moveCount);
        Assert.True(manager.isReadyBattle);
    }

    /// <summary>
    /// A lastTime above 0 marks a summon here: at the wave change it gets isLaterDead, while mine,
    /// which has none set, loses its skill and target instead.
    /// </summary>
    [Fact]
    public void SummonsWithLifeLeftAreMarkedAtAWaveChangeAndAtALossOthersAreReset()
    {
        var manager = Director(waves: 2);
        var mine = Stage.Make("mine", 1);
        var summon = Stage.Make("summon", 1);
        summon.lastTime = 40;
        mine.curActiveSkill = new SkillActive();
        mine.moveTarget = summon;
        manager.team1.AddRange([mine, summon]);
        var enemySummon = Stage.Make("theirs", 2);
        enemySummon.lastTime = 10;
        manager.team2[0] = [enemySummon];
        manager.team2[1] = [];

        manager.clearBattle();
        Assert.Equal((null, null, false, true), (mine.curActiveSkill, mine.moveTarget, mine.isLaterDead, summon.isLaterDead));
        Assert.Equal((45, 45), (manager.fixUpdateCount1, manager.fixUpdateCount2));

        // The scripts' clock runs out during the march: lost, and the wave's summons are marked.
        manager.battleIndex = 0;
        // The loss comes while the wave is still marching, so loseBattle must end the battle from
        // Move too; battleIndex 0 makes team2[0] the enemy side to mark.
        manager.bState = BattleState.Move;
        manager.loseBattle();
        Assert.Equal((BattleState.End, false, true), (manager.bState, manager.isWin, enemySummon.isLaterDead));
    }

    /// <summary>
    /// Entering Hurt does not decide on curHP; the choice falls when the state ends. So a unit with
    /// 0 is seen in Hurt first and goes to Dead afterwards, while one with 5 goes to Standby.
    /// </summary>
    [Theory]
    [InlineData(5, StateID.Standby)]
    [InlineData(0, StateID.Dead)]
    public void AHurtUnitStandsAgainOrDiesWhenItsAnimationEnds(int hp, StateID after)
    {
        Director(waves: 1).bState = BattleState.Battle;
        var u = Stage.Make("hurt", 1);
        var model = new GameObject("model");
        model.Transform.SetParent(u.Transform, false);
        u.animator = model.AddComponent<Animator>();
        // A Stage has no model, so the clips are supplied here. Hurt lasts 0.1 s, 6 frames at 1/60
        // s, so the 20 frames below run well past its end and isInDrift alone holds the state.
        u.animator.clips = [new AnimationClip { name = "idle", length = 1f, loop = true }, new AnimationClip { name = "hurt", length = 0.1f }, new AnimationClip { name = "dead", length = 0.1f }];
        u.isActive = true;
        // On its line in the fight, so standing again is where it stays (off the line it would walk back).
        u.isReadBattle = true;
        u.curHP = hp;
        u.SetTransition(Transition.ToHurt);
        Assert.Equal(StateID.Hurt, u.fsm!.CurrentStateID);

        // Still in flight: it waits, whatever the animation.
        u.isInDrift = true;
        world.Host.Step(20);
        Assert.Equal(StateID.Hurt, u.fsm.CurrentStateID);
        u.isInDrift = false;
        world.Host.Step(2);
        Assert.Equal(after, u.fsm.CurrentStateID);
        Assert.Equal(hp == 0, u.isDead);
    }

    /// <summary>
    /// The push methods compare a unit with the others in RoleBase.allRoleList, so no director is
    /// needed. farFromOther gives a direction of length 1 away from a close neighbour, even at a
    /// distance of 0.5.
    /// </summary>
    [Fact]
    public void PushVectors()
    {
        var a = Stage.Make("a", 1);
        var b = Stage.Make("b", 2);
        RoleBase.allRoleList.AddRange([a, b]);
        b.Transform.Position = new Vector3(0.5f, 0f, 0f);
        Assert.Equal(new Vector3(-1f, 0f, 0f), a.farFromOther());
        Assert.Equal(new Vector3(1f, 0f, 0f), b.farFromOther());

        // Level in z: no sideways push; ahead and to +z: pushed to -z.
        b.Transform.Position = new Vector3(1f, 0f, 0f);
        Assert.Equal(Vector3.Zero, a.farFromMore());
        b.Transform.Position = new Vector3(1f, 0f, 0.5f);
        Assert.Equal(new Vector3(0f, 0f, -1f), a.farFromMore());
        RoleBase.allRoleList.Remove(b);
        Assert.Equal(Vector3.Zero, a.farFromOther());
    }

    /// <summary>
    /// Entering Dead takes the unit out of curTeam2 and allRoleList and has the result checked. The
    /// first death leaves other standing, so the battle goes on; the second empties the last wave
    /// and wins.
    /// </summary>
    [Fact]
    public void ADeathTakesTheUnitOutGivesItsGoldAndAHeroEmptiesItsSidesRage()
    {
        var manager = Director(waves: 1);
        var mine = Stage.Make("mine", 1);
        manager.team1.Add(mine);
        var enemy = Stage.Make("enemy", 2);
        enemy.isHero2 = true;
        enemy.myDrops = new BattleData.roleDrops { gold = 30 };
        var other = Stage.Make("other", 2);
        manager.team2[0] = [enemy, other];
        manager.battleIndex = 0;
        manager.bState = BattleState.Battle;
        // The list is gathered from team 1 and the current wave, so battleIndex has to be set
        // before this call.
        RoleBase.freshAllRoleList();
        manager.addNuqi(2, Profession.type_all, 9);

        enemy.SetTransition(Transition.ToDead);
        Assert.True(enemy.isDead);
        Assert.Equal(["mine", "other"], RoleBase.allRoleList.Select(r => r.Name));
        Assert.Equal(["other"], manager.curTeam2!.Select(r => r.Name));
        Assert.Equal(0, manager.getNuqi(2, Profession.type2));
        Assert.Equal(BattleState.Battle, manager.bState);

        // The last enemy of the last wave: won.
        other.SetTransition(Transition.ToDead);
        Assert.Equal((BattleState.End, true), (manager.bState, manager.isWin));
    }

    /// <summary>
    /// One loop serves the three cases, recording each frame once the death animation has ended:
    /// the time since, the height and whether the body shows. A plain body lies at 0 for 0.5 s,
    /// sinks about 1.5 and is hidden; the other two are hidden without sinking.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ADeadBodyLiesStillThenSinksAndHidesAPetOrADeathSkillHidesAtOnce(bool pet, bool deathSkill)
    {
        Director(waves: 1).bState = BattleState.Battle;
        var u = Stage.Make("body", 2);
        var model = new GameObject("model");
        model.Transform.SetParent(u.Transform, false);
        u.animator = model.AddComponent<Animator>();
        u.animator.clips = [new AnimationClip { name = "idle", length = 1f, loop = true }, new AnimationClip { name = "dead", length = 0.1f }];
        u.isActive = true;
        u.isPet = pet;
        if (deathSkill)
        {
            u.deadActiveSkill = new SkillActive { effectType = SkillActive.EFFECT_TYPE.RELIVE };
        }

        u.SetTransition(Transition.ToDead);
        Assert.Equal(deathSkill ? 1 : 0, SkillActive.UsingDeadReliveCount);
        var dead = (StateDead)u.fsm!.CurrentState!;
        var trace = new List<(float Since, float Y, bool Shown)>();
        for (var i = 0; i < 200 && u.GameObject.ActiveSelf; i++)
        {
            world.Host.Step();
            if (dead.isAniEnd || !u.GameObject.ActiveSelf)
            {
                trace.Add((dead.curCount, u.Transform.Position.Y, u.GameObject.ActiveSelf));
            }
        }

        Assert.False(u.GameObject.ActiveSelf);
        if (pet || deathSkill)
        {
            // Hidden on the first frame after the animation ended, where it lay.
            Assert.True(trace.Count <= 2, string.Join(" ", trace));
            Assert.Equal(0f, u.Transform.Position.Y);
            return;
        }

        Assert.All(trace.Where(t => t.Shown && t.Since < 0.5f), t => Assert.Equal(0f, t.Y));
        var sunk = -u.Transform.Position.Y;
        // The tolerance of 0.05 either way absorbs the frame on which sinking starts or ends.
        Assert.InRange(sunk, 1.45f, 1.55f);
        Assert.Equal(0f, dead.curCount);
    }

    private StepCounter? counter;

    // Frames until n more fixed steps have run (the loop's frame is not one fixed step).
    private void Steps(int n)
    {
        // Frames and fixed steps do not match one to one, so progress is read from the counter,
        // relative to its present count. The guard, 300 frames for n = 2, ends the loop if fixed
        // steps stop coming.
        counter ??= new GameObject("counter").AddComponent<StepCounter>();
        var target = counter.Steps + n;
        for (var guard = 0; counter.Steps < target && guard < 100 * n + 100; guard++)
        {
            world.Host.Step();
        }
    }

    /// <summary>
    /// Clears battleData first, so the new director has no records to build from and the caller
    /// fills the teams.
    /// </summary>
    private static BattleManager Director(int waves)
    {
        BattleManager.battleData = null;
        var manager = new GameObject("director").AddComponent<BattleManager>();
        manager.numOfBattle = waves;
        return manager;
    }

    private static BattleData.BattleRoleData Record(string id, int num) => new() { id = id, num = num, hp = 10, atk = 1, def = 1, mAtk = 1, mDef = 1, curHP = -1 };
}

/// <summary>A soldier with its machine and no model, standing at the origin; it may leave its wave at its START.</summary>
public sealed class Stage : Soldier
{
    public bool leavesAtStart;

    public static Stage Make(string name, int team) => BareUnit.Make<Stage>(name, team);

    public override int releaseSpecialSkill(SkillActive.TRIGGER_TYPE t)
    {
        if (t == SkillActive.TRIGGER_TYPE.START && leavesAtStart && BattleManager.Instance is { } bm)
        {
            // The flag is cleared and the unit removed before checkResults: that call must find
            // the wave empty, and it may begin the next wave, with its own START round, before it
            // returns.
            leavesAtStart = false;
            bm.curTeam2?.Remove(this);
            bm.checkResults();
            return 1;
        }

        return 0;
    }
}
