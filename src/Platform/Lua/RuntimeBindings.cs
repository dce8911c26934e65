namespace Platform.Lua;

/// <summary>Bindings of the runtime's own classes.</summary>
[LuaBindings]
public static class RuntimeBindings
{
    public static readonly LuaClassBinding ObjectClass = LuaClassBinding.Declare<object>("System.Object")
        .New(LuaConstructor.NoArguments)
        .ObjectFunction("ToString", System.Type.EmptyTypes)
        .ObjectFunction("Equals", typeof(object))
        .ObjectFunction("GetHashCode", System.Type.EmptyTypes)
        .ObjectFunction("GetType", System.Type.EmptyTypes)
        .ClassFunction("ReferenceEquals");

    public static readonly LuaClassBinding TypeClass = LuaClassBinding.Declare<System.Type>("System.Type")
        .Base("System_ObjectWrap")
        .New(LuaConstructor.Refused)
        .Field("Name", readOnly: true)
        .Field("FullName", readOnly: true)
        .Field("IsEnum", readOnly: true);

    public static readonly LuaClassBinding StringClass = LuaClassBinding.Declare<string>("System.String")
        .Base("System_ObjectWrap")
        .New(LuaConstructor.Refused)
        .ClassFunction("IsNullOrEmpty")
        .Field("Empty", readOnly: true);
}
