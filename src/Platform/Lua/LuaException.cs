namespace Platform.Lua;

/// <summary>A Lua error, surfaced in C# after the protected call that raised it has returned.</summary>
public class LuaException : Exception
{
    public LuaException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// Thrown by C# code running as a Lua C function to raise a Lua error with exactly this text
/// (the Lua side adds the caller's position).
/// </summary>
public class LuaScriptException : Exception
{
    public LuaScriptException(string message)
        : base(message)
    {
    }
}

/// <summary>A C function written in C#: reads its arguments from the state, pushes its results and returns their count.</summary>
public delegate int LuaCSFunction(LuaState state);
