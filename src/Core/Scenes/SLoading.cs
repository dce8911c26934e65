using Engine;
using Platform;

/// <summary>
/// The loading screen between game areas. This file holds the hook the battle loading screen
/// shares with it: asking the city's scripts to hide their objects.
/// </summary>
public partial class SLoading : MonoBehaviour
{
    /// <summary>Calls <c>call_lua_obj.hideCityObjs()</c> when the scripts define it; otherwise nothing.</summary>
    public static void hideCityObjs()
    {
        using var table = ScriptCalls.GlobalTable("call_lua_obj");
        if (table is null)
        {
            return;
        }

        using var function = ScriptCalls.Function(table, "hideCityObjs");
        if (function is not null && LuaController.Instance is not null)
        {
            ScriptCalls.Call(function, []);
        }
    }
}
