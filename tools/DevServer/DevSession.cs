using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace DevServer;

/// <summary>
/// One game-server session: its cookie value, the session-key parts handed out on the
/// first connection (1001), and the session id and token the heartbeat must carry.
/// </summary>
public sealed class DevSession
{
    internal DevSession(string id)
    {
        Id = id;
        Rekey();
    }

    /// <summary>The value of the "JSESSIONID" cookie.</summary>
    public string Id { get; }

    public string M1 { get; private set; } = "";

    public string M2 { get; private set; } = "";

    /// <summary>A byte value written in decimal.</summary>
    public string M3 { get; private set; } = "";

    public long Sid { get; private set; }

    public long Token { get; private set; }

    public int Heartbeats => heartbeats;

    /// <summary>The key the client builds from the parts (its first 8 characters key the cipher).</summary>
    public string Key => CT.SessionKey(M1, M2, M3);

    private int heartbeats;

    internal void CountHeartbeat() => Interlocked.Increment(ref heartbeats);

    /// <summary>New parts, id and token (a new first connection on the same cookie).</summary>
    internal void Rekey()
    {
        do
        {
            M1 = Utils.GetRandomAlphanumericString(8);
            M2 = Utils.GetRandomAlphanumericString(8);

            // Below 128 the XOR of alphanumerics stays one UTF-8 byte per character.
            M3 = RandomNumberGenerator.GetInt32(1, 128).ToString(CultureInfo.InvariantCulture);
        }
        while (IsWeak(Key));

        Sid = RandomNumberGenerator.GetInt32(100_000, int.MaxValue);

        // Scripts see numbers exactly only up to 2^53.
        Token = (long)(BinaryPrimitives.ReadUInt64LittleEndian(RandomNumberGenerator.GetBytes(8)) >> 11) | 1;
    }

    private static bool IsWeak(string key)
    {
        var bytes = Encoding.UTF8.GetBytes(key[..CT.DesKeyChars]);
        return DES.IsWeakKey(bytes) || DES.IsSemiWeakKey(bytes);
    }
}

/// <summary>The game server's sessions by cookie value.</summary>
internal sealed class DevSessionStore
{
    private readonly ConcurrentDictionary<string, DevSession> sessions = new(StringComparer.Ordinal);

    public IReadOnlyCollection<DevSession> All => sessions.Values.ToArray();

    public DevSession Create()
    {
        var session = new DevSession(Convert.ToHexString(RandomNumberGenerator.GetBytes(16)));
        sessions[session.Id] = session;
        return session;
    }

    /// <summary>
    /// The session named by a Cookie header. The link echoes the Set-Cookie value verbatim,
    /// attributes included, so every "name=value" piece is looked at.
    /// </summary>
    public DevSession? Find(IEnumerable<string?> cookieHeaders)
    {
        foreach (var header in cookieHeaders)
        {
            foreach (var piece in (header ?? "").Split(';'))
            {
                var part = piece.Trim();
                var eq = part.IndexOf('=');
                if (eq > 0 && part[..eq] == DevPaths.CookieName && sessions.TryGetValue(part[(eq + 1)..], out var session))
                {
                    return session;
                }
            }
        }

        return null;
    }
}
