using Battle;
using Core.Tests.Battle.Units;
using Platform;
using Platform.Lua;
using Platform.Ui;

namespace Core.Tests.Battle.Effects;

/// <summary>
/// Drop boxes on the shipped box model with the sample callbacks recording: one box per item,
/// the scatter drawn x then z in item order, the steps and their timings, and exactly one
/// collected item per box (flown in, opened, or counted at once without a counter).
/// </summary>
public sealed class DropBoxTests : IDisposable
{
    private const int Seed = 5;
    private readonly UnitWorld assets = new();
    private readonly BattleWorld world;
    private readonly BattleManager director;

    public DropBoxTests()
    {
        world = new BattleWorld(assets.Host);

        // The scripts' callback table, as the hand-over takes it.
        BattleLua.calLua = (LuaTable)world.Lua("return call_lua_obj")[0]!;
        BattleManager.battleResults = new BattleResults();
        BattleManager.battleResults.init(0, "S1", null, 1);
        BattleRandom.Seed = Seed;
        director = new GameObject("BattleManager").AddComponent<BattleManager>();
        director.numOfBattle = 2;
        director.battleIndex = 0;
        director.team2[0] = new List<RoleBase>();
        director.bState = BattleState.Battle;
    }

    public void Dispose()
    {
        world.Dispose();
        assets.Dispose();
    }

    private int Counted => world.Calls.Count(c => c.StartsWith("addItemNum(", StringComparison.Ordinal));

    // An enemy carrying three items dies beside one that stays, so the wave goes on.
    private List<DropBox> Drop(string id = "S1001")
    {
        var mine = BareUnit.Make("mine", 1);
        mine.set5wei(100, 1000, 10, 0, 10, 0);
        director.team1.Add(mine);
        var stays = BareUnit.Make("stays", 2);
        stays.set5wei(100, 1000, 10, 0, 10, 0);
        director.curTeam2!.Add(stays);
        var dying = BareUnit.Make("dying", 2);
        dying.myData!.ID = id;
        dying.Transform.Position = new Vector3(3f, 0f, 1f);
        director.curTeam2.Add(dying);
        dying.myDrops = new BattleData.roleDrops { gold = 7 };
        foreach (var code in (string[])["I1001", "I1002", "I1001"])
        {
            dying.myDrops.items.Add(new BattleData.roleDrops.Item { code = code, num = 1 });
        }

        dying.getDead();
        return [.. DropBox.DropBoxList];
    }

    [Fact]
    public void EachItemLeavesABoxWhoseScatterIsDrawnXThenZInItemOrder()
    {
        var boxes = Drop();
        Assert.Equal(["I1001", "I1002", "I1001"], boxes.Select(b => b.code));
        Assert.Contains("addMoneyNum(nil, 7)", world.Calls);
#pragma warning disable CA5394 // the generator the battle seeds, to predict its draws
        var r = new System.Random(Seed);
#pragma warning restore CA5394
        foreach (var box in boxes)
        {
            var x = r.Next(-200, 200);
            var z = r.Next(-100, 100);
            Assert.Equal(new Vector3(3f + (x * 0.01f), 0f, 1f + (z * 0.01f)), box.toV3);
            Assert.Equal((1, "move", false, 2), (box.curStep, box.curAniName, box.myCollider!.Enabled, box.type));
        }

        // The "move" clip lasts 1 s: the box rests where it was drawn, its collider on.
        assets.Host.Step(55);
        Assert.All(boxes, b => Assert.Equal(1, b.curStep));
        assets.Host.Step(10);
        Assert.All(boxes, b => Assert.Equal((0, true), (b.curStep, b.myCollider!.Enabled)));
        Assert.All(boxes, b => Assert.Equal(b.toV3, b.Transform.Position));
        Assert.Equal(0, Counted);
    }

    [Fact]
    public void WithoutACounterEveryBoxIsCountedAtOnceWithAWarning()
    {
        var boxes = Drop();
        DropBox.openAllDropBox();
        Assert.Equal(3, Counted);
        Assert.True(world.Log.Contains("no item counter to fly to; counted at once"));
        Assert.Empty(DropBox.DropBoxList);
        assets.Host.Step(60);
        DropBox.openAllDropBox();
        Assert.Equal(3, Counted);
        Assert.All(boxes, b => Assert.False(EngineObject.IsAlive(b)));
    }

    [Fact]
    public void AFlownBoxCountsOnArrivalAndAnOpenedOneThroughItsPopupOnce()
    {
        var boxes = Drop("S4001");
        Assert.All(boxes, b => Assert.Equal(1, b.type));
        assets.Host.Step(65);
        DropBoxUI.ItemUI = new GameObject("ItemUI");
        BattleManager.battleUICamera = new GameObject("UICamera").AddComponent<Camera>();
        var cam = new GameObject("BattleCamera").AddComponent<Camera>();
        BattleWorldState.Current.myCamera = cam;
        boxes[1].openBox();
        Assert.Equal((2, "open"), (boxes[1].curStep, boxes[1].curAniName));
        DropBox.openAllDropBox();
        Assert.Equal([3, 2, 3], boxes.Select(b => b.curStep));

        // 0.7 s of flight at 1/60 s a frame: both flown boxes count on arrival; the popup after 1.5 s.
        assets.Host.Step(40);
        Assert.Equal(0, Counted);
        assets.Host.Step(5);
        Assert.Equal(2, Counted);
        assets.Host.Step(60);
        Assert.Equal(3, Counted);
        assets.Host.Step(60);
        Assert.Equal(3, Counted);
        Assert.Empty(DropBox.DropBoxList);
    }

    [Fact]
    public void ATapAtABoxsProjectedPointOpensItAndCountsOneItemAndTheBoxIsNotFlown()
    {
        var boxes = Drop("S4001");
        assets.Host.Step(65);                                        // scattered and waiting: colliders on
        DropBoxUI.ItemUI = new GameObject("ItemUI");
        BattleManager.battleUICamera = new GameObject("UICamera").AddComponent<Camera>();
        var rig = new GameObject("rig");
        var child = new GameObject("Camera");
        child.Transform.SetParent(rig.Transform, false);
        var cam = child.AddComponent<Camera>();
        rig.AddComponent<BattleCamera>();                             // the rig's camera takes world taps
        var target = boxes[1];
        var c = target.myCollider!;
        var centre = c.Transform.TransformPoint(c.center);
        child.Transform.Position = centre + new Vector3(0f, 8f, -0.5f);   // from above: no other box in the way
        child.Transform.LookAt(centre);
        assets.Host.Step();
        Assert.True(c.Enabled);

        var screen = cam.WorldToScreenPoint(centre);
        var picked = child.GetComponent<UICamera>()!.Raycast(new Vector2(screen.X, screen.Y));
        Assert.Same(target.GameObject, picked);
        Input.SetMousePosition(new Vector2(screen.X, screen.Y));
        Input.SetMouseButton(0, true);
        assets.Host.Step();
        Input.SetMouseButton(0, false);
        assets.Host.Step();
        Assert.Equal((2, "open", false), (target.curStep, target.curAniName, c.Enabled));
        Assert.Equal([0, 0], boxes.Where(b => b != target).Select(b => b.curStep));   // still waiting

        // The wave change flies the other two; the opened one stays and counts once through its popup.
        DropBox.openAllDropBox();
        Assert.Equal(2, target.curStep);
        assets.Host.Step(150);
        Assert.Equal(3, Counted);
        assets.Host.Step(60);
        Assert.Equal(3, Counted);
    }
}
