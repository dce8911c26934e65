using Battle;
using Core.Tests.Battle.Units;
using Engine;
using Platform;

namespace Core.Tests.Battle.Heroes;

/// <summary>
/// The shadow master (the shipped "H1006" on its models) and its attendant: built hidden with
/// the snake at the master's feet, the entrance out of the snake, the three scripted skills step
/// by step with the machine suspended, and the cases that must never freeze master or attendant.
/// </summary>
public sealed class ShadowAttendantTests : IDisposable
{
    private readonly UnitWorld world = new();
    private readonly BattleManager d;

    public ShadowAttendantTests()
    {
        BattleManager.battleResults = new BattleResults();
        BattleManager.battleResults.init(0, "S1", null, 1);
        BattleRandom.Seed = 5;
        d = new GameObject("BattleManager").AddComponent<BattleManager>();
        d.numOfBattle = 1;
        d.battleIndex = 0;
        d.team2[0] = new List<RoleBase>();
        d.bState = BattleState.Move;
    }

    public void Dispose() => world.Dispose();

    private static float Frame => 1f / 60f;

    /// <summary>The shadow master on side <paramref name="team"/> at x, placed and listed as the director does, with its attendant.</summary>
    private Hero Master(int team = 1, float x = 0f, string id = "H1006")
    {
        var h = Hero.creatHero(id, null)!;
        h.myTeam = team;
        h.Name = team == 1 ? "hero" : "enemyHero";
        h.Transform.Position = new Vector3(x, 0f, 2f);
        h.moveTo = h.Transform.Position;
        h.isActive = true;
        (team == 1 ? d.team1 : d.curTeam2!).Add(h);
        RoleBase.allRoleList.Add(h);
        h.creatAttendant();
        return h;
    }

    /// <summary>An enemy without a model at (x, 0, z), in place, listed in the wave and the shared list.</summary>
    private BareUnit Enemy(string name, float x, float z)
    {
        var u = BareUnit.Make(name, 2);
        u.set5wei(100, 1000, 10, 0, 10, 0);
        u.Transform.Position = new Vector3(x, 0f, z);
        u.isReadBattle = true;
        d.curTeam2!.Add(u);
        RoleBase.allRoleList.Add(u);
        return u;
    }

    private static IEnumerable<string> Held(RoleBase u) => u.effectBuffArray.Select(b => b.Id);

    /// <summary>The master's entrance run to its end: the attendant out, the master standing by.</summary>
    private ShadowAttendant Entered(Hero h)
    {
        d.someBodyMoveEnd(h);
        Assert.True(world.Host.StepUntil(() => h.curState == StateID.Standby, 600));
        return h.shadowAttendant!;
    }

    [Fact]
    public void TheShadowMasterBuildsItsAttendantHiddenWithTheSnakeAtItsFeet()
    {
        var h = Master();
        var a = Assert.IsType<ShadowAttendant>(h.shadowAttendant);

        Assert.False(a.GameObject.ActiveSelf);
        Assert.True(a.isActive);
        Assert.Equal(("heroshadowAttendant", 1, (RoleBase)h), (a.Name, a.myTeam, a.myMaster!));
        Assert.Equal((h.number, h.HpMax, h.physicalAtk, h.physicalDef, h.magicalAtk, h.magicalDef, h.critOdds, h.hitOdds),
            (a.number, a.HpMax, a.physicalAtk, a.physicalDef, a.magicalAtk, a.magicalDef, a.critOdds, a.hitOdds));
        Assert.Equal(("hero_02_fs", Profession.type_all), (a.myData!.prefName, a.myData.profession));
        Assert.Equal(["X10002500"], a.skillActiveArray.Select(s => s.Id));
        Assert.Null(a.deadActiveSkill);
        Assert.Equal(StateID.Standby, a.fsm!.CurrentStateID);

        var snake = a.shadowSnakeTrans!;
        Assert.Same(h.point3, snake.Parent);
        Assert.Equal(Vector3.Zero, snake.LocalPosition);
        Assert.Equal(snake.Position, a.Transform.Position);
        Assert.Equal("run", a.curSnakeAni);
        Assert.True(snake.GameObject.ActiveSelf);

        Assert.True(h.isStartAct);
        Assert.Equal(1, d.fangsheCount);
        Assert.Equal(StateID.Fangshe, h.fsm!.States[^1].ID);

        // Any other hero: no attendant, no entrance, nothing pending.
        var plain = Master(2, 8f, "H1001");
        Assert.Null(plain.shadowAttendant);
        Assert.False(plain.isStartAct);
        Assert.Equal(1, d.fangsheCount);
    }

