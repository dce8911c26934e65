using Platform.Lua;

namespace Engine;

/// <summary>Class bindings of the script components, and the UI event forwarder.</summary>
[LuaBindings]
public static class ScriptComponentBindings
{
    public static readonly LuaClassBinding LuaBehaviour = LuaClassBinding.Declare<LuaBehaviour>("Engine.LuaBehaviour")
        .Base(BindingKey.Component)
        .New(LuaConstructor.Refused)
        .ClassFunction("Add")
        .ClassFunction("getEventModel")
        .ClassFunction("GetLuaBehaviourType")
        .ObjectFunction("SetLuaObject")
        .Field("luaFuncs")
        .Field("ComponentName");

    public static readonly LuaClassBinding LuaEventTrigger = LuaClassBinding.Declare<LuaEventTrigger>("Engine.LuaEventTrigger")
        .Base(BindingKey.Component)
        .New(LuaConstructor.Refused)
        .ClassFunction("Add")
        .Field("funcs")
        .Field("luaObjs")
        .Field("luaSelfs");

    // An enumeration binding publishes its members as constants and IntToEnum.
    public static readonly LuaClassBinding Trigger = LuaClassBinding.Declare<LuaEventTrigger.Trigger>("Engine.LuaEventTrigger.Trigger");
}
