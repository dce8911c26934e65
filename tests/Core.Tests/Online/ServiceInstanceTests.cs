using Engine;
using Platform;

namespace Core.Tests.Online;

/// <summary>
/// Components that stand for a service through a static field: the one woken last holds it, and
/// the end of an older one (a scene change destroys it after the new one woke) leaves the new one in place.
/// </summary>
public sealed class ServiceInstanceTests : IDisposable
{
    private readonly HeadlessHost host;

    public ServiceInstanceTests()
    {
        CoreState.Reset();
        host = new HeadlessHost();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        CoreState.Reset();
    }

    [Fact]
    public void DestroyingAnOlderInstanceKeepsTheNewerOneAndDestroyingTheHolderClearsIt()
    {
        var older = new GameObject("old").AddComponent<NetHttp>();
        var newer = new GameObject("new").AddComponent<NetHttp>();
        Assert.Same(newer, NetHttp.Instance);

        EngineObject.Destroy(older.GameObject);
        host.Step();
        Assert.Same(newer, NetHttp.Instance);

        EngineObject.Destroy(newer.GameObject);
        host.Step();
        Assert.Null(NetHttp.Instance);
    }
}
