using Dabuger;
using Engine;
using Platform;
using Platform.Lua;

namespace Battle;

/// <summary>
/// The only battle class the scripts see. Scripts call its functions to hand over a battle,
/// start, pause and end it, switch the hero's automatic skills and fire them; the core calls its
/// senders to inform the scripts, each calling one function of the callback table
/// <see cref="calLua"/> with nil first and then its arguments (skill indexes 1-based,
/// enumerations as numbers). A sender never fails its caller: a missing table or function is
/// logged once per name and skipped, a failing callback is logged with its name and traceback,
/// and the battle goes on.
/// </summary>
public class BattleLua
{
    /// <summary>The scripts' callback table: the Lua global <c>call_lua_obj</c> as the first <see cref="setBattleData"/> found it.</summary>
    public static LuaTable? calLua
    {
        get => BattleWorldState.Current.calLua;
        set => BattleWorldState.Current.calLua = value;
    }

    /// <summary>
    /// The scripts' way into battle: caches <see cref="calLua"/> on the first call, builds the
    /// battle input and result records and loads the battle loading screen. A table that cannot
    /// make a battle raises a Lua error here (logged as "battle set-up failed"), keeps the
    /// previous battle's records and loads no scene.
    /// </summary>
    public static void setBattleData(LuaTable data)
    {
        // A table of a state that has since closed (a new Lua host) is taken again.
        var battle = BattleWorldState.Current;
        if (battle.calLua is not { IsDisposed: false, State.IsClosed: false })
        {
            battle.calLua = ScriptCalls.GlobalTable("call_lua_obj");
            battle.Reported.Clear();
        }

        try
        {
            BLoading.LoadLevelAsync(data);
        }
        catch (Exception e)
        {
            var cause = e is BattleSetupException or LuaException ? e.Message : e.GetType().Name + ": " + e.Message;
            EngineLog.Error("battle set-up failed: " + cause);
            throw new LuaScriptException("battle set-up failed: " + cause);
        }
    }

    /// <summary>Creates the director from the built-in template "ScenePrefabs/BattleManager"; it builds and runs the battle.</summary>
    public static void startBattle()
    {
        if (Resources.Load("ScenePrefabs/BattleManager", typeof(GameObject)) is not GameObject template)
        {
            EngineLog.Error("There is no built-in template \"ScenePrefabs/BattleManager\"; the battle cannot start.");
            return;
        }

        EngineObject.Instantiate(template);
    }

    /// <summary>The director's full pause or resume (also stops or runs the scripts' clock).</summary>
    public static void pauseBattle(bool b) => BattleManager.Instance?.setPause2(b);

    /// <summary>Only the director's logic pause: units and effects stop, animations go on.</summary>
    public static void pauseBattleLogic(bool b)
    {
        if (BattleManager.Instance is { } manager)
        {
            manager.isPause = b;
        }
    }

    /// <summary>The player's hero uses its special skills by itself or not.</summary>
    public static void setAutoPlayer(bool b) => BattleManager.Instance?.setAutoPlayer(b);

    /// <summary>
    /// Fires the player's hero's special skill (1-based). Refused in an automatic battle (whatever
    /// <see cref="setAutoPlayer"/> said), while the battle is paused unless the hero is aiming,
    /// and without a director or a hero.
    /// </summary>
    public static bool useHeroSkill(int skillIndex)
    {
        var manager = BattleManager.Instance;
        if (manager is null || manager.isAutoBattle)
        {
            return false;
        }

        var hero = manager.hero1;
        if (hero is null || !EngineObject.IsAlive(hero))
        {
            return false;
        }

        if (manager.isPause && hero.releaseStep == 0)
        {
            return false;
        }

        return hero.useSpecialSkill(skillIndex - 1);
    }

    /// <summary>The scripts' battle clock ran out: the battle is lost.</summary>
    public static void timeOut() => BattleManager.Instance?.loseBattle();

    /// <summary>The widget the drop boxes fly to.</summary>
    public static void setItemUIPos(GameObject? go) => DropBoxUI.ItemUI = go;

    /// <summary>The boss HP panel a big-boss enemy hero takes over.</summary>
    public static void setBossHp(GameObject? go) => BattleManager.bossHp = go;

    /// <summary>The switchable log: off when <paramref name="isClose"/> is true, on when false.</summary>
    public static void setSystemPrint(bool isClose) => Dabug.isEnable = !isClose;

