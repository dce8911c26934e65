/*
 * Checks what the link does with a reply's code "e" and message "m", and with requests that fail
 * before a usable envelope exists. Success goes to the callback; a refusal goes to the Lua error
 * function if one is set, otherwise to the log. Transport failures, unreadable replies and
 * requests that cannot be keyed reach neither, but log an error and call closeClientLoading once
 * if a Lua host exists. The tests provoke these cases through server faults, echoed replies or bad
 * key parts, then compare Replies, Closed and the log.
 */
using DevServer;
using Platform;

namespace Tools.Tests.Link;

/// <summary>The reply envelope, the error function and the failures that close the scripts' loading mark.</summary>
public sealed class EnvelopeTests : LinkTestBase
{
    private const string Normal = "Http连接正常！";

    /// <summary>
    /// The line is compared with whole log messages, not prefixes, so code 7 must log the bare text
    /// without any of the endings that -1, -2 and -3 add.
    /// </summary>
    [Theory]
    [InlineData(0, Normal)]
    [InlineData(-1, "Http连接异常！弹泡泡")]
    [InlineData(-2, "Http连接异常！重新登录")]
    [InlineData(-3, "Http连接异常！cmd号不对")]
    [InlineData(7, "Http连接异常！")]
    public void WithoutAnErrorFunctionTheCodeIsLoggedAndOnlySuccessReachesTheCallback(int code, string line)
    {
        SignIn();
        Replies.Clear();
        // The sign-in is itself a successful request that logs the normal line; left in the log,
        // it would break the check below that a refusal does not log it.
        ResetLog();
        if (code != 0)
        {
            Server.Faults.RefuseCode = code;
            Server.Faults.Set(DevEndpoint.Game, 1031, FaultMode.Refuse);
        }

        Run(1031, "{}", isDoor: false);

        Assert.Contains(line, Log.Messages(LogLevel.Info));
        if (code == 0)
        {
            Assert.Contains("\"servers\"", Assert.Single(Replies));
        }
        else
        {
            Assert.Empty(Replies);
            Assert.DoesNotContain(Normal, Log.Messages(LogLevel.Info));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    [InlineData(5)]
    public void WithAnErrorFunctionItGetsCodeAndMessageOfRefusalsAndNothingIsLogged(int code)
    {
        var L = StartLua();
        // Each call is stored as "code|message", so code -2 with message "x" becomes "-2|x".
        L.DoString("errs = {} function onErr(c, m) errs[#errs + 1] = c .. '|' .. m end");
        NetHttp.setLuaCallBackFunc(null, L.GetFunction("onErr"));
        if (code != 0)
        {
            Server.Faults.RefuseCode = code;
            Server.Faults.RefuseMessage = "x";
            Server.Faults.Set(DevEndpoint.Portal, 1022, FaultMode.Refuse);
        }

        Run(1022, "{}", isDoor: true);

        Assert.DoesNotContain(Log.Messages(), m => m.StartsWith("Http连接", StringComparison.Ordinal));
        // Copies the table's length and first entry into globals, which the test can read through
        // the state's indexer.
        L.DoString("n = #errs first = errs[1]");
        if (code == 0)
        {
            Assert.Contains("\"uid\"", Assert.Single(Replies));
            Assert.Equal(0.0, L["n"]);
        }
        else
        {
            Assert.Empty(Replies);
            Assert.Equal(code + "|x", L["first"]);
        }

        // A refusal is a readable reply, so it does not close the loading mark, unlike the
        // failures tested below.
        Assert.Equal(0.0, Closed);
    }

    /// <summary>
    /// The three rows fail at different stages: no reply arrives, the text does not decipher, or it
    /// was ciphered under another key. For the last, just the common start of the message is
    /// checked.
    /// </summary>
    [Theory]
    [InlineData(FaultMode.CloseConnection, "HttpError:")]
    [InlineData(FaultMode.BadBase64, "Http reply of cmd 1031 cannot be read: it does not decipher")]
    [InlineData(FaultMode.WrongKey, "Http reply of cmd 1031 cannot be read")]
    public void GameRepliesThatDoNotComeOrCannotBeReadCloseTheLoadingMark(FaultMode fault, string logged)
    {
        SignIn();
        Replies.Clear();
        StartLua();
        Server.Faults.Set(DevEndpoint.Game, 1031, fault);

        Run(1031, "{}", isDoor: false);

        Assert.Empty(Replies);
        Assert.Equal(1.0, Closed);
        Assert.True(Log.Contains(logged, LogLevel.Error));
    }

    /// <summary>
    /// The rows cover a missing key, a null, a fraction given as text, 2147483648 (one above the
    /// largest 32-bit integer), a JSON array and text that is not JSON. Portal replies are not
    /// ciphered, so the echo's text reaches the envelope check as written.
    /// </summary>
    [Theory]
    [InlineData("{\"e\":0}", "\"m\" is missing or null")]
    [InlineData("{\"e\":null,\"m\":\"\"}", "\"e\" is missing or null")]
    [InlineData("{\"e\":\"0.5\",\"m\":\"\"}", "\"e\" is not a 32-bit integer")]
    [InlineData("{\"e\":2147483648,\"m\":\"\"}", "\"e\" is not a 32-bit integer")]
    [InlineData("[0]", "the reply is not a JSON object")]
    [InlineData("<html>", "cannot be read")]
    public void PortalRepliesThatAreNotAnEnvelopeCallNothingButTheLoadingMark(string reply, string logged)
    {
        StartLua();
        L!.DoString("errs = 0 function onErr() errs = errs + 1 end");
        NetHttp.setLuaCallBackFunc(null, L.GetFunction("onErr"));
        Echo.Reply = reply;
        NetHttp.HTTP_DOOR_URL = Server.BaseUrl.TrimEnd('/') + EchoEndpoints.PortalPath;

        Run(1011, "{}", isDoor: true);

        Assert.Empty(Replies);
        // Without a readable code there is nothing to hand to the error function, so it must stay
        // uncalled even though it is set.
        Assert.Equal(0.0, L["errs"]);
        Assert.Equal(1.0, Closed);
        Assert.True(Log.Contains("Http reply of cmd 1011 cannot be read: ", LogLevel.Error));
        Assert.True(Log.Contains(logged, LogLevel.Error));
    }

    [Fact]
    public void CodesGivenAsTextAreReadAndOtherKeysReachTheCallbackUntouched()
    {
        // "e" is the text "0" and "m" a number; both are accepted, and the callback still gets the
        // raw reply, not a rewritten one.
        Echo.Reply = "{\"e\":\"0\",\"m\":5,\"extra\":[1,2]}";
        NetHttp.HTTP_DOOR_URL = Server.BaseUrl.TrimEnd('/') + EchoEndpoints.PortalPath;

        Run(1011, "{}", isDoor: true);

        Assert.Equal(Echo.Reply, Assert.Single(Replies));
        Assert.Contains(Normal, Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void AGameCommandWithoutASessionIsATransportFailure()
    {
        StartLua();

        // No cookie: the game server answers 403.
        CT.abc("Abcdefgh", "", "0");
        Run(1031, "{}", isDoor: false);

        Assert.Empty(Replies);
        Assert.Equal(1.0, Closed);
        Assert.True(Log.Contains("HttpError:HTTP/1.1 403 Forbidden", LogLevel.Error));
    }

    [Fact]
    public void ATransportFailureBeforeTheLuaHostExistsIsOnlyLogged()
    {
        Server.Faults.Set(DevEndpoint.Portal, 1001, FaultMode.CloseConnection);

        Run(1001, "{\"version\":0}", isDoor: true);

        Assert.Empty(Replies);
        // No Lua state is started here, so there is no loading mark to close; the failure must end
        // in exactly one logged error, without a fault in the routine.
        var error = Assert.Single(Log.Messages(LogLevel.Error));
        Assert.StartsWith("HttpError:", error, StringComparison.Ordinal);
        Assert.True(error.Length > "HttpError:".Length);
    }

    /// <summary>
    /// With keyBuilt true a key is made from the parts but the cipher refuses it, as with "Abc", ""
    /// and "0". With keyBuilt false the third part is null, "256" or "x", and no key is made.
    /// </summary>
    [Theory]
    [InlineData(null, "efgh", "1", true)]
    [InlineData("Abcd", "efgh", null, false)]
    [InlineData("Abcd", "efgh", "256", false)]
    [InlineData("Abcd", "efgh", "x", false)]
    [InlineData("Abc", "", "0", true)]
    public void AGameRequestThatCannotBeKeyedIsNotSentAndClosesTheLoadingMark(string? m1, string? m2, string? m3, bool keyBuilt)
    {
        StartLua();
        CT.abc(m1, m2, m3);
        // A marker that shows whether the slot was written: it survives just in the rows where no
        // key could be built.
        CT.m_strEncryptKey = "Unchanged-slot";

        Run(1031, "{}", isDoor: false);

        Assert.Empty(Replies);
        Assert.Equal(1.0, Closed);
        // The absence of the "url= " line serves as the sign that no request went out.
        Assert.DoesNotContain(Log.Messages(), m => m.StartsWith("url= ", StringComparison.Ordinal));
        var error = Assert.Single(Log.Messages(LogLevel.Error));
        Assert.StartsWith("Http request of cmd 1031 not sent: ", error, StringComparison.Ordinal);

        // The parts make the session key: they stay out of the log.
        Assert.DoesNotContain("Abc", error, StringComparison.Ordinal);
        // A key that was built goes into the slot before the cipher refuses it.
        Assert.Equal(keyBuilt ? CT.gtm() : "Unchanged-slot", CT.m_strEncryptKey);
    }

    [Fact]
    public void TheHeartbeatGoesThroughWithTheSessionCookieAndKey()
    {
        var reply = SignIn();
        var session = Assert.Single(Server.Sessions);
        Replies.Clear();

        Run(3001, $"{{\"sid\":{NetHttp.SID},\"token\":{NetHttp.TOKEN}}}", isDoor: false);

        Assert.Contains("\"serverTime\"", Assert.Single(Replies));
        // The count on the server's session shows that the heartbeat was matched to the signed-in
        // session, which takes the cookie, and the next check that both sides hold the same key.
        Assert.Equal(1, session.Heartbeats);
        Assert.Equal(session.Key, CT.m_strEncryptKey);
        Assert.Equal((long)reply["sid"]!, session.Sid);
    }
}