    [Theory]
    [InlineData(1, 1.65f)]
    [InlineData(2, -1.65f)]
    public void TheEntranceCastsTheSnakeAndTheAttendantStepsOutBesideIt(int team, float side)
    {
        var h = Master(team, team == 1 ? -6f : 6f);
        var a = h.shadowAttendant!;
        world.Host.Step();
        d.someBodyMoveEnd(h);
        Assert.Equal(StateID.Fangshe, h.curState);
        Assert.Equal(("fangshe", "fangshe"), (h.curSkillAni, a.curSnakeAni));
        var snakeAt = a.shadowSnakeTrans!.Position;

        Assert.True(world.Host.StepUntil(() => a.GameObject.ActiveSelf, 300));
        Assert.Null(a.shadowSnakeTrans.Parent);
        Assert.False(a.shadowSnake!.ActiveSelf);
        var expected = new Vector3(snakeAt.X + side, 0f, snakeAt.Z);
        Assert.Equal(expected, a.Transform.Position);
        Assert.Equal(expected, a.moveTo);
        Assert.Equal("jin", a.curSkillAni);
        Assert.Equal((StateID.Fangshe, 1, 0), (h.curState, d.fangsheCount, d.moveCount));

        // The attendant's "jin" ends: the master stands by, then reports; the wave may start.
        Assert.True(world.Host.StepUntil(() => h.curState == StateID.Standby, 300));
        Assert.Equal((false, 0, 1, true), (h.isStartAct, d.fangsheCount, d.moveCount, d.isReadyBattle));

        // The attendant is in no list: its own arrival from a later march is not counted.
        d.someBodyMoveEnd(a);
        Assert.Equal(1, d.moveCount);
    }

    [Theory]
    [InlineData("the attendant")]
    [InlineData("the snake")]
    public void WithoutTheAttendantsTemplatesTheMastersEntranceEndsAtOnceAndTheWaveStarts(string missing)
    {
        AssetLoader.Instance!.openedAssets[RoleBase.modelPath(missing == "the snake" ? ShadowAttendant.SnakeModel : roleData.AttendantModel)] = null;
        var h = Master();
        Assert.Null(h.shadowAttendant);
        Assert.Contains(world.Log.Messages(LogLevel.Error), l => l.StartsWith("e:", StringComparison.Ordinal) && l.Contains(missing == "the snake" ? "hero_02_pet" : "hero_02_fs", StringComparison.Ordinal));
        world.Host.Step();

        // Nothing of the attendant is left behind.
        Assert.Null(GameObject.Find(roleData.AttendantModel + "_role"));
        Assert.Null(GameObject.Find(ShadowAttendant.SnakeModel));
        Assert.Equal((true, 1), (h.isStartAct, d.fangsheCount));

        d.someBodyMoveEnd(h);
        Assert.Equal(StateID.Standby, h.curState);
        Assert.Equal((false, 0, 1, true), (h.isStartAct, d.fangsheCount, d.moveCount, d.isReadyBattle));
    }

    /// <summary>The frames at which each step of the running sequence began, until it ends.</summary>
    private List<(int Step, int Frame)> RunSequence(ShadowAttendant a, Action<int>? eachFrame = null, int limit = 900)
    {
        var steps = new List<(int, int)> { (a.curSkillIndexStep, 0) };
        for (var f = 1; f <= limit && a.curSkillIndex != 0; f++)
        {
            world.Host.Step();
            eachFrame?.Invoke(f);
            if (a.curSkillIndexStep != steps[^1].Item1)
            {
                steps.Add((a.curSkillIndexStep, f));
            }
        }

        Assert.True(a.curSkillIndex == 0, "still in skill " + a.curSkillIndex + ": " + string.Join(" ", steps) + " playing " + a.curSkillAni + " snake " + a.curSnakeAni);
        return steps;
    }

