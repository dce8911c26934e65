using Battle;
using Engine;
using Platform;

/// <summary>
/// The battle scene's runner. Opened without start-up (no "DontDestroy"), it switches the
/// director into debug mode, brings the persistent root and starts the battle itself;
/// otherwise it calls <c>s5_lua_obj.Start()</c>, whose script starts the battle.
/// </summary>
public class S5 : MonoBehaviour
{
    /// <summary>Starts the battle directly; nothing calls it (the scripts start the battle).</summary>
    public void InitBattle() => BattleLua.startBattle();

    protected override void Awake()
    {
        if (GameObject.Find("DontDestroy") is null)
        {
            BattleManager.isDebug = true;
            if (Resources.Load("ScenePrefabs/DontDestroy", typeof(GameObject)) is GameObject root)
            {
                Instantiate(root);
            }
            else
            {
                EngineLog.Error("There is no built-in template \"ScenePrefabs/DontDestroy\" for the debug battle.");
            }
        }
    }

    protected override void Start()
    {
        if (BattleManager.isDebug)
        {
            BattleLua.startBattle();
            return;
        }

        SceneRunner.CallStart("s5_lua_obj");
    }
}

/// <summary>What every scene runner does when its scene starts: calls the "Start" function of its area's Lua table, when there is one.</summary>
public static class SceneRunner
{
    public static void CallStart(string tableName)
    {
        using var table = ScriptCalls.GlobalTable(tableName);
        if (table is null)
        {
            return;
        }

        using var start = ScriptCalls.Function(table, "Start");
        if (start is not null && LuaController.Instance is not null)
        {
            ScriptCalls.Call(start, []);
        }
    }
}
