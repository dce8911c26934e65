/*
 * Calls the bridge from both sides: Lua chunks call Battle.BattleLua as the game's scripts do, and
 * C# calls the static senders whose callbacks end up in world.Calls. Most tests begin with
 * HandOver, because setBattleData is what makes the bridge pick up the global call_lua_obj as its
 * callback table. After that they replace single callbacks, take away the host or add a director,
 * and check what was sent, logged or refused.
 */
using Battle;
using Engine;
using Platform;
using Platform.Lua;

namespace Core.Tests.Battle;

/// <summary>The battle script bridge from real Lua: the class table, the senders, the refusals.</summary>
public sealed class BattleLuaTests : IDisposable
{
    private readonly BattleWorld world = new();

    /// <summary>
    /// The hand-over opens the loading scene. Registered as an empty one, it lets a battle be
    /// handed over without loading any bundles.
    /// </summary>
    public BattleLuaTests() => SceneManager.Register("BLoading", _ => { });

    public void Dispose()
    {
        SceneManager.Unregister("BLoading");
        world.Dispose();
    }

    /// <summary>
    /// The name is pasted into a Lua string in single quotes, so it must be a plain sample name
    /// without quotes.
    /// </summary>
    private void HandOver(string sample = "stage") => world.Lua("Battle.BattleLua.setBattleData(Samples.Get('" + sample + "'))");

    [Fact]
    public void TheClassTablePublishesEveryFunctionTheConstructorAndTheCallbackTable()
    {
        // Goes through the binding's own list of names, so a function added there is checked here
        // without a change to the test.
        foreach (var name in BattleBindings.BattleLuaFunctions)
        {
            Assert.Equal("function", world.Lua("return type(Battle.BattleLua." + name + ")")[0]);
        }

        Assert.Equal("function", world.Lua("return type(Battle.BattleLua.New)")[0]);
        Assert.IsType<BattleLua>(world.Lua("return Battle.BattleLua.New()")[0]);
        Assert.Equal("BattleLua", world.Lua("import('System.Type') return Battle.BattleLua.GetClassType().Name")[0]);
        // Nil until the first hand-over, since nothing has looked for the callback table yet.
        Assert.Null(world.Lua("return Battle.BattleLua.calLua")[0]);

        HandOver();
        // Compared inside Lua, where == on tables means the same table and not one with equal
        // content.
        Assert.Equal(true, world.Lua("return Battle.BattleLua.calLua == call_lua_obj")[0]);
        // The message shows that looking up the unknown name is itself refused; a plain table
        // would give nil and fail only at the call.
        Assert.Contains("unknown member name", world.LuaError("return Battle.BattleLua.noSuchThing()"), StringComparison.Ordinal);
    }

    [Fact]
    public void SendersPutNilFirstAndSkillSlotsFromOne()
    {
        HandOver();
        var popup = new GameObject("popup");
        // Skill slots count from 0 in C# and from 1 in the callbacks, so 0, 1 and 2 arrive as 1, 2
        // and 3. The rage type of setCurNuqi is passed as it is: 3 stays 3.
        BattleLua.setSkillNeedNuqi(0, "A1001", 2, 50);
        BattleLua.setSkillCanUse(1, false);
        BattleLua.setSkillIcon(2, "icon_c");
        BattleLua.setCurNuqi(3, 0);
        BattleLua.setAutoType(true);
        BattleLua.setTimeStart(false);
        BattleLua.resetTime();
        BattleLua.setBattleIndex("2/3");
        BattleLua.setHeroDead(true);
        BattleLua.addMoneyNum(35);
        BattleLua.addItemNum(1);
        BattleLua.setItemPicByItemId(popup, "I1002");
        // The callback receives nil, 2 and 7: the flag itself is not handed on, and the enum value
        // arrives as its number.
        BattleLua.Send("setCurNuqi", true, Profession.type2, 7);
        // The published function shifts the slot just as the C# one does: 0 from a script also
        // becomes 1.
        world.Lua("Battle.BattleLua.setSkillCanUse(0, true)");

        Assert.Equal(
        [
            "setSkillNeedNuqi(nil, 1, \"A1001\", 2, 50)",
            "setSkillCanUse(nil, 2, false)",
            "setSkillIcon(nil, 3, \"icon_c\")",
            "setCurNuqi(nil, 3, 0)",
            "setAutoType(nil, true)",
            "setTimeStart(nil, false)",
            "resetTime(nil, 0)",
            "setBattleIndex(nil, \"2/3\")",
            "setHeroDead(nil, true)",
            "addMoneyNum(nil, 35)",
            "addItemNum(nil, 1)",
            "setItemPicByItemId(nil, userdata, \"I1002\")",
            "setCurNuqi(nil, 2, 7)",
            "setSkillCanUse(nil, 1, true)",
        ], world.Calls.Where(c => !c.StartsWith("getItem", StringComparison.Ordinal)));
        // Shows that the callback's body really ran and did not merely get recorded.
        Assert.Equal(35, Convert.ToInt32(world.Lua("return Callbacks.gold")[0]));
    }

