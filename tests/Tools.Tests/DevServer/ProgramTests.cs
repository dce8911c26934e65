/*
 * Checks how the dev server starts: bad command lines end Main with an exit code, and a host
 * started directly reports a loopback address and URLs built on it.
 */
using DevServer;

namespace Tools.Tests.DevServer;

public class ProgramTests
{
    /// <summary>
    /// Code 2 means the arguments themselves are wrong, such as 70000, above the highest port
    /// 65535. Code 1 means they parsed but the settings file could not be used.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port" }, 2)]
    [InlineData(new[] { "--port", "x" }, 2)]
    [InlineData(new[] { "--port", "70000" }, 2)]
    [InlineData(new[] { "--colour", "red" }, 2)]
    [InlineData(new[] { "--port", "0", "--settings", "/nonexistent/LinkSettings.json" }, 1)]
    public async Task BadCommandLinesStopBeforeServing(string[] args, int code)
    {
        Assert.Equal(code, await Program.Main(args));
    }

    [Fact]
    public async Task BindsToTheLoopbackAddressOnly()
    {
        await using var host = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, LinkSettings = ServerTestBase.TestSettings });
        Assert.StartsWith("http://127.0.0.1:", host.BaseUrl);
        // Port 0 asks the system for a free port, so the host must report the port it was given.
        Assert.NotEqual(0, host.Port);
        Assert.Equal(host.BaseUrl + "ZqGameServer/servlet/GameServlet.servlet", host.GameUrl);
        Assert.Equal(host.BaseUrl + "ZqUpdateServer/", host.UpdateUrl);
    }

    [Fact]
    public async Task StartingWithoutLinkSettingsIsRefused()
    {
        await Assert.ThrowsAsync<ArgumentException>(() => DevServerHost.StartAsync(new DevServerOptions { Port = 0 }));
    }
}
