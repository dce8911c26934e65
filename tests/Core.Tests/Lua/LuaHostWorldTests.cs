using Engine;
using Platform;

namespace Core.Tests.Lua;

/// <summary>
/// The Lua host belongs to its world: a host's test sees only its own state, and the state the
/// world holds closes when the world ends, whoever forgets to close it.
/// </summary>
public sealed class LuaHostWorldTests
{
    [Theory]
    [InlineData("a fresh host")]
    [InlineData("the loop's reset")]
    public void TheHostsStateClosesWhenItsWorldEnds(string end)
    {
        new HeadlessHost();
        var manager = States.AttachHost();
        LuaController.uiMgr = new LuaUIMgr();
        Assert.Same(manager, LuaController.LuaMgr);

        if (end == "a fresh host")
        {
            new HeadlessHost();
        }
        else
        {
            EngineLoop.Reset();
        }

        Assert.True(manager.State.IsClosed);
        Assert.Null(LuaController.LuaMgr);
        Assert.Null(LuaController.instance);
        Assert.Null(LuaController.uiMgr);
    }

    [Fact]
    public async Task HostsInTwoFlowsHaveTheirOwnLuaState()
    {
        using var meet = new Barrier(2);

        Task<string> Flow(string name) => Task.Run(() =>
        {
            new HeadlessHost();
            var manager = States.AttachHost();
            manager.State.DoString("name = '" + name + "'");
            Assert.True(meet.SignalAndWait(TimeSpan.FromSeconds(30)));
            var seen = (string)LuaController.LuaMgr!["name"]!;
            Assert.True(meet.SignalAndWait(TimeSpan.FromSeconds(30)));

            // Closed on the thread that made it, by the end of its world.
            EngineLoop.Reset();
            Assert.True(manager.State.IsClosed);
            return seen;
        });

        Assert.Equal(["a", "b"], await Task.WhenAll(Flow("a"), Flow("b")));
    }
}
