using Platform.Lua;

namespace Battle;

/// <summary>Class bindings of the battle: the script bridge "Battle.BattleLua".</summary>
[LuaBindings]
public static class BattleBindings
{
    /// <summary>Every static function of the bridge, in the order the scripts' documentation lists them.</summary>
    public static readonly string[] BattleLuaFunctions =
    [
        "setBattleData", "startBattle", "pauseBattle", "pauseBattleLogic", "setAutoPlayer", "useHeroSkill", "timeOut",
        "setItemUIPos", "setBossHp", "setSystemPrint", "getItemValue", "getItemSprite", "sendBattleResultsToLua",
        "setAutoType", "setTimeStart", "resetTime", "setBattleIndex", "setSkillIcon", "setSkillNeedNuqi", "setCurNuqi",
        "setHeroDead", "setSkillCanUse", "addMoneyNum", "addItemNum", "setItemPicByItemId",
    ];

    // Declared after the list it walks: static fields initialise in text order.
    public static readonly LuaClassBinding BattleLua = DeclareBattleLua();

    private static LuaClassBinding DeclareBattleLua()
    {
        var b = LuaClassBinding.Declare<global::Battle.BattleLua>("Battle.BattleLua")
            .Base(BindingKey.SystemObject)
            .New(LuaConstructor.NoArguments);
        foreach (var name in BattleLuaFunctions)
        {
            b.ClassFunction(name);
        }

        return b.Field("calLua");
    }
}
