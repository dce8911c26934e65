namespace Platform;

/// <summary>The engine's parameterless event action (what UI and scene events call).</summary>
public delegate void EventAction();
