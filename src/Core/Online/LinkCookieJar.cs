using System.Globalization;

/// <summary>
/// The link's session cookie: taken from a game-server reply's "Set-Cookie" (never from the
/// portal's), held verbatim with the origin (scheme, host, port) that set it, and handed back only
/// to requests for that origin. No scene or Lua code: tested as a table.
/// </summary>
internal sealed class LinkCookieJar
{
    /// <summary>The held cookie, or none.</summary>
    public string? Value { get; private set; }

    /// <summary>The origin that set <see cref="Value"/>.</summary>
    public string? Origin { get; private set; }

    /// <summary>Takes a non-empty cookie of a reply from <paramref name="url"/> unless it came from the portal.</summary>
    public void Take(string? setCookie, string url, bool fromPortal)
    {
        if (!string.IsNullOrEmpty(setCookie) && !fromPortal && OriginOf(url) is { } origin)
        {
            Value = setCookie;
            Origin = origin;
        }
    }

    /// <summary>The cookie for a request to <paramref name="url"/>: the held one when the origins match.</summary>
    public string? For(string url) =>
        !string.IsNullOrEmpty(Value) && Origin is not null && OriginOf(url) == Origin ? Value : null;

    public void Clear()
    {
        Value = null;
        Origin = null;
    }

    /// <summary>"scheme://host:port" in lower case for an http or https address; none for anything else.</summary>
    public static string? OriginOf(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? string.Create(CultureInfo.InvariantCulture, $"{uri.Scheme}://{uri.IdnHost}:{uri.Port}").ToLowerInvariant()
            : null;
}
