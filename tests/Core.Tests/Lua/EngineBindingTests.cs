/*
 * Runs short Lua chunks against live engine objects and checks the effect from both sides. Each
 * test gets its own host and Lua state, and the constructor imports the engine names the chunks
 * use as globals. C# objects reach a script by assignment to a global; results return as an object
 * array, or as error text through L.Error.
 */
using Platform;
using Platform.Lua;

namespace Core.Tests.Lua;

public sealed class EngineBindingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LuaState L = States.New();

    public EngineBindingTests() =>
        L.DoString("for _, n in ipairs({ 'Object', 'GameObject', 'Transform', 'Component', 'Behaviour', 'Camera', 'Screen', 'Vector3', 'Quaternion', 'KeyCode', 'Space', 'TouchPhase', 'LayerMask' }) do import(n) end");

    public void Dispose() => L.Dispose();

    [Fact]
    public void ScenesAreReachableFromScripts()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<Camera>();

        // Lua numbers arrive in C# as doubles, so a ChildCount of 1 is compared with 1.0.
        var r = L.DoString("""
            local root = GameObject.Find('Root')
            local child = root.Transform:Find('Child')
            child.GameObject:SetActive(false)
            return root.Transform.ChildCount, child.Name, child.GameObject.ActiveSelf, child.Parent == root.Transform
            """);
        Assert.Equal(new object?[] { 1.0, "Child", false, true }, r);
    }

    [Fact]
    public void LeftOutDefaultsAreFilledIn()
    {
        var go = new GameObject("Doomed");
        L["go"] = go;
        // Only the object is passed, so the binding must supply the other arguments; destruction
        // is checked after a host step.
        L.DoString("Object.Destroy(go)");
        host.Step();
        Assert.True(go.IsDestroyed);
        Assert.Contains("attempt to index Name on a nil value", L.Error("return go.Name"), StringComparison.Ordinal);
    }

    [Fact]
    public void ValuesAreCopies()
    {
        var go = new GameObject("Probe");
        L["t"] = go.Transform;
        // Changing p.X touches only the script's copy, so copyLeft reads 0; the transform becomes
        // 5 when p is assigned back.
        L.DoString("""
            local p = t.Position
            p.X = 5
            copyLeft = t.Position.X
            t.Position = p
            t.Rotation = Quaternion.Euler(0, 90, 0)
            """);
        Assert.Equal(0.0, L["copyLeft"]);
        Assert.Equal(5f, go.Transform.Position.X);
        Assert.Equal(90f, go.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void StaticEngineSettingsReadAndWrite()
    {
        // The setting is static and would outlive this test, hence the restore in finally.
        var saved = Screen.SleepTimeout;
        try
        {
            L.DoString("Screen.SleepTimeout = Screen.NeverSleep");
            Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
            Assert.Contains("field or property Width is read-only", L.Error("Screen.Width = 1"), StringComparison.Ordinal);
        }
        finally
        {
            Screen.SleepTimeout = saved;
        }
    }

    [Fact]
    public void EnumerationsAndLayerNamesReachScripts()
    {
        var go = new GameObject("Mover");
        L["t"] = go.Transform;
        go.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        // A 90 degree yaw turns local forward into world +X. The World move therefore gives Z = 1
        // and the Self move then gives X = 1, within rounding.
        var r = L.DoString("""
            local forward = Vector3.New()
            forward.Z = 1
            t:Translate(forward, Space.World)
            local worldZ = t.Position.Z
            t:Translate(forward, Space.Self)
            return worldZ, t.Position.X, KeyCode.Escape == KeyCode.IntToEnum(27), TouchPhase.Ended == TouchPhase.IntToEnum(3), LayerMask.LayerToName(0)
            """);
        Assert.Equal(1.0, (double)r[0]!, 3);
        Assert.Equal(1.0, (double)r[1]!, 3);
        Assert.Equal(true, r[2]);
        Assert.Equal(true, r[3]);
        Assert.Equal(LayerMask.LayerToName(0), r[4]);
    }
}