    [Fact]
    public void AFailingCallbackIsLoggedWithItsNameAndTheCallerGoesOn()
    {
        HandOver();
        world.Lua("call_lua_obj.setCurNuqi = function(_, t, n) error('rage bar broke at ' .. t) end");
        // Stays false if the script error escapes from setCurNuqi as an exception.
        var after = false;
        BattleLua.setCurNuqi(1, 0);
        after = true;
        Assert.True(after);
        Assert.True(world.Log.Contains("battle callback \"setCurNuqi\" failed: ", LogLevel.Error));
        Assert.True(world.Log.Contains("rage bar broke at 1", LogLevel.Error));
        // The callback's name and the Lua traceback have to be in the same entry, so that one log
        // line is enough to find the failing script.
        Assert.Contains(world.Log.Messages(LogLevel.Error), m => m.Contains("setCurNuqi", StringComparison.Ordinal) && m.Contains("stack traceback:", StringComparison.Ordinal));

        // A missing callback is logged once per name, however often it is sent.
        world.Lua("call_lua_obj.addItemNum = nil");
        BattleLua.addItemNum(1);
        BattleLua.addItemNum(1);
        // Two sends, one entry: the bridge remembers which names it has already reported.
        Assert.Single(world.Log.Messages(LogLevel.Error), m => m.Contains("\"addItemNum\" skipped", StringComparison.Ordinal));

        // The asking callbacks answer 0 or none when they fail or say nothing usable.
        world.Lua("call_lua_obj.getItemValue = function() return 'lots' end call_lua_obj.getItemSprite = function() end");
        // "lots" is no number, so the caller gets 0 and the odd answer is logged. A callback that
        // returns nothing gives a null sprite.
        Assert.Equal(0, BattleLua.getItemValue("I1"));
        Assert.Null(BattleLua.getItemSprite("I1"));
        Assert.True(world.Log.Contains("answered \"lots\"", LogLevel.Error));
    }

    [Fact]
    public void TheAskingCallbacksAnswerThroughTheBridge()
    {
        HandOver();
        Assert.Equal(50, BattleLua.getItemValue("I1001"));
        Assert.Equal("icon_I1001", BattleLua.getItemSprite("I1001"));
        // The same questions asked from a script; there the value comes back as a Lua number,
        // hence 20.0.
        Assert.Equal(new object?[] { 20.0, "icon_I1" }, world.Lua("return Battle.BattleLua.getItemValue('I1'), Battle.BattleLua.getItemSprite('I1')"));
    }

    [Fact]
    public void WithoutAHostOnlyTheResultIsSent()
    {
        HandOver();
        // Taken away only after the hand-over, so the bridge still holds the callback table.
        // Ordinary senders and questions need the controller and do nothing or answer 0 or null,
        // while the battle result still goes out through the kept table.
        LuaController.instance = null;
        BattleLua.setAutoType(true);
        Assert.Equal(0, BattleLua.getItemValue("I1001"));
        Assert.Null(BattleLua.getItemSprite("I1001"));
        BattleLua.sendBattleResultsToLua("{}", null);
        // Compares the whole list, so neither the sender nor the two questions may have left a
        // call.
        Assert.Equal(["battleEndReal(nil, \"{}\", nil)"], world.Calls);
    }

    [Fact]
    public void ACallbackTableThatIsNotATableIsReportedOnceAndTheFirstTableIsKept()
    {
        // Keeps the real table under another name, so that it can be put back later in the test.
        world.Lua("real_callbacks = call_lua_obj call_lua_obj = 'not a table'");
        HandOver();
        BattleLua.setAutoType(true);
        BattleLua.setAutoType(true);
        Assert.Single(world.Log.Messages(LogLevel.Error), m => m.Contains("\"setAutoType\" skipped: there is no callback table", StringComparison.Ordinal));

        // Still none: the next hand-over looks again, and keeps what it finds from then on.
        world.Lua("call_lua_obj = real_callbacks");
        HandOver();
        world.Lua("call_lua_obj = { setAutoType = function() error('the replaced table is never asked') end }");
        HandOver();
        // Reaches the first table found, not the replacement: a later hand-over does not look
        // again once a table is held. The replacement would only have raised an error.
        BattleLua.setAutoType(false);
        Assert.Contains("setAutoType(nil, false)", world.Calls);
    }

