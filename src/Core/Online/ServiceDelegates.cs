using Engine;
using Platform.Lua;

/// <summary>The platform services' delegate kinds (see <see cref="DelegateFactory"/>).</summary>
public static class ServiceDelegates
{
    // The platform services' kinds.
    /// <summary>The achievement load's handler: the function gets the argument handed to the load.</summary>
    [BareFunction]
    public static RankingUtility.LoadAchievementsHandler RankingUtility_LoadAchievementsHandler(LuaFunction func) => handlerArgument => ScriptCalls.Call(func, handlerArgument);
}
