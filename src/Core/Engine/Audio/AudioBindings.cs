/*
 * Exposes the sound player's static functions and its two volumes to Lua by member name, and
 * refuses construction from scripts.
 */
using Platform.Lua;

namespace Engine;

/// <summary>Class binding of the game's sound player.</summary>
[LuaBindings]
public static class AudioBindings
{
    /// <summary>
    /// PlaySound and PlayMusic are overloaded, so typeof(string) picks the version taking a clip
    /// name; the other functions have one overload each.
    /// </summary>
    public static readonly LuaClassBinding AudioPlayer = LuaClassBinding.Declare<global::Engine.AudioPlayer>("AudioPlayer")
        .Base(BindingKey.Component)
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
