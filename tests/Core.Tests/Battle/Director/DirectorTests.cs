/*
 * Tests the director's switches directly, on units that have only a record, a team and an
 * animator. Director, Unit and Rig build the objects in code, and the test then calls one switch
 * at a time and reads the flags, the animator speeds or the script calls recorded in world.Calls.
 * Where time matters, world.Host.Step moves it by hand. Director makes a new BattleManager that
 * becomes the static Instance, so it comes before anything that reaches the director through
 * statics. StepCounter shows how many fixed steps really ran.
 */
using Battle;
using Platform;

namespace Core.Tests.Battle.Director;

/// <summary>
/// The director's own switches on a bare director (no stage, fixture units): the rage pools
/// and their callbacks, every pause form with the last-call-wins rule, slow and double speed,
/// the battle camera's pose, slide and shakes, the stage decorations, the outcome's one result.
/// </summary>
public sealed class DirectorTests : IDisposable
{
    private readonly BattleWorld world = new();

    // The callbacks go to the recording call_lua_obj in real Lua.
    public DirectorTests() => BattleLua.calLua = world.Lua("return call_lua_obj")[0].As<Platform.Lua.LuaTable>();

    public void Dispose() => world.Dispose();

    [Fact]
    public void RagePoolsGrowAndReportOnlyTeamOne()
    {
        var manager = Director();
        var hero = Unit<Hero>("hero", 1);
        manager.hero1 = hero;
        // The costs of 5, 13 and 0 are set against final pools of 5, 7 and 12: 5 is just enough,
        // 13 is one short, and the free skill can be used.
        hero.skillHeroActiveArray.AddRange([Special("A1", Profession.type1, 5), Special("A2", Profession.type3, 13), Special("A3", Profession.type_all, 0)]);
        // Uneven starting pools of 0, 2 and 7 make the shared gain of 5 visible as 5, 7 and 12.
        // The calls these two lines record are cleared before the part under test.
        manager.addNuqi(1, Profession.type2, 2);
        manager.addNuqi(1, Profession.type3, 7);
        Clear();

        manager.addNuqi(1, Profession.type_all, 5);
        Assert.Equal((5, 7, 12), (manager.getNuqi(1, Profession.type1), manager.getNuqi(1, Profession.type2), manager.getNuqi(1, Profession.type3)));
        Assert.Equal(
            ["setCurNuqi(nil, 1, 5)", "setCurNuqi(nil, 2, 7)", "setCurNuqi(nil, 3, 12)",
             "setSkillCanUse(nil, 1, true)", "setSkillCanUse(nil, 2, false)", "setSkillCanUse(nil, 3, true)"], world.Calls);

        // Team 2 and the no-pool class are silent; type_all's own entry always holds 0.
        Clear();
        manager.addNuqi(2, Profession.type2, 10);
        manager.addNuqi(1, Profession.type_null, 10);
        Assert.Empty(world.Calls);
        Assert.Equal(10, manager.getNuqi(2, Profession.type2));
        Assert.Equal(0, manager.getNuqi(1, Profession.type_all));

        // A hero's death empties its side's three pools without a word to the scripts.
        manager.clearNuqi(1);
        Assert.Equal((0, 0, 0), (manager.getNuqi(1, Profession.type1), manager.getNuqi(1, Profession.type2), manager.getNuqi(1, Profession.type3)));
        Assert.Equal(10, manager.getNuqi(2, Profession.type2));
        Assert.Empty(world.Calls);
    }

