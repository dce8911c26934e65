using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace DevServer;

public enum DevEndpoint
{
    Portal,
    Game,
    Update,
}

/// <summary>
/// How a server misbehaves for one command (portal, game) or one file (update), for tests.
/// </summary>
public enum FaultMode
{
    None,

    /// <summary>Envelope with the non-zero <see cref="DevFaults.RefuseCode"/> (update: status 503).</summary>
    Refuse,

    /// <summary>Game: a body that is not Base64. Portal: a body that is not JSON. Update: the bytes inverted.</summary>
    BadBase64,

    /// <summary>Game: the reply ciphered with another key. Portal: not JSON. Update: the bytes inverted.</summary>
    WrongKey,

    /// <summary>The connection is dropped without a reply.</summary>
    CloseConnection,

    /// <summary>The normal reply after <see cref="DevFaults.SlowDelay"/>.</summary>
    Slow,

    /// <summary>Update only: one byte of the file changed (size kept); for the digest list, its signature broken.</summary>
    Tamper,

    /// <summary>Update only: a 302 redirect to <see cref="DevFaults.RedirectLocation"/>.</summary>
    Redirect,
}

/// <summary>Fault modes per command or file; settable while the server runs, from any thread.</summary>
public sealed class DevFaults
{
    private readonly ConcurrentDictionary<(DevEndpoint, string), FaultMode> modes = new();

    public int RefuseCode { get; set; } = -1;

    public string RefuseMessage { get; set; } = "refused";

    public TimeSpan SlowDelay { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Where the <see cref="FaultMode.Redirect"/> fault sends the client.</summary>
    public string RedirectLocation { get; set; } = "http://127.0.0.1:9/";

    public void Set(DevEndpoint endpoint, int cmd, FaultMode mode) =>
        Set(endpoint, cmd.ToString(System.Globalization.CultureInfo.InvariantCulture), mode);

    /// <summary>A file of the update server, by its path below the update address ("Android/FileSize.txt").</summary>
    public void SetFile(string relativePath, FaultMode mode) => Set(DevEndpoint.Update, NormalizePath(relativePath), mode);

    public FaultMode Get(DevEndpoint endpoint, string key) =>
        modes.TryGetValue((endpoint, endpoint == DevEndpoint.Update ? NormalizePath(key) : key), out var mode) ? mode : FaultMode.None;

    public void Clear() => modes.Clear();

    private void Set(DevEndpoint endpoint, string key, FaultMode mode)
    {
        if (mode == FaultMode.None)
        {
            modes.TryRemove((endpoint, key), out _);
        }
        else
        {
            modes[(endpoint, key)] = mode;
        }
    }

    /// <summary>
    /// The key the WrongKey fault ciphers with: as many bytes as the right one, every character
    /// with one key bit flipped (DES ignores each byte's lowest, parity bit; shifting a character
    /// past 127 would make the key longer than 8 bytes), and never a weak key the cipher refuses.
    /// </summary>
    public static string WrongKeyFor(string key)
    {
        var right = key[..CT.DesKeyChars];
        foreach (var bit in new[] { 0x02, 0x04, 0x08, 0x10, 0x20, 0x40 })
        {
            var wrong = new string(right.Select(c => (char)(c ^ bit)).ToArray());
            var bytes = Encoding.UTF8.GetBytes(wrong);
            if (!DES.IsWeakKey(bytes) && !DES.IsSemiWeakKey(bytes))
            {
                return wrong;
            }
        }

        return right == "WrongKey" ? "KeyWrong" : "WrongKey";
    }

    internal static string NormalizePath(string path) => path.Replace('\\', '/').TrimStart('/');
}