    private (Hero Master, ShadowAttendant Attendant, SkillActiveHero Skill) Fighting(SkillActiveHero.SPECIAL_TYPE type)
    {
        var h = Master(1, -4f);
        var a = Entered(h);
        d.bState = BattleState.Battle;
        h.isReadBattle = true;
        a.isReadBattle = true;
        var skill = h.skillHeroActiveArray.Single(s => s.specialType == type);
        h.isInRealease = true;
        return (h, a, skill);
    }

    [Fact]
    public void TheSnakesDiveRisesToTenReappearsAboveTheAimAndStrikesWhereItLands()
    {
        var (h, a, skill) = Fighting(SkillActiveHero.SPECIAL_TYPE.AN_SKILL1);
        skill.tmpPos = new Vector3(5f, 0f, 4f);
        var standby = a.fsm!.CurrentState;
        var cd = a.skillActiveArray[0].curCD;
        var start = a.Transform.Position;
        a.releaseSkill1(skill);
        Assert.True(a.fsm.IsSuspended);

        var snake = a.shadowSnakeTrans!;
        var heights = new List<float>();
        var strikeFrame = -1;
        Vector3? aboveAim = null;
        var steps = RunSequence(a, f =>
        {
            if (a.curSkillIndexStep == 4 && aboveAim is null)
            {
                aboveAim = snake.Position;
                Assert.Equal(new Vector3(90f, 0f, 0f), snake.EulerAngles);
            }

            if (a.curSkillIndex != 0)
            {
                // Suspended: the state stays named, the cooldowns stand still, the master stays in its skill.
                Assert.Equal(StateID.Standby, a.fsm.CurrentStateID);
                Assert.Null(a.fsm.CurrentState);
                Assert.Equal(cd, a.skillActiveArray[0].curCD);
                Assert.True(h.isInRealease);
            }

            if (a.curSkillIndexStep is 2 or 3 or 4 or 5 && snake.GameObject.ActiveSelf)
            {
                heights.Add(snake.Position.Y);
            }

            if (strikeFrame < 0 && Teleport.TeleportArray.Count > 0)
            {
                strikeFrame = f;
            }
        });

        Assert.Equal([0, 1, 2, 3, 4, 5, 6, -1], steps.Select(s => s.Step));
        Assert.Equal("idle", a.curSkillAni);

        // Up from the attendant's height by 20 per second until above 10, then from 10 down by 30 per second.
        var up = Frame * 20f;
        var down = Frame * 30f;
        var top = heights.FindIndex(y => y > 10f);
        var rise = heights.Take(top + 1).ToList();
        Assert.Equal(start.Y, rise[0], 4);
        Assert.All(rise.Zip(rise.Skip(1)), p => Assert.Equal(up, p.Second - p.First, 4));
        Assert.True(rise[^1] > 10f);
        var dive = heights.Skip(rise.Count).ToList();
        Assert.Equal(new Vector3(5f, 10f, 4f), aboveAim);
        Assert.Equal(10f, dive[0], 4);
        Assert.All(dive.Zip(dive.Skip(1)), p => Assert.Equal(-down, p.Second - p.First, 4));
        Assert.True(dive[^1] >= 0f);

        // The strike comes on the first frame below 0, on the ground under the aim; the attendant goes there.
        var strike = Assert.Single(Teleport.TeleportArray);
        Assert.Equal(new Vector3(5f, 0f, 4f), strike.Transform.Position);
        Assert.Equal(steps.Single(s => s.Step == 5).Frame, strikeFrame);
        Assert.Equal(new Vector3(5f, 0f, 4f), a.Transform.Position);
        Assert.False(snake.GameObject.ActiveSelf);
        Assert.Equal(1f, a.shadowSnakeAni!.speed);

        // The end: the master free again, the same state object current again.
        Assert.False(h.isInRealease);
        Assert.False(a.isInHeroSkill);
        Assert.Same(standby, a.fsm.CurrentState);
    }

