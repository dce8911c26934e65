/*
 * Checks the unit factories against shipped table rows and deliberately broken ones. Each test
 * builds units through Hero.creatHero or Soldier.creatSoldier on top of a UnitWorld, which
 * supplies the headless loop, the art bundles and the design tables, and then reads the result
 * from the unit, the scene and the captured log. Facing depends on a frame having run, so the team
 * is set after the build and before the host is stepped. Failed builds are judged by a null result
 * and by what is left in the scene.
 */
using System.Text;
using Battle;
using Platform;

namespace Core.Tests.Battle.Units;

/// <summary>
/// Units built by the factories from the shipped rows and models: points found and re-parented,
/// the shadow under its bone, skills by id, facing per team after start; failed builds leave nothing.
/// </summary>
public sealed class UnitFactoryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a cell edited through the world in
    /// one test is gone in the next.
    /// </summary>
    private readonly UnitWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void EverySampleHeroMonsterAndSoldierRowBuilds()
    {
        var built = new List<(string Id, RoleBase Unit, int Team)>();
        var team = 1;
        foreach (var table in (string[])["hero", "monster", "soldier"])
        {
            // Rows S9… belong to the fault drill's battles and are broken on purpose.
            foreach (var id in world.Rows(table).Where(id => !id.StartsWith("S9", StringComparison.Ordinal)))
            {
                // Hero and monster rows go through the same hero factory; only soldier rows take
                // the other one.
                RoleBase? unit = table == "soldier" ? Soldier.creatSoldier(id) : Hero.creatHero(id, null);
                Assert.True(unit is not null, id + " did not build: " + string.Join(" / ", world.Log.Messages()));
                unit!.myTeam = team;
                built.Add((id, unit, team));
                // Flips between 1 and 2 (3 - 1 = 2, 3 - 2 = 1), so both facings turn up in the
                // golden text.
                team = 3 - team;
            }
        }

        Assert.DoesNotContain(world.Log.Messages(), l => l.Contains(" err===", StringComparison.Ordinal) || l.StartsWith("e:", StringComparison.Ordinal));

        // The first frame starts every unit: it turns by its team.
        world.Host.Step();
        var text = new StringBuilder("id | model | state | points | under the unit | shadow under | active skills | death skill | passive | team → facing\n");
        foreach (var (id, u, t) in built)
        {
            Assert.All(Enumerable.Range(1, 15), n => Assert.NotNull(u.pointOf(n)));
            // Lists the points still hanging directly on the unit; the rest were found under
            // another parent, so a change in re-parenting shows in the golden text.
            var direct = Enumerable.Range(1, 15).Where(n => u.pointOf(n)!.Parent == u.Transform).Select(n => "Point" + n);
            Assert.Same(u.getPoint("point7"), u.pointOf(7));
            Assert.True(u.myTempTrans!.GameObject.ActiveSelf);
            Assert.NotNull(u.myTempTrans.GetComponent<SkillEvent>());
            Assert.Equal(u.myMaterial!.renderers.Length, u.myMaterial.materials.Length);
            text.Append(string.Join(" | ",
                id, u.myTempTrans.Name, u.fsm!.CurrentStateID, Enumerable.Range(1, 15).Count(n => u.pointOf(n) is not null),
                string.Join(",", direct), u.myShadow?.Transform.Parent?.Name ?? "none",
                string.Join(",", u.skillActiveArray.Select(s => s.Id + "(" + s.myData!.name + ")")),
                u.deadActiveSkill?.Id ?? "-", string.Join(",", u.skillPassiveArray.Select(s => s.Id)),
                t + " → " + u.getCurForward())).Append('\n');
        }

        Golden.Assert("unit-builds.txt", text.ToString());
    }

    [Fact]
    public void ASoldierWhoseModelIsMissingStandsOnTheStandbyModelUnderItsOwnName()
    {
        world.Cell("soldier", "S1001", "model", "Soldier_Missing");
        var s = Soldier.creatSoldier("S1001");
        Assert.NotNull(s);
        Assert.Contains("id==S1001", world.Log.Messages());
        // The name comes from the edited cell even though that model does not exist, so code that
        // looks units up by model name still finds the requested one.
        Assert.Equal("Soldier_Missing", s!.myTempTrans!.Name);
        Assert.NotNull(s.point3);
        Assert.Null(Soldier.creatSoldier(""));
    }

    [Fact]
    public void AFailedBuildLeavesNoObject()
    {
        // Taken before either failing build, so one comparison at the end covers both the missing
        // model and the late exception.
        var before = SceneManager.ActiveScene.RootCount;

        // A hero whose model is missing makes the whole unit missing.
        world.Cell("hero", "H1001", "model", "Hero_Missing");
        Assert.Null(Hero.creatHero("H1001", null));
        Assert.Contains(world.Log.Messages(LogLevel.Error), l => l.StartsWith("e:", StringComparison.Ordinal) && l.Contains("Hero_Missing", StringComparison.Ordinal));

        // A failure after the root and the model exist: both are gone, no unit receives fixed steps.
        Assert.Null(FailingSoldier.Build());
        Assert.Contains("e:the skills could not be added", world.Log.Messages());
        Assert.Equal(before, SceneManager.ActiveScene.RootCount);
        Assert.DoesNotContain(SceneManager.ActiveScene.GetRootGameObjects(), g => g.GetComponent<RoleBase>() is not null);
        world.Host.Step(3);
        Assert.Equal(0, FailingSoldier.FixedSteps);
    }

    [Fact]
    public void TheBattleInputsNumbersLandOnTheBuiltUnit()
    {
        var d = new BattleData.BattleRoleData { id = "H10013000", num = 143, hp = 300, atk = 15, mAtk = 9, def = 3, mDef = 6, otherAttrs = new() { [6] = 12 } };
        var h = Hero.creatHero(d)!;
        // The hero's values end above its inputs, for example hp 300 gives 428 and atk 15 gives
        // 21, and with no curHP given it starts at hpMax.
        Assert.Equal((143, 428, 428, 21, 4, 12, 8, 15), (h.number, h.hpMax, h.curHP, h.physicalAtk, h.physicalDef, h.magicalAtk, h.magicalDef, h.critOdds));
        var s = Soldier.creatSoldier(new BattleData.BattleRoleData { id = "S10120000", num = 10, hp = 5, atk = 15, mAtk = 9, def = 3, mDef = 6, curHP = 9999 })!;
        // A given curHP is kept as it is, even above the maximum: 9999 against an hpMax of 5.
        Assert.Equal((5, 9999), (s.hpMax, s.curHP));
        Assert.Null(Soldier.creatSoldier(new BattleData.BattleRoleData { id = "S404" }));
    }

    private sealed class FailingSoldier : Soldier
    {
        /// <summary>
        /// Static because the failed build returns no instance to ask; Build sets it back to zero
        /// first.
        /// </summary>
        public static int FixedSteps;

        public static Soldier? Build()
        {
            FixedSteps = 0;
            // The model and the S1001 data are valid, so the build gets as far as the last
            // callback before it throws; the message reaches the log through the logger passed at
            // the end.
            return buildUnit<FailingSoldier>(loadModel("Soldier_Spear")!, "Soldier_Spear", d => d.initSoldierData("S1001"),
                _ => throw new InvalidOperationException("the skills could not be added"), Dabuger.Dabug.Log);
        }

        protected override void myFixUpdate() => FixedSteps++;
    }
}
