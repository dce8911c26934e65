/*
 * Declares what Lua scripts can reach of the animation classes, one static binding per class or
 * enum. Each declaration chains a base, a constructor rule and the members by their C# names, so a
 * rename in the C# class has to be matched in the string here. Playback itself stays in the bound
 * classes.
 */
using Platform.Lua;

namespace Platform;

/// <summary>Class bindings of the animation classes: the simple animation with its clips and states, and the animator.</summary>
[LuaBindings]
public static class AnimationBindings
{
    /// <summary>
    /// Static fields initialise in textual order, so this stays above the bindings that pass it to
    /// Base; below them they would read its default value.
    /// </summary>
    private static readonly BindingKey BehaviourBase = BindingKey.Behaviour;

    public static readonly LuaClassBinding Animation = LuaClassBinding.Declare<Animation>("Animation")
        .Base(BehaviourBase)
        .New(LuaConstructor.Refused)
        .ObjectFunction("Play")
        .ObjectFunction("CrossFade")
        .ObjectFunction("PlayQueued")
        .ObjectFunction("IsPlaying")
        .ObjectFunction("Stop")
        .ObjectFunction("Rewind")
        .ObjectFunction("GetState")
        .ObjectFunction("GetClipCount")
        .ObjectFunction("AddClip")
        .ObjectFunction("RemoveClip")
        .Field("clip")
        .Field("playAutomatically")
        .Field("isPlaying", readOnly: true);

    /// <summary>
    /// A script-made clip starts with an empty name and length 1. Playback raises a length of 0 to
    /// 0.0001 seconds, while this field still reads 0.
    /// </summary>
    public static readonly LuaClassBinding AnimationClip = LuaClassBinding.Declare<AnimationClip>("AnimationClip")
        .Base(BindingKey.SystemObject)
        .New(LuaConstructor.NoArguments)
        .Field("name")
        .Field("length")
        .Field("loop");

    /// <summary>
    /// States are made by Animation from its clips or AddClip, hence no constructor. Writing
    /// normalizedTime moves time: 0.5 on a 2-second clip sets time to 1.
    /// </summary>
    public static readonly LuaClassBinding AnimationState = LuaClassBinding.Declare<AnimationState>("AnimationState")
        .Base(BindingKey.TrackedReference)
        .New(LuaConstructor.Refused)
        .Field("name", readOnly: true)
        .Field("clip", readOnly: true)
        .Field("enabled")
        .Field("weight")
        .Field("speed")
        .Field("layer")
        .Field("blendMode")
        .Field("time")
        .Field("length", readOnly: true)
        .Field("normalizedTime");

    public static readonly LuaClassBinding AnimationBlendMode = LuaClassBinding.Declare<AnimationBlendMode>("AnimationBlendMode");

    public static readonly LuaClassBinding PlayMode = LuaClassBinding.Declare<PlayMode>("PlayMode");

    public static readonly LuaClassBinding QueueMode = LuaClassBinding.Declare<QueueMode>("QueueMode");

    /// <summary>
    /// currentState and normalizedTime are read-only because a state change must go through Play,
    /// which also sorts the clip's events and stops the previous state's remaining ones.
    /// </summary>
    public static readonly LuaClassBinding Animator = LuaClassBinding.Declare<Animator>("Animator")
        .Base(BehaviourBase)
        .New(LuaConstructor.Refused)
        .ClassFunction("StringToHash")
        .ObjectFunction("Play")
        .ObjectFunction("HasState")
        .ObjectFunction("GetClip")
        .ObjectFunction("GetCurrentAnimatorStateInfo")
        .ObjectFunction("IsInTransition")
        .ObjectFunction("SetInteger")
        .ObjectFunction("GetInteger")
        .ObjectFunction("Rebind")
        .Field("speed")
        .Field("applyRootMotion")
        .Field("defaultState")
        .Field("currentState", readOnly: true)
        .Field("normalizedTime", readOnly: true)
        .Field("EntryState", readOnly: true);

    /// <summary>
    /// Holds values taken when GetCurrentAnimatorStateInfo was called; they don't follow later
    /// playback.
    /// </summary>
    public static readonly LuaClassBinding AnimatorStateInfo = LuaClassBinding.Declare<AnimatorStateInfo>("AnimatorStateInfo")
        .Base(BindingKey.SystemObject)
        .New(LuaConstructor.Refused)
        .ObjectFunction("IsName")
        .Field("name")
        .Field("normalizedTime")
        .Field("length")
        .Field("loop")
        .Field("speed")
        .Field("shortNameHash", readOnly: true)
        .Field("fullPathHash", readOnly: true);
}
