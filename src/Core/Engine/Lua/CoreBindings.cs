using Platform.Lua;

namespace Engine;

/// <summary>Class binding of the delegate registry (the Lua layer's own part of the core).</summary>
[LuaBindings]
public static class CoreBindings
{
    public static readonly LuaClassBinding DelegateFactory = DeclareDelegateFactory();

    private static LuaClassBinding DeclareDelegateFactory()
    {
        var b = LuaClassBinding.Declare(typeof(global::DelegateFactory), "DelegateFactory").New(LuaConstructor.Refused);
        foreach (var converter in global::DelegateFactory.Converters)
        {
            b.ClassFunctionOf(converter.DeclaringType!, converter.Name);
        }

        return b.ClassFunction("Clear");
    }
}