    /// <summary>Asks the scripts for an item's value: "getItemValue"'s first result as a decimal integer; 0 when there is none.</summary>
    public static int getItemValue(string code)
    {
        var text = BattleInput.Text(First(Send("getItemValue", true, code)));
        if (text is null)
        {
            return 0;
        }

        if (!DesignCells.TryParseInt(text, out var value))
        {
            EngineLog.Error("battle callback \"getItemValue\" answered \"" + text + "\" for \"" + code + "\", not a whole number; 0 is used");
            return 0;
        }

        return value;
    }

    /// <summary>Asks the scripts for an item's sprite name: "getItemSprite"'s first result as text; none when there is none.</summary>
    public static string? getItemSprite(string code) => BattleInput.Text(First(Send("getItemSprite", true, code)));

    /// <summary>Hands the result JSON and the input's extra table to "battleEndReal"; sent even without a Lua host.</summary>
    public static void sendBattleResultsToLua(string data, LuaTable? table) => Send("battleEndReal", false, data, table);

    public static void setAutoType(bool b) => Send("setAutoType", true, b);

    public static void setTimeStart(bool b) => Send("setTimeStart", true, b);

    public static void resetTime() => Send("resetTime", true, 0);

    public static void setBattleIndex(string str) => Send("setBattleIndex", true, str);

    public static void setSkillIcon(int skillIndex, string iconName) => Send("setSkillIcon", true, skillIndex + 1, iconName);

    public static void setSkillNeedNuqi(int skillIndex, string skillId, int type, int num) =>
        Send("setSkillNeedNuqi", true, skillIndex + 1, skillId, type, num);

    public static void setCurNuqi(int type, int num) => Send("setCurNuqi", true, type, num);

    public static void setHeroDead(bool b) => Send("setHeroDead", true, b);

    public static void setSkillCanUse(int skillIndex, bool canUse) => Send("setSkillCanUse", true, skillIndex + 1, canUse);

    public static void addMoneyNum(int num) => Send("addMoneyNum", true, num);

    public static void addItemNum(int num) => Send("addItemNum", true, num);

    public static void setItemPicByItemId(GameObject? go, string code) => Send("setItemPicByItemId", true, go, code);

    /// <summary>
    /// Calls <paramref name="name"/> on the callback table with nil first; returns its results,
    /// or none when nothing was called or the callback failed (logged, never thrown).
    /// </summary>
    internal static object?[]? Send(string name, bool needsHost, params object?[] args)
    {
        var host = LuaController.Instance;
        if (needsHost && host is null)
        {
            return null;
        }

        var table = calLua;
        if (table is null || table.IsDisposed || table.State.IsClosed)
        {
            ReportOnce(name, "there is no callback table call_lua_obj");
            return null;
        }

        LuaFunction? function = null;
        try
        {
            function = ScriptCalls.Function(table, name);
            if (function is null)
            {
                ReportOnce(name, "call_lua_obj has no function \"" + name + "\"");
                return null;
            }

            var array = new object?[args.Length + 1];
            for (var i = 0; i < args.Length; i++)
            {
                array[i + 1] = args[i] is Enum e ? Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture) : args[i];
            }

            return ScriptCalls.Call(function, array);
        }
        catch (Exception e)
        {
            // The battle's code path goes on whatever the script did.
            EngineLog.Error("battle callback \"" + name + "\" failed: " + (e is LuaException ? e.Message : e.ToString()));
            return null;
        }
        finally
        {
            function?.Dispose();
        }
    }

    private static object? First(object?[]? results)
    {
        if (results is null || results.Length == 0)
        {
            return null;
        }

        for (var i = 1; i < results.Length; i++)
        {
            (results[i] as IDisposable)?.Dispose();
        }

        return results[0];
    }

    private static void ReportOnce(string name, string why)
    {
        var reported = BattleWorldState.Current.Reported;
        if (reported.Contains(name))
        {
            return;
        }

        reported.Add(name);
        EngineLog.Error("battle callback \"" + name + "\" skipped: " + why);
    }
}

/// <summary>
/// A component that caches the scripts' callback table when it wakes. Nothing adds it or reads
/// its field; it is kept for scenes that carry it.
/// </summary>
public class BattleHelper : MonoBehaviour
{
    public static LuaTable? calLua
    {
        get => BattleWorldState.Current.helperCalLua;
        set => BattleWorldState.Current.helperCalLua = value;
    }

    protected override void Awake() => calLua = ScriptCalls.GlobalTable("call_lua_obj");
}
