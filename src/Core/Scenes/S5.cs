using System.Collections;
using Battle;
using Engine;
using Platform;

/// <summary>
/// The battle scene's runner. Opened without start-up (no "DontDestroy"), it switches the
/// director into debug mode, brings the persistent root, runs what the battle needs of start-up
/// (the first-run unpack check, the manifest and the common bundles; no version check) and then
/// starts the debug battle itself; otherwise it calls <c>s5_lua_obj.Start()</c>, whose script
/// starts the battle.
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
            StartCoroutine(DebugStartUp());
            return;
        }

        SceneRunner.CallStart("s5_lua_obj");
    }

    /// <summary>The start-up a debug battle needs on a fresh machine, then the battle.</summary>
    private IEnumerator DebugStartUp()
    {
        var unpacked = false;
        S1.withoutScreen = true;
        var unpack = new GameObject("DebugUnpack").AddComponent<S1>();
        unpack.whenUnpacked = () => unpacked = true;
        while (!unpacked)
        {
            if (unpack.failedCount > 0)
            {
                EngineLog.Error("The debug battle cannot start: the shipped package could not be unpacked.");
                yield break;
            }

            yield return null;
        }

        Destroy(unpack.GameObject);
        if (AssetLoader.Instance is not { } loader)
        {
            EngineLog.Error("The debug battle cannot start: there is no asset service on the persistent root.");
            yield break;
        }

        // The persistent root was made for this scene, so its asset service is fresh.
        yield return StartCoroutine(S2.OpenCommonBundles(this, loader, S2.CommonBundles.Take(S2.OpenedBundleCount).ToList(), null));

        // The debug battle carries the pause and speed buttons; a script battle never shows them.
        GameObject.AddComponent<GUITest>();
        BattleLua.startBattle();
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
