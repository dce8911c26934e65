using Platform.Lua;

namespace Engine;

/// <summary>Class bindings of the script components, the UI event forwarder and the sound player.</summary>
[LuaBindings]
public static class ScriptComponentBindings
{
    public static readonly LuaClassBinding LuaBehaviour = LuaClassBinding.Declare<LuaBehaviour>("Engine.LuaBehaviour")
        .Base("System_ObjectWrap")
        .New(LuaConstructor.Refused)
        .ClassFunction("Add")
        .ClassFunction("getEventModel")
        .ClassFunction("GetLuaBehaviourType")
        .ObjectFunction("SetLuaObject")
        .Field("luaFuncs")
        .Field("ComponentName");

    public static readonly LuaClassBinding LuaEventTrigger = LuaClassBinding.Declare<LuaEventTrigger>("Engine.LuaEventTrigger")
        .Base("System_ObjectWrap")
        .New(LuaConstructor.Refused)
        .ClassFunction("Add")
        .Field("funcs")
        .Field("luaObjs")
        .Field("luaSelfs");

    // An enumeration binding publishes its members as constants and IntToEnum.
    public static readonly LuaClassBinding Trigger = LuaClassBinding.Declare<LuaEventTrigger.Trigger>("Engine.LuaEventTrigger.Trigger");

    public static readonly LuaClassBinding AudioPlayer = LuaClassBinding.Declare<AudioPlayer>("AudioPlayer")
        .Base("System_ObjectWrap")
        .New(LuaConstructor.Refused)
        .ClassFunction("SetAudioMute")
        .ClassFunction("SetSoundVolume")
        .ClassFunction("SetMusicVolume")
        .ClassFunction("PlayBattleSound")
        .ClassFunction("PlaySound", typeof(string))
        .ClassFunction("PlayVoice")
        .ClassFunction("PlayMusic", typeof(string))
        .Field("soundVolume")
        .Field("musicVolume");
}