    [Fact]
    public void HeroSkillsAreRefusedInAutoBattlesAndWhilePausedUnlessAiming()
    {
        // No director exists yet, and the request is refused instead of throwing.
        Assert.Equal(false, world.Lua("return Battle.BattleLua.useHeroSkill(1)")[0]);
        var manager = new GameObject("director").AddComponent<BattleManager>();
        var hero = new GameObject("hero").AddComponent<RecordingHero>();
        manager.hero1 = hero;

        // Automatic battle: refused, even after the scripts switch the hero to manual.
        manager.isAutoBattle = true;
        // Switches only the hero's own flag; the director's isAutoBattle still decides, so the
        // skill stays refused.
        world.Lua("Battle.BattleLua.setAutoPlayer(false)");
        Assert.False(hero.isAutoUseSkill);
        Assert.Equal(false, world.Lua("return Battle.BattleLua.useHeroSkill(1)")[0]);

        manager.isAutoBattle = false;
        Assert.Equal(true, world.Lua("return Battle.BattleLua.useHeroSkill(2)")[0]);

        // Paused logic: refused unless the hero is aiming its skill.
        world.Lua("Battle.BattleLua.pauseBattleLogic(true)");
        Assert.True(manager.isPause);
        Assert.Equal(false, world.Lua("return Battle.BattleLua.useHeroSkill(2)")[0]);
        // A release step of 1 stands for aiming, which must be able to finish while the logic is
        // paused.
        hero.releaseStep = 1;
        Assert.Equal(true, world.Lua("return Battle.BattleLua.useHeroSkill(3)")[0]);
        // Only the two accepted requests reached the hero, with slots counted from 0: 2 became 1
        // and 3 became 2.
        Assert.Equal([1, 2], hero.Asked);

        // No hero: refused.
        manager.hero1 = null;
        Assert.Equal(false, world.Lua("return Battle.BattleLua.useHeroSkill(1)")[0]);
    }

    [Fact]
    public void PauseTimeOutAndTheLogSwitch()
    {
        HandOver("arena");
        var manager = new GameObject("director").AddComponent<BattleManager>();
        manager.numOfBattle = 1;

        // Before the first wave a full pause does nothing at all.
        world.Lua("Battle.BattleLua.pauseBattle(true)");
        Assert.False(manager.isPause);
        // Index 0 is the first wave; from here on a pause takes effect and also stops and restarts
        // the scripts' clock.
        manager.battleIndex = 0;
        world.Lua("Battle.BattleLua.pauseBattle(true) Battle.BattleLua.pauseBattle(false)");
        Assert.False(manager.isPause);

        // The scripts' clock ran out: lost, one result only.
        world.Lua("Battle.BattleLua.timeOut() Battle.BattleLua.timeOut()");
        Assert.False(manager.isWin);
        var calls = world.Calls;
        // These come from the pause and resume above. The earlier pause, before the first wave,
        // sent nothing, or it would stand first.
        Assert.Equal(["setTimeStart(nil, false)", "setTimeStart(nil, true)"], calls.Take(2));
        Assert.Single(calls, c => c.StartsWith("battleEndReal(nil, ", StringComparison.Ordinal));
        // The last call stops the clock, and nothing follows it, although timeOut was called
        // twice.
        Assert.Equal("setTimeStart(nil, false)", calls[^1]);
        // The extra data handed over with the battle comes back to the scripts together with its
        // result.
        Assert.Equal("arena", world.Lua("return Callbacks.lastExtra.sample")[0]);

        // The switch works in reverse: true turns the C# log off and false turns it on.
        world.Lua("Battle.BattleLua.setSystemPrint(true)");
        Assert.False(Dabuger.Dabug.isEnable);
        world.Lua("Battle.BattleLua.setSystemPrint(false)");
        Assert.True(Dabuger.Dabug.isEnable);

        var counter = new GameObject("counter");
        // Game objects cannot be written into a chunk's text, so the chunk returns a function that
        // is then called with them.
        world.Lua("return function(a, b) Battle.BattleLua.setItemUIPos(a) Battle.BattleLua.setBossHp(b) end")[0].As<LuaFunction>().Call(counter, counter);
        Assert.Same(counter, DropBoxUI.ItemUI);
        Assert.Same(counter, BattleManager.bossHp);
    }

    [Fact]
    public void TheHelperComponentCachesTheCallbackTable()
    {
        new GameObject("helper").AddComponent<BattleHelper>();
        // No battle is handed over here: adding the component is enough to fill its own calLua.
        // Lua does the comparison, so it tests for the same table.
        Assert.Equal(true, world.L.DoString("return function(t) return t == call_lua_obj end")[0].As<LuaFunction>().Call(BattleHelper.calLua)[0]);
    }
}
