/*
 * Runs small start-up components in a headless loop: one that removes its own object, the platform
 * services host, and the third scene that ties them to the persistent root. Each test builds its
 * objects, steps frames so that the components can act, and then looks at what is left.
 */
using Engine;
using Platform;

namespace Core.Tests.Startup;

public sealed class StageComponentTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => new HeadlessHost();

    [Fact]
    public void DeleteWhenAwakeRemovesItsObjectWithItsChildren()
    {
        var helper = new GameObject("editor-only");
        var child = new GameObject("child");
        child.Transform.SetParent(helper.Transform, false);
        helper.AddComponent<DeleteWhenAwake>();
        host.Step();

        // The variable still holds a reference; the engine's own == reports a destroyed object as
        // null.
        Assert.True(helper == null);
        Assert.True(child == null);
    }

    [Fact]
    public void ThePlatformServicesHostIsMadeOnceAndAgainAfterItsObjectIsGone()
    {
        // The instance is static, so it is cleared first to make the getter build a new one.
        SDKManager.instance = null;
        var first = SDKManager.Instance;
        Assert.Same(first, SDKManager.Instance);
        Assert.Equal(SDKManager.ObjectName, first.GameObject.Name);
        Assert.Equal(SceneManager.PersistentSceneName, first.GameObject.Scene!.Name);

        EngineObject.Destroy(first.GameObject);
        // The destroyed host has to be gone before the getter is asked again, which takes a frame.
        host.Step();
        var second = SDKManager.Instance;
        Assert.NotSame(first, second);
        Assert.Single(EngineObject.FindObjectsOfType<SDKManager>());
    }

    [Fact]
    public void TheThirdSceneGivesThePersistentRootTheLuaHostAndStartsThePlatformServices()
    {
        using var log = new LogCapture();
        SDKManager.instance = null;
        var root = new GameObject("DontDestroy");
        root.AddComponent<DontDestroy>();
        new GameObject("S3").AddComponent<S3>();
        host.Step();

        Assert.Same(root, DontDestroy.instance);
        Assert.NotNull(root.GetComponent<LuaController>());
        Assert.NotNull(GameObject.Find(SDKManager.ObjectName));
        Assert.True(log.Contains("MyInitSdkScripts", LogLevel.Info));
    }
}
