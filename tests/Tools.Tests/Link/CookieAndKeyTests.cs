/*
 * Checks which session cookie the link's requests carry, which replies may replace it, and which
 * key a ciphered reply is read with. All tests but the last sign in first, which leaves a cookie
 * in NetHttp.Cur_Cookie and key parts in the cipher, then point an address at an echo endpoint
 * that records the Cookie header it receives. The addresses, the cookie and the key slot are
 * shared by all requests of a test, so the order of assignments and runs matters.
 */
using System.Text.Json.Nodes;
using DevServer;

namespace Tools.Tests.Link;

/// <summary>The echoed session cookie and the key each reply is read with.</summary>
public sealed class CookieAndKeyTests : LinkTestBase
{
    private string Url(string path) => Server.BaseUrl.TrimEnd('/') + path;

    /// <summary>
    /// Comparing with a value built from the server's session id shows that the link keeps the
    /// whole Set-Cookie text, attributes included.
    /// </summary>
    private string SignedInCookie()
    {
        SignIn();
        var session = Assert.Single(Server.Sessions);
        var cookie = $"JSESSIONID={session.Id}; Path=/ZqGameServer; HttpOnly";
        Assert.Equal(cookie, NetHttp.Cur_Cookie);
        return cookie;
    }

    [Fact]
    public void APortalRequestCarriesTheCookieVerbatimAndAPortalSetCookieIsIgnored()
    {
        var cookie = SignedInCookie();
        NetHttp.HTTP_DOOR_URL = Url(EchoEndpoints.PortalPath);
        Echo.SetCookie = "portal=1; Path=/";

        Run(1011, "{}", isDoor: true);

        Assert.Equal(cookie, Assert.Single(Echo.Cookies));
        Assert.Equal(cookie, NetHttp.Cur_Cookie);
        Assert.Single(Replies, r => r == Echo.Reply);
    }

    /// <summary>
    /// A null in taken means the signed-in cookie stays: an empty or absent header expects the old
    /// value, while status 500 with "C=3" still expects "C=3".
    /// </summary>
    [Theory]
    [InlineData(200, "B=2; Path=/x; Secure", "B=2; Path=/x; Secure")]
    [InlineData(500, "C=3", "C=3")]
    [InlineData(200, "", null)]
    [InlineData(200, null, null)]
    public void AGameReplyReplacesTheCookieEvenWithAnErrorButNotWithAnEmptyValue(int status, string? setCookie, string? taken)
    {
        var cookie = SignedInCookie();
        // Closed reads a Lua global, so the state must exist before the request; the 500 row
        // expects one call, the 200 rows none.
        StartLua();
        NetHttp.HTTP_URL = Url(EchoEndpoints.GamePath);
        Echo.Status = status;
        Echo.SetCookie = setCookie;

        Run(1001, "{}", isDoor: false);

        Assert.Equal(cookie, Assert.Single(Echo.Cookies));
        Assert.Equal(taken ?? cookie, NetHttp.Cur_Cookie);
        Assert.Equal(status == 200 ? 0.0 : 1.0, Closed);

        // The new value is echoed as it came.
        Run(1001, "{}", isDoor: false);
        Assert.Equal(taken ?? cookie, Echo.Cookies.Last());
    }

    [Fact]
    public async Task TheCookieIsNotSentToAnotherHost()
    {
        var cookie = SignedInCookie();
        var otherEcho = new EchoEndpoints();
        await using var other = await StartServer(otherEcho);

        NetHttp.HTTP_URL = other.BaseUrl.TrimEnd('/') + EchoEndpoints.GamePath;
        Run(1001, "{}", isDoor: false);
        NetHttp.HTTP_DOOR_URL = other.BaseUrl.TrimEnd('/') + EchoEndpoints.PortalPath;
        Run(1011, "{}", isDoor: true);

        // The echo queues null for a request without a Cookie header, so two nulls prove that both
        // requests arrived and neither carried one.
        Assert.Equal(new string?[] { null, null }, otherEcho.Cookies);
        Assert.Equal(cookie, NetHttp.Cur_Cookie);
    }

    [Fact]
    public void OverlappingGameRequestsAreEachReadWithTheirOwnKey()
    {
        SignIn();
        var sessionKey = CT.gtm();
        Replies.Clear();

        // Both are in flight before either reply is read: the 1001 (to a game-side endpoint that
        // leaves the session alone) is sent with the first-connection key, then the 1031 puts
        // the session key in the slot.
        NetHttp.HTTP_URL = Url(EchoEndpoints.GamePath);
        var first = Link.StartCoroutine(Link.HttpConn(1001, "{}", null, Callback, false));
        NetHttp.HTTP_URL = Server.GameUrl;
        var list = Link.StartCoroutine(Link.HttpConn(1031, "{}", null, Callback, false));
        // No loop step lies between the starts and this check, so the key must be in the slot by
        // the time StartCoroutine returns.
        Assert.Equal(sessionKey, CT.m_strEncryptKey);
        StepUntil(() => first.IsDone && list.IsDone);

        Assert.Equal(2, Replies.Count);
        Assert.Contains(Echo.Reply, Replies);
        Assert.Contains(Replies, r => JsonNode.Parse(r)!["servers"] is not null);
        Assert.DoesNotContain(Log.Messages(Platform.LogLevel.Error), m => m.Contains("cannot be read", StringComparison.Ordinal));

        // The slot keeps the key of the request sent last, readable by the scripts.
        Assert.Equal(sessionKey, CT.m_strEncryptKey);
    }

    [Fact]
    public void PortalRequestsAreNeverCipheredAndLeaveTheSlotAlone()
    {
        // A marker value: any write to the slot by the portal request would show.
        CT.m_strEncryptKey = "untouched";

        Run(1031, "{}", isDoor: true);

        Assert.Equal("untouched", CT.m_strEncryptKey);
        Assert.Contains("\"servers\"", Assert.Single(Replies));
    }
}
