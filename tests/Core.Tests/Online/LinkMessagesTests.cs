/*
 * Checks how the link remembers a cookie, seals a request body and opens a reply. LinkCookieJar
 * holds one cookie with the origin that set it: Take stores it and For hands it back only to a
 * matching address. LinkMessages.TrySeal picks a key by command and returns it with the ciphered
 * body, and TryOpen needs that same key to read a game reply, while portal replies are read as
 * plain text. Both report failure by returning false with a reason. The keys live in CT, so the
 * message tests reset the shared state before and after themselves.
 */
using Engine;

namespace Core.Tests.Online;

/// <summary>The link's pieces apart from sending: the cookie jar, the sealed body and the opened reply.</summary>
public sealed class LinkCookieJarTests
{
    /// <summary>
    /// An origin is scheme, host and port: the path and the case of the host do not matter, while
    /// another port, scheme or host gets null. Cookies from the portal, empty ones and those set by
    /// an ftp address are not handed back at all.
    /// </summary>
    public static TheoryData<string, string?, bool, string, string?> Cookies => new()
    {
        // set by, cookie, from the portal, asked for, handed back
        { "http://game.example:8080/g", "SID=1", false, "http://game.example:8080/other", "SID=1" },
        { "http://game.example:8080/g", "SID=1", false, "http://GAME.example:8080/g", "SID=1" },
        { "http://game.example:8080/g", "SID=1", false, "http://game.example:8081/g", null },
        { "http://game.example/g", "SID=1", false, "https://game.example/g", null },
        { "http://game.example/g", "SID=1", false, "http://elsewhere.example/g", null },
        { "http://portal.example/p", "SID=1", true, "http://portal.example/p", null },
        { "http://game.example/g", "", false, "http://game.example/g", null },
        { "ftp://game.example/g", "SID=1", false, "ftp://game.example/g", null },
    };

    [Theory]
    [MemberData(nameof(Cookies))]
    public void TheCookieGoesBackOnlyToTheOriginThatSetIt(string setBy, string? cookie, bool fromPortal, string askedFor, string? expected)
    {
        var jar = new LinkCookieJar();
        jar.Take(cookie, setBy, fromPortal);
        Assert.Equal(expected, jar.For(askedFor));
    }

    [Fact]
    public void ALaterCookieReplacesTheHeldOneAndClearForgetsIt()
    {
        var jar = new LinkCookieJar();
        jar.Take("A=1", "http://one.example/", fromPortal: false);
        jar.Take("B=2", "http://two.example/", fromPortal: false);
        // The origin is held with its port written out, so an http address without one becomes
        // port 80.
        Assert.Equal(("B=2", "http://two.example:80"), (jar.Value, jar.Origin));
        Assert.Null(jar.For("http://one.example/"));
        // A reply without a cookie leaves the held one alone, even when it comes from another
        // origin.
        jar.Take(null, "http://one.example/", fromPortal: false);
        Assert.Equal("B=2", jar.Value);
        jar.Clear();
        Assert.Null(jar.For("http://two.example/"));
    }
}

public sealed class LinkMessagesTests : IDisposable
{
    /// <summary>
    /// Reset must come before Configure, because CoreState.Reset also drops the configured key and
    /// IV.
    /// </summary>
    public LinkMessagesTests()
    {
        CoreState.Reset();
        CT.Configure(new LinkSettings(LinkCipherTests.TestKey, LinkCipherTests.TestIV));
    }

    public void Dispose() => CoreState.Reset();

    [Fact]
    public void TheFirstConnectionUsesTheDeploymentKeyAndOthersTheSessionKey()
    {
        Assert.True(LinkMessages.TrySeal(Command.COMMAND_FIRST_CONNECTION, "{\"a\":1}", out var key, out var data, out _));
        Assert.Equal(LinkCipherTests.TestKey, key);
        // The body deciphers back with the same key (it is no envelope, so it does not open as a reply).
        Assert.False(LinkMessages.TryOpen(data, fromPortal: false, key, out var plain, out _, out var why));
        Assert.Equal(("{\"a\":1}", "\"e\" is missing or null"), (plain, why));

        // After the reset no session-key parts are set, so a command other than the first
        // connection has no key and is refused with a reason instead of an exception.
        Assert.False(LinkMessages.TrySeal(1031, "{}", out _, out _, out var reason));
        Assert.Equal("the session-key parts are missing or malformed", reason);

        // XOR with 7 turns "Abcdefgh" into "Fedcba`o", still eight ASCII characters and so usable
        // as a DES key.
        CT.abc("Abcd", "efgh", "7");
        Assert.True(LinkMessages.TrySeal(1031, "{}", out key, out _, out _));
        Assert.Equal(CT.gtm(), key);
        // Sealing also writes the key into the slot, so the parts and the slot agree after a
        // successful call.
        Assert.Equal(key, CT.m_strEncryptKey);
    }

    [Fact]
    public void WithoutADeploymentKeyTheFirstConnectionIsNotSealed()
    {
        CoreState.Reset();
        Assert.False(LinkMessages.TrySeal(Command.COMMAND_FIRST_CONNECTION, "{}", out _, out _, out var reason));
        Assert.Equal("the first-connection key is not configured", reason);
    }

    /// <summary>
    /// Null in the last column means the reply opens, and "" means it must fail but the wording of
    /// the reason is not checked. "e" may be an integer or a string holding one, such as "-2"; 1.5,
    /// a missing "e" and a repeated "e" are refused.
    /// </summary>
    public static TheoryData<string, bool, string?> Replies => new()
    {
        // reply text (plain, ciphered with the deployment key unless from the portal), from the portal, unreadable because
        { "{\"e\":0,\"m\":\"\"}", true, null },
        { "{\"e\":\"-2\",\"m\":\"again\",\"x\":1}", true, null },
        { "[1]", true, "the reply is not a JSON object" },
        { "{\"m\":\"\"}", true, "\"e\" is missing or null" },
        { "{\"e\":1.5,\"m\":\"\"}", true, "\"e\" is not a 32-bit integer" },
        { "{\"e\":0,\"e\":1,\"m\":\"\"}", true, "" },
        { "{\"e\":0,\"m\":\"\"}", false, null },
        { "not json", false, "" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void RepliesOpenToTheirTextAndEnvelope(string text, bool fromPortal, string? unreadable)
    {
        var key = LinkCipherTests.TestKey;
        // Only a game reply is ciphered; for a portal reply the key is passed as well but the text
        // goes in as it stands.
        var sent = fromPortal ? text : CT.DesEncrypt(text, key, LinkCipherTests.TestIV);
        var ok = LinkMessages.TryOpen(sent, fromPortal, key, out var reply, out var envelope, out var reason);
        Assert.Equal(unreadable is null, ok);
        if (ok)
        {
            Assert.Equal(text, reply);
            Assert.Equal(ReplyEnvelope.Parse(text), envelope);
        }
        else if (unreadable!.Length > 0)
        {
            Assert.Equal(unreadable, reason);
        }
    }

    /// <summary>
    /// Without its space "plain text" has nine characters, which cannot be Base64. Only the start
    /// of the reason is compared, since the rest depends on the underlying error.
    /// </summary>
    [Fact]
    public void AGameReplyThatDoesNotDecipherIsUnreadable()
    {
        Assert.False(LinkMessages.TryOpen("plain text", fromPortal: false, LinkCipherTests.TestKey, out _, out _, out var reason));
        Assert.StartsWith("it does not decipher (", reason, StringComparison.Ordinal);
    }
}
