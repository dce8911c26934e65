namespace Platform;

// Marks for the engine's one state reset (EngineState in the platform); they live here so the
// shared formats can mark their statics too. The tools use these formats without the engine, so
// their statics may change before the engine takes start values: classes here reset through
// [StateReset] methods, never through [ResetStatics].

/// <summary>
/// On a static class (or any class): its static fields and auto-properties go back to the values
/// they held when the assembly was registered with <see cref="EngineState"/>. Only values that a
/// copy restores are allowed (numbers, texts, enums, structs, delegates, types, none); a class
/// holding a list or another object resets it in a <see cref="StateResetAttribute"/> method.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ResetStaticsAttribute : Attribute
{
}

/// <summary>On a parameterless static method beside the statics it puts back to their start.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class StateResetAttribute : Attribute
{
}
