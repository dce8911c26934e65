/*
 * Answers the portal's and the game server's commands over HTTP for development and tests. Each
 * handler reads the form, looks up the fault set for its command, lets a transport fault act, and
 * then builds a JSON envelope from computed values or from a fixed table in the options. The game
 * handler also finds the session by cookie, deciphers the request and ciphers the reply with the
 * same key, so a client must send 1001 before other commands. Helpers that return null or false
 * after a failed read or a dropped connection have already dealt with the response, and the
 * handler must then just return.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// The portal and game servers. Both take a URL-encoded form POST with "cmd" (decimal) and
/// "data" (the portal: JSON; the game server: Base64 of the DES-CBC ciphertext of JSON) and
/// answer the envelope {"e": code, "m": message, ...} (the game server ciphered the same way).
/// </summary>
internal sealed class DevServers
{
    /// <summary>
    /// 1,048,576 bytes for the whole body; a body of exactly that size is still accepted.
    /// </summary>
    private const int MaxBody = 1 << 20;
    private const string TextType = "text/plain; charset=utf-8";

    private readonly DevServerOptions options;
    private readonly LinkSettings settings;
    private readonly byte[] iv;
    private readonly DevFaults faults;
    private readonly DevSessionStore sessions;
    private readonly ILogger logger;
    private readonly CancellationToken stopping;
    /// <summary>
    /// Called at each substitution, not in the constructor, because the address exists only after
    /// the server has started.
    /// </summary>
    private readonly Func<string> gameUrl;

    public DevServers(DevServerOptions options, LinkSettings settings, DevFaults faults, DevSessionStore sessions,
        ILogger logger, CancellationToken stopping, Func<string> gameUrl)
    {
        this.options = options;
        this.settings = settings;
        iv = settings.GetIV();
        this.faults = faults;
        this.sessions = sessions;
        this.logger = logger;
        this.stopping = stopping;
        this.gameUrl = gameUrl;
    }

    /// <summary>
    /// Protocol errors such as unparsable data are reported inside the envelope with HTTP status
    /// 200; only a malformed form gets an HTTP error status.
    /// </summary>
    public async Task PortalAsync(HttpContext context)
    {
        var request = await ReadRequestAsync(context).ConfigureAwait(false);
        if (request is null)
        {
            return;
        }

        var (cmd, data) = request.Value;
        logger.LogInformation("portal cmd={Cmd}", cmd);
        var fault = faults.Get(DevEndpoint.Portal, cmd.ToString(CultureInfo.InvariantCulture));
        if (!await PassTransportFaultAsync(context, fault).ConfigureAwait(false))
        {
            return;
        }

        JsonObject reply;
        // Refusal is decided before the data is parsed, so a refused command answers the same
        // whatever its data holds.
        if (fault == FaultMode.Refuse)
        {
            reply = Envelope(faults.RefuseCode, faults.RefuseMessage);
        }
        else if (fault is FaultMode.BadBase64 or FaultMode.WrongKey)
        {
            // Portal replies are not ciphered, so both modes come down to the same thing here: a
            // body the client cannot parse as JSON.
            await WriteTextAsync(context, "<html>not a JSON reply</html>").ConfigureAwait(false);
            return;
        }
        else if (ParseObject(data) is not { } body)
        {
            reply = Envelope(-1, "data is not a JSON object");
        }
        else
        {
            // 1001 is computed from the version options, so an entry for 1001 in PortalReplies has
            // no effect.
            reply = cmd == 1001 ? VersionReply(body) : FixedReply(options.PortalReplies, cmd);
        }

        await WriteTextAsync(context, reply.ToJsonString()).ConfigureAwait(false);
    }

    /// <summary>
    /// The checks run in a fixed order: form, transport fault, key, deciphering, JSON. Failures up
    /// to there get a plain-text HTTP error, as no ciphered reply can be relied on; later ones are
    /// reported in a ciphered envelope.
    /// </summary>
    public async Task GameAsync(HttpContext context)
    {
        var request = await ReadRequestAsync(context).ConfigureAwait(false);
        if (request is null)
        {
            return;
        }

        var (cmd, data) = request.Value;
        var fault = faults.Get(DevEndpoint.Game, cmd.ToString(CultureInfo.InvariantCulture));
        if (!await PassTransportFaultAsync(context, fault).ConfigureAwait(false))
        {
            return;
        }

        var session = sessions.Find(context.Request.Headers.Cookie);
        logger.LogInformation("game cmd={Cmd} session={Known}", cmd, session is null ? "none" : "known");

        // 1001 is keyed with the first-connection key, everything else with the session's key.
        var key = cmd == 1001 ? settings.FirstConnectionKey : session?.Key;
        // Reached by a command other than 1001 whose cookie matches no session.
        if (key is null)
        {
            await WriteStatusAsync(context, StatusCodes.Status403Forbidden, "no session: send 1001 first").ConfigureAwait(false);
            return;
        }

        string plain;
        // The different ways deciphering can fail share one status and text, the same as for
        // plaintext that is not JSON below.
        try
        {
            plain = CT.DesDecrypt(data, key, iv);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            await WriteStatusAsync(context, StatusCodes.Status400BadRequest, "data cannot be deciphered").ConfigureAwait(false);
            return;
        }

        // Under a wrong key about one message in 256 still ends in valid padding; what comes out
        // is then no JSON at all, and that is the same undecipherable request.
        if (!TryParse(plain, out var parsed))
        {
            await WriteStatusAsync(context, StatusCodes.Status400BadRequest, "data cannot be deciphered").ConfigureAwait(false);
            return;
        }

        JsonObject reply;
        // Unlike on the portal, refusal waits until the request has been deciphered, so the
        // envelope can go out under a valid key. A refused 1001 neither creates nor rekeys a
        // session.
        if (fault == FaultMode.Refuse)
        {
            reply = Envelope(faults.RefuseCode, faults.RefuseMessage);
        }
        else if (parsed is not JsonObject body)
        {
            reply = Envelope(-1, "data is not a JSON object");
        }
        else if (cmd == 1001)
        {
            if (session is null)
            {
                session = sessions.Create();

                // The value the link echoes back verbatim in its Cookie header.
                context.Response.Headers.SetCookie = $"{DevPaths.CookieName}={session.Id}; Path={DevPaths.CookiePath}; HttpOnly";
            }
            else
            {
                // A repeated 1001 keeps the session and sends no new cookie. The key for this
                // reply was chosen above, so it still goes out under the first-connection key, and
                // the new values take effect with later requests.
                session.Rekey();
            }

            reply = Envelope(0, "");
            reply["m1"] = session.M1;
            reply["m2"] = session.M2;
            reply["m3"] = session.M3;
            reply["sid"] = session.Sid;
            reply["token"] = session.Token;
            reply["serverTime"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        }
        else if (cmd == 3001)
        {
            // The session cannot be null here: without one, 3001 found no key and was answered 403
            // above.
            reply = HeartbeatReply(session!, body);
        }
        else
        {
            reply = FixedReply(options.GameReplies, cmd);
        }

        // These faults spoil only the reply. The command has already run, so a 1001 has made or
        // rekeyed its session and a heartbeat has been counted. "%" is outside the Base64
        // alphabet, which makes the first text undecodable.
        var text = fault switch
        {
            FaultMode.BadBase64 => "%%% not Base64 %%%",
            FaultMode.WrongKey => CT.DesEncrypt(reply.ToJsonString(), DevFaults.WrongKeyFor(key), iv),
            _ => CT.DesEncrypt(reply.ToJsonString(), key, iv),
        };
        await WriteTextAsync(context, text).ConfigureAwait(false);
    }

    /// <summary>Handles the transport faults; false when the request has been dealt with.</summary>
    internal async Task<bool> PassTransportFaultAsync(HttpContext context, FaultMode fault)
    {
        // True also comes back for Refuse, BadBase64 and WrongKey, which the caller must handle
        // itself.
        if (fault == FaultMode.CloseConnection)
        {
            context.Abort();
            return false;
        }

        if (fault == FaultMode.Slow)
        {
            // The wait ends early when the client goes away or the host stops; either way the
            // connection is dropped without a reply. If the delay runs out, the caller goes on to
            // its normal answer.
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
            try
            {
                await Task.Delay(faults.SlowDelay, linked.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                context.Abort();
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// For a client at version 3 and files at 3, 4 and 5, the last two are listed. If minVersion is
    /// 4 and a forced address is set, that client gets the address and an empty file list instead.
    /// Without an address, minVersion has no effect.
    /// </summary>
    private JsonObject VersionReply(JsonObject body)
    {
        var info = options.Version;
        if (!TryGetInt(body["version"], out var clientVersion))
        {
            return Envelope(-1, "version is not an integer");
        }

        var reply = Envelope(0, "");
        var force = info.ForceUpdataHttp.Length > 0 && clientVersion < info.MinVersion;
        reply["forceUpdataHttp"] = force ? info.ForceUpdataHttp : "";
        var files = new JsonArray();
        if (!force)
        {
            foreach (var file in info.Files.Where(f => f.Version > clientVersion))
            {
                files.Add(new JsonObject { ["file"] = file.File, ["action"] = file.Action });
            }
        }

        reply["files"] = files;
        reply["version"] = info.Version;
        return reply;
    }

    /// <summary>
    /// Malformed numbers give -1; well-formed ones that do not match the session give -2. Only a
    /// full match is counted as a heartbeat.
    /// </summary>
    private static JsonObject HeartbeatReply(DevSession session, JsonObject body)
    {
        if (!TryGetLong(body["sid"], out var sid) || !TryGetLong(body["token"], out var token))
        {
            return Envelope(-1, "sid and token must be numbers");
        }

        if (sid != session.Sid || token != session.Token)
        {
            return Envelope(-2, "session expired, sign in again");
        }

        session.CountHeartbeat();
        var reply = Envelope(0, "");
        reply["serverTime"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        return reply;
    }

    private JsonObject FixedReply(Dictionary<int, JsonObject> table, int cmd)
    {
        if (!table.TryGetValue(cmd, out var payload))
        {
            return Envelope(-3, "unknown cmd " + cmd.ToString(CultureInfo.InvariantCulture));
        }

        // The table is shared by concurrent requests and the steps below modify the payload, so
        // they work on a deep copy.
        var copy = payload.DeepClone().AsObject();
        Substitute(copy);
        var reply = Envelope(0, "");
        // A JsonNode can have only one parent, so each value is removed from the copy before it
        // joins the reply. ToArray takes a snapshot because the loop changes the collection. A
        // payload member named "e" or "m" would replace the envelope's own.
        foreach (var (name, value) in copy.ToArray())
        {
            copy.Remove(name);
            reply[name] = value;
        }

        return reply;
    }

    /// <summary>Puts the live addresses into string values, in place.</summary>
    private JsonNode? Substitute(JsonNode? node)
    {
        // Objects and arrays are changed in place and returned as the same instance; only a string
        // holding the placeholder yields a new node. The reference comparisons below use this to
        // write back just the replaced children.
        switch (node)
        {
            case JsonObject obj:
                foreach (var (name, child) in obj.ToArray())
                {
                    var replaced = Substitute(child);
                    if (!ReferenceEquals(replaced, child))
                    {
                        obj[name] = replaced;
                    }
                }

                return obj;
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                {
                    var child = array[i];
                    var replaced = Substitute(child);
                    if (!ReferenceEquals(replaced, child))
                    {
                        array[i] = replaced;
                    }
                }

                return array;
            case JsonValue value when value.GetValueKind() == JsonValueKind.String &&
                                      value.GetValue<string>().Contains(SampleData.GameUrlPlaceholder, StringComparison.Ordinal):
                return JsonValue.Create(value.GetValue<string>().Replace(SampleData.GameUrlPlaceholder, gameUrl(), StringComparison.Ordinal));
            default:
                return node;
        }
    }

    internal static JsonObject Envelope(int code, string message) => ReplyEnvelope.NewReply(code, message);

    /// <summary>The form's "cmd" and "data"; answers 400 itself and gives none when they are missing.</summary>
    private static async Task<(int Cmd, string Data)?> ReadRequestAsync(HttpContext context)
    {
        // The link may send the form bytes without a form content type: read the body as a form regardless.
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        // The size is checked before each chunk is stored, so the buffer never grows past the
        // limit, even when the client declares no length.
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxBody)
            {
                await WriteStatusAsync(context, StatusCodes.Status413PayloadTooLarge, "body too large").ConfigureAwait(false);
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        // Form decoding turns "+" into a space, so a client must send the "+" of Base64 text as
        // "%2B".
        var form = QueryHelpers.ParseQuery(Encoding.UTF8.GetString(buffer.ToArray()));
        // A repeated field is joined with commas: "cmd=1&cmd=2" reads as "1,2", fails to parse and
        // is answered 400.
        if (!form.TryGetValue("cmd", out var cmdText) ||
            !int.TryParse(cmdText.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var cmd))
        {
            await WriteStatusAsync(context, StatusCodes.Status400BadRequest, "missing or malformed cmd").ConfigureAwait(false);
            return null;
        }

        // Only a missing field is refused here; an empty "data=" passes and is judged by the
        // handler.
        if (!form.TryGetValue("data", out var data))
        {
            await WriteStatusAsync(context, StatusCodes.Status400BadRequest, "missing data").ConfigureAwait(false);
            return null;
        }

        return (cmd, data.ToString());
    }

    /// <summary>The text parsed once; false when it is no JSON at all.</summary>
    private static bool TryParse(string text, out JsonNode? node)
    {
        // The text "null" is valid JSON and gives true with a null node, so callers must go by the
        // return value. GameAsync then answers it with a -1 envelope rather than a 400.
        try
        {
            node = JsonNode.Parse(text);
            return true;
        }
        catch (JsonException)
        {
            node = null;
            return false;
        }
    }

    /// <summary>
    /// Gives null both for text that is not JSON and for JSON that is not an object, such as "[1]"
    /// or "null"; the portal treats them alike.
    /// </summary>
    private static JsonObject? ParseObject(string text)
    {
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Accepts the number 5 as well as the string "5". A missing member, 5.5 or a number beyond the
    /// int range gives false.
    /// </summary>
    private static bool TryGetInt(JsonNode? node, out int value)
    {
        value = 0;
        return node is JsonValue v && (v.TryGetValue(out value) ||
            (v.TryGetValue<string>(out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)));
    }

    /// <summary>
    /// Stricter than TryGetInt: the kind check admits only JSON numbers, so "12" in quotes is
    /// refused.
    /// </summary>
    private static bool TryGetLong(JsonNode? node, out long value)
    {
        value = 0;
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value);
    }

    /// <summary>
    /// Leaves the status code alone, so it stays 200 unless the caller has set another.
    /// </summary>
    internal static Task WriteTextAsync(HttpContext context, string text)
    {
        context.Response.ContentType = TextType;
        return context.Response.WriteAsync(text, Encoding.UTF8);
    }

    /// <summary>
    /// The status has to be set before the text is written, because the first write sends the
    /// headers.
    /// </summary>
    internal static Task WriteStatusAsync(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        return WriteTextAsync(context, text);
    }
}
