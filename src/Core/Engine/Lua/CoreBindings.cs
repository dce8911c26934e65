using Dabuger;
using Platform.Lua;

namespace Engine;

/// <summary>Class bindings of the engine core's own classes.</summary>
[LuaBindings]
public static class CoreBindings
{
    public static readonly LuaClassBinding Dabug = LuaClassBinding.Declare<Dabug>("Dabuger.Dabug")
        .Base("System_ObjectWrap")
        .New(LuaConstructor.Refused)
        .ClassFunction("Log")
        .ClassFunction("LogError")
        .ClassFunction("LogWarning")
        .Field("isEnable");

    public static readonly LuaClassBinding DelegateFactory = DeclareDelegateFactory();

    private static LuaClassBinding DeclareDelegateFactory()
    {
        var b = LuaClassBinding.Declare(typeof(global::DelegateFactory), "DelegateFactory").New(LuaConstructor.Refused);
        foreach (var converter in global::DelegateFactory.Converters)
        {
            b.ClassFunction(converter.Name);
        }

        return b.ClassFunction("Clear");
    }
}