    [Fact]
    public void PauseFormsSetTheOneFlagAndTheLastCallWins()
    {
        var manager = Director();
        var hero = Unit<Hero>("hero", 1);
        hero.isHero1 = true;
        var soldier = Unit<Soldier>("soldier", 1);
        var enemy = Unit<Soldier>("enemy", 2);
        var later = Unit<Soldier>("later", 2);
        manager.hero1 = hero;
        manager.team1.AddRange([hero, soldier]);
        manager.team2[0] = [enemy];
        // Two waves are set up while battleIndex is 0 later on, so "enemy" belongs to the running
        // wave and "later" to one that has not begun.
        manager.team2[1] = [later];

        // Before the first wave the scripts' pause changes nothing and sends nothing.
        manager.setPause2(true);
        Assert.False(manager.isPause);
        Assert.Empty(world.Calls);

        // Setting the index by hand stands for a begun first wave without running newBattle and
        // its effects.
        manager.battleIndex = 0;
        manager.setPause2(true);
        Assert.Equal((true, 0f, 0f, 0f), (manager.isPause, Speed(hero), Speed(soldier), Speed(enemy)));
        Assert.Equal(["setTimeStart(nil, false)"], world.Calls);

        // A close-up ending during the scripts' pause clears the flag: the last call wins.
        manager.pauseAllExceptHero(true);
        Assert.Equal(0f, Speed(soldier));
        manager.pauseAllExceptHero(false);
        Assert.False(manager.isPause);
        Assert.Equal((1f, 1f), (Speed(soldier), Speed(enemy)));

        // The close-up leaves the hero as it was (still stopped by the scripts' pause).
        Assert.Equal(0f, Speed(hero));
        // Starts the hero again, so that the next close-up can show it running at 1 while the
        // soldier stops; the full pause after that stops the hero as well.
        manager.pauseAll(false);
        manager.pauseAllExceptHero(true);
        Assert.Equal((true, 1f, 0f), (manager.isPause, Speed(hero), Speed(soldier)));
        manager.pauseAll(true);
        Assert.Equal(0f, Speed(hero));
        manager.setPause0(false);
        Assert.False(manager.isPause);

        // Double speed reaches the waves that have not begun; resuming any pause ends it.
        manager.set2X(true);
        Assert.Equal((2f, 2f, 2f), (Speed(hero), Speed(enemy), Speed(later)));
        manager.pauseAll(false);
        Assert.Equal(1f, Speed(hero));
        // The flag stays set although the speed is back at 1, so is2X alone does not tell how fast
        // the units move.
        Assert.True(manager.is2X);
    }

    [Fact]
    public void SlowMotionHalvesTheFixedStepsAndTheDebugPauseStopsTime()
    {
        var manager = Director();
        // The counter goes 10, then 15, then stays at 15: ten host steps give ten fixed steps at
        // scale 1, five at 0.5 and none at 0.
        var counter = new GameObject("counter").AddComponent<StepCounter>();
        world.Host.Step(10);
        Assert.Equal(10, counter.Steps);

        manager.setSlow(true);
        Assert.Equal((0.5f, 2, true), (Time.TimeScale, manager.timeCount, manager.isSlow));
        world.Host.Step(10);
        Assert.Equal(15, counter.Steps);

        manager.setSlow(false);
        Assert.Equal((1f, 1, 1f), (Time.TimeScale, manager.timeCount, manager.timeScale));

        manager.setPause(true);
        Assert.Equal((0f, true), (Time.TimeScale, manager.isPause));
        world.Host.Step(10);
        Assert.Equal(15, counter.Steps);
        manager.setPause(false);
        Assert.Equal((1f, false), (Time.TimeScale, manager.isPause));
    }

    [Fact]
    public void TheCameraHoldsItsPoseSlidesToTheNextWaveAndShakesBackToBase()
    {
        var manager = Director();
        manager.playePointX = [-11f, 0f, 11f];
        // The rig has to exist before Instance is read, because adding the BattleCamera sets it.
        var rig = Rig();
        var camera = BattleCamera.Instance!;
        Assert.Same(rig.Transform.Find("Camera")!.GetComponent<Camera>(), BattleCamera.MyCamera);
        // Rig adds no UICamera to the child, so this one comes from the BattleCamera's own setup.
        Assert.NotNull(rig.Transform.Find("Camera")!.GetComponent<Platform.Ui.UICamera>());
        var animator = camera.animator!;
        // The first pose is chosen but its speed is 0; after 30 steps the clip is still at its
        // start, until playForward lets it run.
        Assert.Equal(("Battle_Camera1", 0f), (animator.currentState, animator.speed));
        world.Host.Step(30);
        Assert.Equal(0f, animator.normalizedTime);

        camera.playForward();
        Assert.Equal(("Battle_Camera1", 1f), (animator.currentState, animator.speed));

        // Wave 2 of the field at 0: the middle of 0 and 12, over 5 seconds, y and z kept.
        rig.Transform.Position = new Vector3(-5f, 1f, 2f);
        manager.battleIndex = 1;
        camera.moveNext();
        Assert.Equal("Battle_Camera2", animator.currentState);
        world.Host.Step(100);
        // Strictly between start and target: the rig has left -5 and has not jumped to 6.
        Assert.True(rig.Transform.Position.X is > -5f and < 6f);

        // The debug pause freezes the slide; resumed, it ends on target at 5 s.
        camera.pauseShake(true);
        var frozen = rig.Transform.Position;
        world.Host.Step(50);
        Assert.Equal(frozen, rig.Transform.Position);
        camera.pauseShake(false);
        // With the 100 steps before the pause this makes 251 steps of sliding; the 50 paused ones
        // must not count, or the slide would have ended early.
        world.Host.Step(151);
        Near(new Vector3(6f, 1f, 2f), rig.Transform.Position);
        var home = rig.Transform.Position;

        // A shake moves the rig and gives the base back; logged only for the big one.
        camera.bigShake();
        world.Host.Step(5);
        Assert.NotEqual(home, rig.Transform.Position);
        // Paused in mid-shake, the rig stays where the shake had put it, away from its base, and
        // goes home only after the resume.
        camera.pauseShake(true);
        var held = rig.Transform.Position;
        world.Host.Step(40);
        Assert.Equal(held, rig.Transform.Position);
        camera.pauseShake(false);
        world.Host.Step(40);
        Near(home, rig.Transform.Position);
        Assert.Single(world.Log.Messages(), m => m == "bigShake");
        camera.smallShake();
        world.Host.Step(20);
        Near(home, rig.Transform.Position);
        // Still the one message of the big shake, so the small one has written none.
        Assert.Single(world.Log.Messages(), m => m == "bigShake");

        // The debug pause reaches the rig through the director.
        camera.smallShake();
        // A count of 1 on the rig means that the pause keeps the running shake and does not drop
        // it, so there is something left to resume.
        manager.setPause(true);
        Assert.Equal(1, ValueTween.Count(rig));
        manager.setPause(false);
    }

