/*
 * Sends one link request per test through the LinkTestBase fixture to a server that misbehaves,
 * then checks how the request ended: no reply handed on, the loading mark closed exactly once, and
 * a log line that names the cause. Server, faults, time limit and address have to be set before
 * Run, because the checks follow straight after it. The last test leaves the link out and calls
 * the cipher directly.
 */
using DevServer;
using Platform;
using Tools.Tests.DevServer;

namespace Tools.Tests.Link;

/// <summary>Servers that stall, drip, claim huge replies or refuse: every request ends, and the scripts' loading mark closes.</summary>
public sealed class LinkLimitTests : LinkTestBase
{
    /// <summary>Each of these left the request waiting for ever; now the time limit ends it on the transport path.</summary>
    [Theory]
    [InlineData(HostileMode.Silent, "HttpError:Request timeout")]
    [InlineData(HostileMode.HeadersOnly, "HttpError:Request timeout")]
    [InlineData(HostileMode.Drip, "HttpError:Request timeout")]
    [InlineData(HostileMode.HugeLength, "HttpError:The reply is larger than")]
    [InlineData(HostileMode.Flood, "HttpError:The reply is larger than")]
    public void ARequestToABrokenServerEndsOnTheTransportPath(HostileMode mode, string logged)
    {
        using var hostile = new HostileServer(mode);
        StartLua();
        // The size limit must end the huge replies, never the clock racing a busy machine.
        NetHttp.RequestTimeout = mode is HostileMode.HugeLength or HostileMode.Flood ? TimeSpan.FromSeconds(30) : TimeSpan.FromMilliseconds(300);
        NetHttp.HTTP_DOOR_URL = hostile.Url("/ZqPortalServer/servlet/PortalServlet.servlet");

        // The door address was set just above and isDoor selects it, so this request goes to the
        // broken server and not to the fixture's own.
        Run(1022, "{}", isDoor: true);

        Assert.Empty(Replies);
        Assert.Equal(1.0, Closed);
        Assert.True(Log.Contains(logged, LogLevel.Error), string.Join("\n", Log.Messages()));
    }

    [Fact]
    public void ARefusalWithoutAnErrorFunctionClosesTheLoadingMark()
    {
        SignIn();
        StartLua();
        // Code and fault have to be in place before Run. The fault is tied to command 1031 on the
        // game endpoint, which is why the request below uses that number with isDoor false.
        Server.Faults.RefuseCode = -1;
        Server.Faults.Set(DevEndpoint.Game, 1031, FaultMode.Refuse);

        Run(1031, "{}", isDoor: false);

        Assert.Empty(Replies);
        Assert.Equal(1.0, Closed);
        // A refusal is a readable answer, so its line is looked for at Info level, unlike the
        // transport failures above, which are errors.
        Assert.Contains("Http连接异常！弹泡泡", Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void AReplyWithAHalfSurrogateCannotBeRead()
    {
        StartLua();
        // The body holds the six ASCII characters of the escape, so it travels intact. The lone
        // high surrogate only comes into being when the JSON text is unescaped.
        Echo.Reply = "{\"e\":0,\"m\":\"\\ud800\"}";
        NetHttp.HTTP_DOOR_URL = Server.BaseUrl.TrimEnd('/') + EchoEndpoints.PortalPath;

        Run(1011, "{}", isDoor: true);

        Assert.Empty(Replies);
        Assert.Equal(1.0, Closed);
        Assert.True(Log.Contains("Http reply of cmd 1011 cannot be read: the text holds a string that is not valid Unicode", LogLevel.Error));
    }

    [Theory]
    [InlineData(" ")]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void AGameReplyWithBlanksInItsBase64CannotBeRead(string blank)
    {
        var good = CT.DesEncrypt("{\"e\":0,\"m\":\"\"}", ServerTestBase.TestKey, ServerTestBase.TestIV);
        // Shows that the unbroken text decrypts, so the exception below can come from the blank
        // alone.
        Assert.Equal("{\"e\":0,\"m\":\"\"}", CT.DesDecrypt(good, ServerTestBase.TestKey, ServerTestBase.TestIV));
        // The blank goes in after four characters, between two whole Base64 groups. .NET's own
        // Base64 conversion skips white space there, so DesDecrypt has to refuse it itself.
        Assert.Throws<FormatException>(() => CT.DesDecrypt(good[..4] + blank + good[4..], ServerTestBase.TestKey, ServerTestBase.TestIV));
    }
}
