/*
 * Supplies the classes the Lua tests bind and the bindings that expose them. Many static functions
 * of Widget return text describing the arguments they got, so a test can read a conversion or an
 * overload choice from the result, while others fail on purpose. Gadget derives from Widget, and
 * Other is unrelated to both, which gives the type checks something to accept and to refuse.
 * Bindings declares what scripts may reach, linking the classes by base name.
 */
using Platform;
using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>Small stand-ins for bound classes.</summary>
public class Widget : EngineObject
{
    public static int created;

    public Widget()
        : base("widget")
    {
        created++;
    }

    public int size;

    public string Label { get; set; } = "";

    /// <summary>
    /// Marks the object destroyed while C# and Lua may still hold references, which is the state
    /// the nil tests need.
    /// </summary>
    public void Kill() => MarkDestroyed();

    /// <summary>
    /// Returns the size after the change, so one call both alters the object and shows the result.
    /// </summary>
    public int Grow(int by) => size += by;

    public static string Echo(string? s) => s ?? "<null>";

    /// <summary>
    /// The prefix tells which overload ran: int and string differ by type only, the third by
    /// argument count.
    /// </summary>
    public static string Pick(int n) => "int:" + n;

    public static string Pick(string s) => "text:" + s;

    public static string Pick(int a, int b) => "two:" + (a + b);

    /// <summary>
    /// The invariant culture keeps the decimal point, so expected texts such as 0.25 hold on
    /// machines with other regional settings.
    /// </summary>
    public static string Kinds(int i, long l, double d, float f, bool b) => $"{i}|{l}|{d.ToString(System.Globalization.CultureInfo.InvariantCulture)}|{f.ToString(System.Globalization.CultureInfo.InvariantCulture)}|{b}";

    public static string TakeTable(LuaTable t) => "table:" + t.Count;

    /// <summary>
    /// Needs a function that returns at least one value, because the first result is read without a
    /// check.
    /// </summary>
    public static string TakeFunction(LuaFunction f) => "function:" + f.Call(2)[0];

    public static string TakeWidget(Widget? w) => w is null ? "none" : "widget:" + w.size;

    public static string TakeAny(object? o) => o is null ? "null" : o.GetType().Name + ":" + o;

    public static string TakeAction(Action a)
    {
        a();
        return "ran";
    }

    public static void Throw(string message) => throw new InvalidOperationException(message);

    public static void Nothing()
    {
    }

    public static string? Null() => null;

    /// <summary>
    /// Raises an explicit ArgumentNullException for null, where Length below fails by dereferencing
    /// it.
    /// </summary>
    public static string Require(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text;
    }

    public static int Ranged(int n) => n >= 0 ? n : throw new ArgumentOutOfRangeException(nameof(n), "must not be negative");

    public static void Odd(string text) => throw new ArgumentException("odd value: " + text);

    // Does not check its argument: a nil reaches the string.
    public static int Length(string text) => text.Length;

    private int positive;

    public int Positive
    {
        get => positive;
        // A negative value throws before the assignment, so the stored number stays as it was.
        set => positive = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must not be negative");
    }

    public static Widget Make(int size) => new() { size = size };

    public static int[] Numbers() => [10, 20, 30];

    /// <summary>
    /// The object is already destroyed when the caller gets it, though the C# reference itself is
    /// not null.
    /// </summary>
    public static Widget? Dead()
    {
        var w = new Widget();
        w.Kill();
        return w;
    }

    public static int Sum(int[] values) => values.Sum();

    public static readonly int Fixed = 7;

    public static int Counter;
}

public sealed class Gadget : Widget
{
    public string Beep() => "beep";
}

public class Other
{
    public string Name() => "other";
}

public enum Mood
{
    Calm,
    Angry,
}

/// <summary>
/// Base refers to a parent by its name with dots turned into underscores and Wrap added:
/// Test.Widget is found as Test_WidgetWrap. The instances are static, so one binding object is
/// registered in many states.
/// </summary>
public static class Bindings
{
    /// <summary>
    /// ToString is bound by its empty parameter list, which selects the overload without arguments.
    /// </summary>
    public static readonly LuaClassBinding Base = LuaClassBinding.Declare<object>("System.Object")
        .New(LuaConstructor.NoArguments)
        .ObjectFunction("ToString", Type.EmptyTypes);

    /// <summary>
    /// Pick appears once although it has three overloads; the name covers them all. Fields and
    /// properties, static or not, go through Field alike.
    /// </summary>
    public static readonly LuaClassBinding Widget = LuaClassBinding.Declare<Widget>("Test.Widget")
        .Base("System_ObjectWrap")
        .New(LuaConstructor.NoArguments)
        .ClassFunction("Echo").ClassFunction("Pick").ClassFunction("Kinds")
        .ClassFunction("TakeTable").ClassFunction("TakeFunction").ClassFunction("TakeWidget")
        .ClassFunction("TakeAny").ClassFunction("TakeAction").ClassFunction("Throw")
        .ClassFunction("Make").ClassFunction("Numbers").ClassFunction("Dead").ClassFunction("Sum")
        .ClassFunction("Nothing").ClassFunction("Null").ClassFunction("Require").ClassFunction("Ranged").ClassFunction("Length").ClassFunction("Odd")
        .ObjectFunction("Grow").ObjectFunction("Kill")
        .Field("size").Field("Label").Field("Fixed").Field("Counter").Field("Positive");

    /// <summary>
    /// Declares only Beep, so everything else on a gadget has to come through the base chain. Tests
    /// create gadgets in C# and push them.
    /// </summary>
    public static readonly LuaClassBinding Gadget = LuaClassBinding.Declare<Gadget>("Test.Widget.Gadget")
        .Base("Test_WidgetWrap")
        .New(LuaConstructor.Refused)
        .ObjectFunction("Beep");

    public static readonly LuaClassBinding Other = LuaClassBinding.Declare<Other>("Other").New(LuaConstructor.NoArguments).ObjectFunction("Name");

    public static readonly LuaClassBinding Mood = LuaClassBinding.Declare<Mood>("Test.Mood");
}