    [Fact]
    public void ADecorationPlaysItsNumberedStatesOnceAndIgnoresLaterStarts()
    {
        var banner = new GameObject("banner");
        var animator = banner.AddComponent<Animator>();
        // Two clips of 0.1 s, each outlasted by 8 host steps. One Play runs both in turn, and
        // curIndex ends at 2, the number of the state that would come next.
        animator.clips = [Clip("0", 0.1f), Clip("1", 0.1f)];
        var deco = banner.AddComponent<BossTx>();
        deco.Play();
        Assert.Equal(("0", true), (animator.currentState, deco.isPlay));
        world.Host.Step(8);
        Assert.Equal("1", animator.currentState);
        world.Host.Step(8);
        Assert.Equal((false, 2), (deco.isPlay, deco.curIndex));

        // The next wave's start names state "2", which does not exist: nothing plays.
        deco.Play();
        // Play goes on from curIndex and does not return to 0, so the wanted name is "2" and the
        // animator stays on "1".
        Assert.Equal("2", deco.curAniName);
        world.Host.Step(8);
        Assert.Equal("1", animator.currentState);

        // Without an Animator on the object Play does nothing, and isPlay stays false.
        var bare = new GameObject("bare").AddComponent<BossTx>();
        bare.Play();
        Assert.False(bare.isPlay);
    }

