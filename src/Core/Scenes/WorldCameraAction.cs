using Engine;
using Platform;
using Platform.Lua;

/// <summary>The world map's camera: keeps the scripts' label refresh function (<c>call_lua_obj.worldRefreshLabels</c>), which nothing in the core calls.</summary>
public class WorldCameraAction : MonoBehaviour
{
    public float moveDelta = 5f;

    public LuaScriptManager? l;

    public LuaTable? luaObject;

    public LuaFunction? func;

    protected override void Start()
    {
        l = LuaController.LuaMgr;
        luaObject = ScriptCalls.GlobalTable("call_lua_obj");
        if (luaObject is not null)
        {
            func = ScriptCalls.Function(luaObject, "worldRefreshLabels");
        }
    }

    protected override void OnDestroy()
    {
        func?.Dispose();
        luaObject?.Dispose();
        func = null;
        luaObject = null;
    }
}
