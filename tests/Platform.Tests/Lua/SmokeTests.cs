/*
 * Runs one short pass over a bare LuaState with two bindings: arithmetic, object members, overload
 * choice and a failed call.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

public class SmokeTests
{
    [Fact]
    public void Basics()
    {
        using var L = new LuaState();
        Assert.Equal(3.0, L.DoString("return 1 + 2")[0]);
        L.RegisterBinding(Bindings.Base);
        L.RegisterBinding(Bindings.Widget);
        var r = L.DoString("local w = Test.Widget.New(); w.size = 4; w:Grow(2); return w.size, Test.Widget.Pick(3), Test.Widget.Pick('x'), Test.Widget.Pick(1, 2)");
        // Size 4 grown by 2 reads back as 6.0, and Pick is chosen by argument type and count.
        Assert.Equal(new object?[] { 6.0, "int:3", "text:x", "two:3" }, r);
        var e = Assert.Throws<LuaException>(() => L.DoString("Test.Widget.Echo()"));
        Assert.Contains("no overload for method 'Test.Widget.Echo' takes '0' arguments", e.Message);
        Assert.Equal(0, L.Top);
    }
}