    [Fact]
    public void TheResultIsGivenOnceAndALaterTimeOutSendsNothing()
    {
        world.Lua("Battle.BattleLua.setBattleData(Samples.Get('arena'))");
        var manager = Director();
        // With no waves to fight, newBattle ends the battle at once as a win, and battleIndex
        // remains -1 because no wave began.
        manager.numOfBattle = 0;
        manager.newBattle();
        Assert.Equal((BattleState.End, true, -1), (manager.bState, manager.isWin, manager.battleIndex));
        var ends = world.Calls.Count(c => c.StartsWith("battleEndReal", StringComparison.Ordinal));
        Assert.Equal(1, ends);
        world.Lua("Battle.BattleLua.timeOut()");
        // The time-out arrives after the result, so it neither turns the win round nor reports a
        // second end.
        Assert.True(manager.isWin);
        Assert.Equal(1, world.Calls.Count(c => c.StartsWith("battleEndReal", StringComparison.Ordinal)));

        // A second fight start after the result is refused with a line.
        manager.startBattle();
        Assert.Equal(BattleState.End, manager.bState);
        Assert.Contains(world.Log.Messages(), m => m.StartsWith("startBattle ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void WakeMakesTheGeneratorAndPoolsAndDestructionClearsTheSceneStatics()
    {
        // The seed must be set before the director is made, since waking builds the generator from
        // it.
        BattleRandom.Seed = 5;
        var manager = Director();
        Assert.Same(manager, BattleManager.Instance);
        Assert.Equal(2, manager.nuqi.Count);
        Assert.All(manager.nuqi, pools => Assert.Equal(5, pools.Count));
        var first = BattleManager.battleRandom!.Next(0, 1000);
        // Equal first draws show that the seed was used and that waking the director drew no
        // number itself.
        Assert.Equal(first, new BattleRandom(5).Next(0, 1000));
        BattleManager.setBattleUIPanel(new GameObject("panel").AddComponent<Platform.Ui.UIPanel>(), new GameObject("ui").AddComponent<Camera>());
        RoleBase.allRoleList.Add(Unit<Soldier>("u", 1));
        // Set after Director, which clears battleData. The last assertion expects the same object,
        // because the battle data outlives the scene while the other statics go.
        var data = BattleManager.battleData = new BattleData();

        // The clearing is checked only after one host step, which lets the destruction take
        // effect.
        EngineObject.Destroy(manager.GameObject);
        world.Host.Step();
        Assert.Null(BattleManager.Instance);
        Assert.Equal((null, null, null), (BattleManager.battleRandom, BattleManager.battleUIPanel, BattleManager.battleUICamera));
        Assert.Empty(RoleBase.allRoleList);
        Assert.Same(data, BattleManager.battleData);
    }

    [Theory]
    [InlineData(1, "S2", 2, "S1", -1)]
    [InlineData(2, "S1", 1, "S2", 1)]
    [InlineData(1, "S1", 1, "S2", -1)]
    [InlineData(1, "S2", 1, "S1", 1)]
    public void FormationOrderIsLocationThenRoleId(int l1, string id1, int l2, string id2, int expected)
    {
        // The names given here serve as IDs only until the next statement writes the case's own.
        // Location decides first, so (1, S2) comes before (2, S1); with equal locations the ID
        // decides, so (1, S2) comes after (1, S1).
        var a = Unit<Soldier>("a", 1);
        var b = Unit<Soldier>("b", 1);
        (a.myData!.location, a.myData.ID, b.myData!.location, b.myData.ID) = (l1, id1, l2, id2);
        // Only the sign is compared, since a comparison may return any positive or negative
        // number.
        Assert.Equal(expected, Math.Sign(BattleManager.sortCompare(a, b)));
    }

    /// <summary>
    /// Float slides and shakes do not land exactly, so a distance below 0.0001 counts as equal.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-4f, expected + " != " + actual);

    private static float Speed(RoleBase r) => r.animator!.speed;

    /// <summary>
    /// Empties the log in place from its end, so the recorder goes on writing to the same table and
    /// the list has no gap on the way.
    /// </summary>
    private void Clear() => world.Lua("for i = #Callbacks.log, 1, -1 do Callbacks.log[i] = nil end");

    private static BattleManager Director()
    {
        // Cleared before the component is added, so a director does not wake with the data of an
        // earlier fight.
        BattleManager.battleData = null;
        return new GameObject("director").AddComponent<BattleManager>();
    }

    // A unit without a design row: a record, a model child with an animator, no machine.
    internal static T Unit<T>(string name, int team)
        where T : RoleBase, new()
    {
        var root = new GameObject(name);
        var model = new GameObject("model");
        model.Transform.SetParent(root.Transform, false);
        var unit = root.AddComponent<T>();
        unit.myData = root.AddComponent<roleData>();
        // The name doubles as the ID, because no design row supplies one.
        unit.myData.ID = name;
        unit.animator = model.AddComponent<Animator>();
        unit.myTeam = team;
        return unit;
    }

    /// <summary>
    /// The initializer runs after the constructor, so type and cost are the ones given here.
    /// </summary>
    private static SkillActiveHero Special(string id, Profession type, int cost) => new(id, null) { powerType = type, powerNum = cost };

    /// <summary>
    /// Not looping, so a clip comes to an end and a decoration can move on to its next state.
    /// </summary>
    private static AnimationClip Clip(string name, float length) => new() { name = name, length = length, loop = false };

    private static GameObject Rig()
    {
        var rig = new GameObject("BattleCamera");
        var child = new GameObject("Camera");
        child.Transform.SetParent(rig.Transform, false);
        child.AddComponent<Camera>();
        child.AddComponent<Animator>().clips = [Clip("Battle_Camera1", 2f), Clip("Battle_Camera2", 2f)];
        // Added last, when the child with its camera, animator and clips is in place; the camera
        // test reads what the BattleCamera found without taking a step first.
        rig.AddComponent<BattleCamera>();
        return rig;
    }
}

/// <summary>Counts the fixed steps it gets.</summary>
public sealed class StepCounter : MonoBehaviour
{
    public int Steps;

    /// <summary>
    /// Runs once per fixed step, so the total follows the time scale and not the number of host
    /// steps.
    /// </summary>
    protected override void FixedUpdate() => Steps++;
}
