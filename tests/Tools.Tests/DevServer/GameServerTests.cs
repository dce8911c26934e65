/*
 * Drives the game endpoint over HTTP with the client's cipher, covering key exchange, session
 * cookie, heartbeat, malformed input and injected faults. The cipher's key slot is shared state:
 * command 1001 goes under the first-connection key, and after Link.Connect the slot holds the
 * session key, so sends and reads depend on what set it last. Tests that want another key
 * overwrite the slot just before sending. Server.Sessions shows the server's side of the exchange,
 * and Server.Faults selects misbehaviour per endpoint and command.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using DevServer;
using Platform;

namespace Tools.Tests.DevServer;

/// <summary>The game server against the client-side cipher; the cipher's key slot is the test's own host world's.</summary>
public sealed class GameServerTests : ServerTestBase
{
    private TestLink? link;

    /// <summary>
    /// xUnit runs the constructor before InitializeAsync, so the new host is in place by the time
    /// Configure sets up the cipher.
    /// </summary>
    public GameServerTests() => _ = new HeadlessHost();

    protected override void Configure(DevServerOptions options)
    {
        CT.Configure(TestSettings);
        CT.abc(null, null, null);
    }

    /// <summary>
    /// Created on first use because Server is null until InitializeAsync has run. One link serves
    /// the whole test, so its cookie carries over from call to call.
    /// </summary>
    private TestLink Link => link ??= new TestLink(Server.PortalUrl, Server.GameUrl);

    [Fact]
    public void FirstConnectionIsKeyedWithTheFirstConnectionKeyAndSetsTheCookie()
    {
        using var request = Link.Send(door: false, 1001, "{\"uid\":1}");
        Assert.Null(request.Error);

        // DES takes an eight-byte key, so the first eight characters of TestKey are enough to read
        // the reply.
        CT.m_strEncryptKey = TestKey[..8];
        var reply = JsonNode.Parse(CT.DesDecryptFixKey(request.Text!))!.AsObject();
        Assert.Equal(0, (int)reply["e"]!);
        Assert.Equal("", (string?)reply["m"]);

        var session = Assert.Single(Server.Sessions);
        Assert.Equal($"JSESSIONID={session.Id}; Path=/ZqGameServer; HttpOnly", request.ResponseHeaders["SET-COOKIE"]);
        Assert.Equal(session.M1, (string?)reply["m1"]);
        Assert.Equal(session.Sid, (long)reply["sid"]!);
        Assert.Equal(session.Token, (long)reply["token"]!);
        // Below 2^53 an integer survives a trip through a double exactly, so a JSON reader that
        // keeps numbers as doubles cannot change the token.
        Assert.True(session.Token < 1L << 53);
    }

    [Fact]
    public void LaterCommandsUseTheSessionKeyFromTheHandedOutParts()
    {
        Link.Connect();
        var session = Assert.Single(Server.Sessions);
        // The key the client builds from the handed-out parts has to equal the server's own copy;
        // the key itself is not compared anywhere in the reply.
        Assert.Equal(session.Key, CT.gtm());

        using var request = Link.Send(door: false, 1031, "{}");
        Assert.Null(request.Error);
        Assert.Null(request.GetResponseHeader("Set-Cookie"));
        // Not under the first-connection key: that fails on the padding, or (about one time in 256,
        // the session key being random) gives bytes that are not the reply.
        string? underFirstKey = null;
        try
        {
            underFirstKey = CT.DesDecrypt(request.Text!, TestKey, TestIV);
        }
        catch (CryptographicException)
        {
        }

        var text = CT.DesDecryptFixKey(request.Text!);
        // underFirstKey is still null when the padding check threw, and text differs from null, so
        // this covers both outcomes described above.
        Assert.NotEqual(text, underFirstKey);
        var reply = JsonNode.Parse(text)!.AsObject();
        Assert.Equal(0, (int)reply["e"]!);
        Assert.Equal(Server.GameUrl, (string?)reply["servers"]![0]!["url"]);
    }

    [Theory]
    [InlineData(1011, "uid")]
    [InlineData(1022, "name")]
    [InlineData(1031, "servers")]
    public void SampleCommandsAnswerTheirData(int cmd, string key)
    {
        Link.Connect();
        var reply = Link.Game(cmd, "{\"account\":\"dev\"}");
        Assert.Equal(0, (int)reply["e"]!);
        Assert.NotNull(reply[key]);
    }

    [Fact]
    public void UnknownCommandIsTheWrongCommandCode()
    {
        Link.Connect();
        Assert.Equal(-3, (int)Link.Game(4242, "{}")["e"]!);
    }

    [Fact]
    public void HeartbeatChecksSessionIdAndToken()
    {
        var first = Link.Connect();
        var sid = (long)first["sid"]!;
        var token = (long)first["token"]!;

        var ok = Link.Game(3001, $"{{\"sid\":{sid},\"token\":{token}}}");
        Assert.Equal(0, (int)ok["e"]!);
        // Read before the bad heartbeats go out, so the count of 1 belongs to the accepted one.
        Assert.Equal(1, Assert.Single(Server.Sessions).Heartbeats);

        // Well-formed values that do not match the session give -2, here a token one too high. A
        // sid that is text, with no token at all, gives -1. Both come back as readable ciphered
        // replies, not as HTTP errors.
        Assert.Equal(-2, (int)Link.Game(3001, $"{{\"sid\":{sid},\"token\":{token + 1}}}")["e"]!);
        Assert.Equal(-1, (int)Link.Game(3001, "{\"sid\":\"x\"}")["e"]!);
    }

    [Fact]
    public void ANewFirstConnectionOnTheSameCookieRekeysTheSession()
    {
        var first = Link.Connect();
        var cookie = Link.Cookie;
        // The second connection keeps the cookie and the single session but changes the token. The
        // last command then proves that client and server both moved to the new key.
        var second = Link.Connect();
        Assert.Equal(cookie, Link.Cookie);
        Assert.Single(Server.Sessions);
        Assert.NotEqual((long)first["token"]!, (long)second["token"]!);
        Assert.Equal(0, (int)Link.Game(1031, "{}")["e"]!);
    }

    [Fact]
    public void CommandsWithoutASessionAreForbidden()
    {
        // Puts some key in the slot so that Send can cipher at all. No connection was made, so
        // there is no cookie, and 403 instead of 400 shows that the missing session decides the
        // answer.
        CT.abc("Abcd", "efgh", "0");
        using var request = Link.Send(door: false, 1031, "{}");
        Assert.Equal(403, request.ResponseCode);
        Assert.Empty(Server.Sessions);
    }

    [Fact]
    public void DataUnderTheWrongKeyIsABadRequest()
    {
        Link.Connect();
        // The key is replaced after connecting, so the cookie still names a real session and the
        // request fails at deciphering, with 400 and not 403.
        CT.abc("Qwer", "tyui", "0");
        using var request = Link.Send(door: false, 1031, "{}");
        Assert.Equal(400, request.ResponseCode);
    }

    [Fact]
    public void DataUnderAWrongKeyThatPassesThePaddingCheckIsStillABadRequest()
    {
        Link.Connect();
        var key = CT.gtm();
        var iv = TestSettings.GetIV();

        // Some block always deciphers to valid padding under the session key; it stands for a
        // message under a wrong key that got past the padding check (one in about 256).
        string? data = null;
        // The seed fixes the series of blocks, but the session key changes from run to run, so the
        // block found changes too. At the odds above, about 256 tries are to be expected.
        var random = new Random(7);
        var block = new byte[8];
        while (data is null)
        {
            random.NextBytes(block);
            var text = Convert.ToBase64String(block);
            try
            {
                CT.DesDecrypt(text, key, iv);
                data = text;
            }
            catch (System.Security.Cryptography.CryptographicException)
            {
            }
        }

        // The form is built by hand because Link.Send would cipher the data again; the cookie then
        // has to be added as a header to reach the session.
        var form = new WebForm();
        form.AddField("cmd", 1031);
        form.AddField("data", data);
        using var request = Run(WebRequest.Post(Server.GameUrl, form.Data, new Dictionary<string, string> { ["Cookie"] = Link.Cookie! }));
        Assert.Equal(400, request.ResponseCode);
    }

    [Fact]
    public void DecipheredDataThatIsNoObjectIsRefused()
    {
        Link.Connect();
        // The array is valid JSON under the right key, so the refusal is a ciphered -1 and not a
        // 400.
        Assert.Equal(-1, (int)Link.Game(1031, "[1,2]")["e"]!);
    }

    /// <summary>
    /// The rows are a missing cmd, a cmd that is no number, and a missing data field. None of them
    /// needs a session or a key to be turned down.
    /// </summary>
    [Theory]
    [InlineData("data=x", 400)]
    [InlineData("cmd=abc&data=x", 400)]
    [InlineData("cmd=1001", 400)]
    public void MalformedFormsAreBadRequests(string body, int status)
    {
        using var request = Run(WebRequest.Post(Server.GameUrl, Encoding.UTF8.GetBytes(body), null));
        Assert.Equal(status, request.ResponseCode);
    }

    [Fact]
    public async Task AFormWithoutContentTypeIsAccepted()
    {
        CT.m_strEncryptKey = TestKey;
        // Base64 may contain +, which form decoding reads as a space, so the data must be
        // percent-escaped.
        var body = "cmd=1001&data=" + Uri.EscapeDataString(CT.DesEncryptFixKey("{}"));
        using var client = new HttpClient();
        // ByteArrayContent sets no Content-Type header by itself, so the server has to recognise
        // the form without one.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        var reply = await client.PostAsync(Server.GameUrl, content);
        var text = await reply.Content.ReadAsStringAsync();
        Assert.Equal(0, (int)JsonNode.Parse(CT.DesDecryptFixKey(text))!["e"]!);
    }

    [Fact]
    public void RefuseSendsTheRefusalCodeUnderTheRightKey()
    {
        Server.Faults.RefuseCode = -2;
        Server.Faults.Set(DevEndpoint.Game, 1001, FaultMode.Refuse);
        // Link.Game can read the refusal, which shows it was ciphered under the first-connection
        // key. The refusal also leaves no session behind.
        var reply = Link.Game(1001, "{}");
        Assert.Equal(-2, (int)reply["e"]!);
        Assert.Equal("refused", (string?)reply["m"]);
        Assert.Empty(Server.Sessions);
    }

    [Fact]
    public void BadBase64AndWrongKeyRepliesCannotBeRead()
    {
        Link.Connect();
        Server.Faults.Set(DevEndpoint.Game, 1031, FaultMode.BadBase64);
        Server.Faults.Set(DevEndpoint.Game, 1022, FaultMode.WrongKey);

        // Error stays null because the HTTP exchange succeeds; the damage shows up when the client
        // tries to read the text.
        using var bad = Link.Send(door: false, 1031, "{}");
        Assert.Null(bad.Error);
        Assert.Throws<FormatException>(() => CT.DesDecryptFixKey(bad.Text!));

        using var wrong = Link.Send(door: false, 1022, "{}");
        Assert.Null(wrong.Error);
        // A wrong key can fail at the padding, or pass it and give text the JSON parser rejects,
        // so several exception types count. If the reply could be read, failure would be null and
        // the check would fail.
        var failure = Record.Exception(() => JsonNode.Parse(CT.DesDecryptFixKey(wrong.Text!)));
        Assert.True(failure is CryptographicException or JsonException or ArgumentException, failure?.GetType().Name);

        // Faults are per command: others still answer.
        Assert.Equal(0, (int)Link.Game(1011, "{}")["e"]!);
    }

    /// <summary>Session keys are any 7-bit characters (alphanumerics XORed with 1..127), DEL included.</summary>
    [Theory]
    [InlineData("AbcdEfgh")]
    [InlineData("\u007f\u007fzzZZ99")]
    [InlineData("\u0001\u0001\u0001\u0001\u0001\u0001\u0001\u0001")]
    [InlineData("\u0003\u0003\u0003\u0003\u0003\u0003\u0003\u0003")]
    public void TheWrongKeyCiphersAndNeverReadsUnderTheRightKey(string key)
    {
        // DES ignores the lowest bit of each key byte, so a wrong key must differ in some other
        // bit or it would decipher just like the right one.
        var wrong = DevFaults.WrongKeyFor(key);
        var cipher = CT.DesEncrypt("{\"e\":0,\"m\":\"\"}", wrong, TestIV);
        var failure = Record.Exception(() => JsonNode.Parse(CT.DesDecrypt(cipher, key, TestIV)));
        Assert.True(failure is CryptographicException or JsonException, failure?.GetType().Name);
    }

    [Fact]
    public void TheWrongKeyFitsEverySessionKeyTheServerHandsOut()
    {
        // Walks through each XOR value from 1 to 127. The wrong key must still be eight bytes in
        // UTF-8: one character at 0x80 or above would take two bytes and make the key too long for
        // DES.
        for (var m3 = 1; m3 < 128; m3++)
        {
            var key = CT.SessionKey("AbcdEfghIjklMnop", "qrstUvwxYz012345", m3.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(8, System.Text.Encoding.UTF8.GetByteCount(DevFaults.WrongKeyFor(key)));
        }
    }

    [Fact]
    public void CloseConnectionGivesNoReply()
    {
        Server.Faults.Set(DevEndpoint.Game, 1001, FaultMode.CloseConnection);
        using var request = Link.Send(door: false, 1001, "{}");
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // With the fault lifted, the same link gets a normal answer, so the dropped connection
        // harmed neither the server nor the client.
        Server.Faults.Set(DevEndpoint.Game, 1001, FaultMode.None);
        Assert.Equal(0, (int)Link.Game(1001, "{}")["e"]!);
    }

    [Fact]
    public void SlowReplyArrivesAfterTheDelay()
    {
        Server.Faults.SlowDelay = TimeSpan.FromMilliseconds(50);
        Server.Faults.Set(DevEndpoint.Game, 1001, FaultMode.Slow);
        // A late reply must still decipher and parse like any other.
        Assert.Equal(0, (int)Link.Game(1001, "{}")["e"]!);
    }
}