    [Fact]
    public void TheSnakesStrikeLandsWhereTheAttendantStandsAndTheSnakeHidesAfterItsAnimation()
    {
        var (h, a, skill) = Fighting(SkillActiveHero.SPECIAL_TYPE.AN_SKILL2);
        var at = a.Transform.Position;
        a.releaseSkill2(skill);
        var snake = a.shadowSnakeTrans!;
        var shownWith = "";
        var steps = RunSequence(a, _ =>
        {
            if (a.curSkillIndexStep == 2 && shownWith.Length == 0)
            {
                shownWith = a.curSnakeAni + " at " + snake.Position + " " + snake.GameObject.ActiveSelf + ", strikes at " + string.Join(" ", Teleport.TeleportArray.Select(t => t.Transform.Position));
            }
        });

        Assert.Equal([0, 1, 2, 3, -1], steps.Select(s => s.Step));
        Assert.Equal("skill_3 at " + at + " True, strikes at " + at, shownWith);
        Assert.False(snake.GameObject.ActiveSelf);
        Assert.False(h.isInRealease);
    }

    public enum Mark
    {
        TwoAtTheSameDistance,
        AllTooFar,
        OnlyRefreshes,
        Refused,
        NoBuffGroups,
    }

    /// <summary>
    /// The mark on the nearest enemy. Step 2 lasts as long as the mark; when nobody is marked it
    /// is passed at once; a mark that only refreshes the same buff waits for the buff in force.
    /// </summary>
    [Theory]
    [InlineData(Mark.TwoAtTheSameDistance)]
    [InlineData(Mark.AllTooFar)]
    [InlineData(Mark.OnlyRefreshes)]
    [InlineData(Mark.Refused)]
    [InlineData(Mark.NoBuffGroups)]
    public void TheMarkHoldsTheAttendantAsLongAsItsBuffAndNeverFreezesIt(Mark mark)
    {
        var (h, a, skill) = Fighting(SkillActiveHero.SPECIAL_TYPE.AN_SKILL3);
        var at = a.Transform.Position;
        var far = mark == Mark.AllTooFar ? 100f : 4f;
        var first = Enemy("first", at.X + far, at.Z);
        var second = Enemy("second", at.X - far, at.Z);
        Buff? held = null;
        switch (mark)
        {
            case Mark.OnlyRefreshes:
                held = first.addBuff("B2106", null, 0);
                world.Host.Step(30);
                break;
            case Mark.Refused:
                first.noControl = true;
                break;
            case Mark.NoBuffGroups:
                skill.myData!.buffGroups = [];
                break;
        }

        a.releaseSkill3(skill);
        var marked = new HashSet<string>();
        var steps = RunSequence(a, _ =>
        {
            foreach (var u in (BareUnit[])[first, second])
            {
                if (u.effectBuffArray.Exists(b => b.isShadowAttendant == a))
                {
                    marked.Add(u.Name);
                }
            }
        });

        // The stun lasts 90 fixed steps of 0.02 s: 108 frames of 1/60 s.
        var stunFrames = (int)MathF.Round(90 * 0.02f / Frame);
        switch (mark)
        {
            case Mark.TwoAtTheSameDistance:
                // The first of equal distances is marked; the attendant stands in step 2 while the stun lasts.
                // (The stun ends in a fixed step, and the same frame's step 3 plays "jin".)
                Assert.Equal([0, 1, 2, 4, -1], steps.Select(s => s.Step));
                Assert.Equal(["first"], marked);
                Assert.InRange(steps[3].Frame - steps[2].Frame, stunFrames - 3, stunFrames + 3);
                break;
            case Mark.OnlyRefreshes:
                // The renewal kept the held stun, which carries the attendant and ends a full stun after the renewal.
                Assert.Equal([0, 1, 2, 4, -1], steps.Select(s => s.Step));
                Assert.Same(a, held!.isShadowAttendant);
                Assert.Equal(["first"], marked);
                Assert.InRange(steps[3].Frame - steps[2].Frame, stunFrames - 3, stunFrames + 3);
                break;
            default:
                // Nobody marked (or the mark refused): step 2 is passed in the frame that chose.
                Assert.Equal([0, 1, 3, 4, -1], steps.Select(s => s.Step));
                Assert.Empty(marked);
                Assert.Empty(Held(first));
                Assert.Empty(Held(second));
                break;
        }

        Assert.False(h.isInRealease);
        Assert.False(a.fsm!.IsSuspended);
    }
}
