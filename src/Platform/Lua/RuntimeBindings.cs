/*
 * Declares, as static fields built once when the type initializes, which members of six runtime
 * types are bound for Lua scripts. Each initializer starts from LuaClassBinding.Declare with the
 * type and its full name, then chains calls that add a base, a constructor rule, functions and
 * fields. Members are given as strings, so the compiler checks none of them against the real type.
 * The nested EnumValues class supplies a plain static helper that the enumeration binding
 * publishes next to the members of Enum itself.
 */
using System.Collections;

namespace Platform.Lua;

/// <summary>Bindings of the runtime's own classes: object, type, string, delegate, enumeration and enumerator.</summary>
[LuaBindings]
public static class RuntimeBindings
{
    /// <summary>
    /// Static initializers run in textual order, so this key must stay above the bindings that pass
    /// it to Base; declared below them, it would still hold its default value when they read it.
    /// </summary>
    private static readonly BindingKey ObjectBase = BindingKey.SystemObject;

    /// <summary>
    /// This is the root binding: it calls no Base, while the other five name ObjectBase. The
    /// parameter types given with Equals single out the one-argument instance method, since object
    /// also has a static Equals taking two arguments.
    /// </summary>
    public static readonly LuaClassBinding ObjectClass = LuaClassBinding.Declare<object>("System.Object")
        .New(LuaConstructor.NoArguments)
        .ObjectFunction("ToString", System.Type.EmptyTypes)
        .ObjectFunction("Equals", typeof(object))
        .ObjectFunction("GetHashCode", System.Type.EmptyTypes)
        .ObjectFunction("GetType", System.Type.EmptyTypes)
        .ClassFunction("ReferenceEquals");

    /// <summary>
    /// System.Type is abstract, and its constructor is refused, so a script gets a type through a
    /// call such as GetType with a name. The string parameter type picks that static overload from
    /// several longer ones and from the parameterless instance GetType inherited from object. The
    /// fields are get-only properties in the runtime, hence readOnly.
    /// </summary>
    public static readonly LuaClassBinding TypeClass = LuaClassBinding.Declare<System.Type>("System.Type")
        .Base(ObjectBase)
        .New(LuaConstructor.Refused)
        .ClassFunction("GetType", typeof(string))
        .ObjectFunction("IsAssignableFrom")
        .ObjectFunction("IsInstanceOfType")
        .Field("Name", readOnly: true)
        .Field("FullName", readOnly: true)
        .Field("Namespace", readOnly: true)
        .Field("BaseType", readOnly: true)
        .Field("IsEnum", readOnly: true)
        .Field("IsClass", readOnly: true)
        .Field("IsInterface", readOnly: true);

    /// <summary>
    /// Only static members are listed here, and both functions have a single overload, so no
    /// parameter types are needed to tell them apart.
    /// </summary>
    public static readonly LuaClassBinding StringClass = LuaClassBinding.Declare<string>("System.String")
        .Base(ObjectBase)
        .New(LuaConstructor.Refused)
        .ClassFunction("IsNullOrEmpty")
        .ClassFunction("IsNullOrWhiteSpace")
        .Field("Empty", readOnly: true);

    /// <summary>Delegates made by the delegate registry: combine, remove, their parts.</summary>
    public static readonly LuaClassBinding DelegateClass = LuaClassBinding.Declare<Delegate>("System.Delegate")
        .Base(ObjectBase)
        .New(LuaConstructor.Refused)
        .ClassFunction("Combine", typeof(Delegate), typeof(Delegate))
        .ClassFunction("Remove")
        .ClassFunction("RemoveAll")
        .ObjectFunction("GetInvocationList")
        .ObjectFunction("DynamicInvoke")
        .Field("Target", readOnly: true);

    /// <summary>Enumeration values: names, parsing and their numbers.</summary>
    public static readonly LuaClassBinding EnumClass = LuaClassBinding.Declare<Enum>("System.Enum")
        .Base(ObjectBase)
        .New(LuaConstructor.Refused)
        .ClassFunction("GetName", typeof(Type), typeof(object))
        .ClassFunction("GetNames", typeof(Type))
        .ClassFunction("IsDefined", typeof(Type), typeof(object))
        .ClassFunction("Parse", typeof(Type), typeof(string))
        .ClassFunction("Parse", typeof(Type), typeof(string), typeof(bool))
        .ClassFunction("ToObject", typeof(Type), typeof(int))
        .ClassFunctionOf(typeof(EnumValues), "ToInt")
        .ObjectFunction("HasFlag")
        .ObjectFunction("CompareTo");

    /// <summary>Enumerators, so scripts can step a routine or walk a collection.</summary>
    public static readonly LuaClassBinding EnumeratorClass = LuaClassBinding.Declare<IEnumerator>("System.Collections.IEnumerator")
        .Base(ObjectBase)
        .New(LuaConstructor.Refused)
        .ObjectFunction("MoveNext")
        .ObjectFunction("Reset")
        .Field("Current", readOnly: true);

    /// <summary>Helpers published on the enumeration binding.</summary>
    public static class EnumValues
    {
        /// <summary>The number of an enumeration value; none gives 0.</summary>
        public static long ToInt(Enum? value) => value is null ? 0 : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
