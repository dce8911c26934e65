using System.Globalization;
using System.Security.Cryptography;
using System.Text;

/// <summary>
/// Cipher and hash helpers of the online services. Holds the key slot of the server link's
/// DES cipher, the first-connection key and the three session-key parts handed over by the
/// scripts; offers the scripts a Triple-DES text cipher and MD5 password hashing.
/// All members are static; the class is instantiable only because the script binding offers
/// a constructor.
/// </summary>
public class CT
{
    /// <summary>Constants of the Triple-DES text cipher.</summary>
    public class Operation
    {
        /// <summary>Triple-DES key length in bytes.</summary>
        public const int KeySize = 24;

        /// <summary>FF FE, the little-endian UTF-16 byte-order mark.</summary>
        public static byte[] UnicodeOrderPrefix => [0xFF, 0xFE];

        /// <summary>FE FF, the big-endian UTF-16 byte-order mark.</summary>
        public static byte[] UnicodeReversePrefix => [0xFE, 0xFF];
    }

    /// <summary>Number of leading key-slot characters that key the link cipher.</summary>
    public const int DesKeyChars = 8;

    /// <summary>
    /// The first-connection key (only its first 8 characters key command 1001). Comes from the
    /// deployment's link settings; none until <see cref="Configure"/> has run.
    /// </summary>
    public static string? k => SettingsSource().FirstKey;

    public static string? m1 { get => PartsSource().M1; set => PartsSource().M1 = value; }

    public static string? m2 { get => PartsSource().M2; set => PartsSource().M2 = value; }

    /// <summary>A byte value 0 to 255 written in decimal.</summary>
    public static string? m3 { get => PartsSource().M3; set => PartsSource().M3 = value; }

    /// <summary>The link's DES initialisation vector; from the link settings, never shown to scripts.</summary>
    internal static byte[]? IV => SettingsSource().IV;

    /// <summary>The key slot: its first 8 characters key the link cipher.</summary>
    public static string? m_strEncryptKey { get => PartsSource().Slot; set => PartsSource().Slot = value; }

    // Where the key material lives. Without the engine (the tools) it is the process's; the
    // engine puts it in each world (settings taken over by a fresh world, the session's parts and
    // the key slot fresh), so hosts side by side do not share keys. Once the engine is loaded
    // nothing reads the process's own, so the engine's state reset leaves them alone.
    private static readonly KeySettings ProcessSettings = new();
    private static readonly SessionParts ProcessParts = new();

    internal static Func<KeySettings> SettingsSource { get; set; } = static () => ProcessSettings;

    internal static Func<SessionParts> PartsSource { get; set; } = static () => ProcessParts;

    /// <summary>Takes the first-connection key and the initialisation vector from the deployment's settings.</summary>
    public static void Configure(LinkSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var current = SettingsSource();
        current.FirstKey = settings.FirstConnectionKey;
        current.IV = settings.GetIV();
    }

    /// <summary>The deployment's key material: the first-connection key and the initialisation vector.</summary>
    internal sealed class KeySettings
    {
        public string? FirstKey;
        public byte[]? IV;

        public void CopyFrom(KeySettings other)
        {
            FirstKey = other.FirstKey;
            IV = other.IV;
        }
    }

    /// <summary>The three session-key parts the scripts hand over and the key slot.</summary>
    internal sealed class SessionParts
    {
        public string? M1;
        public string? M2;
        public string? M3;
        public string? Slot;

        public void CopyFrom(SessionParts other)
        {
            M1 = other.M1;
            M2 = other.M2;
            M3 = other.M3;
            Slot = other.Slot;
        }
    }

    /// <summary>Reads the link settings file and applies it (see <see cref="LinkSettings.Load"/>).</summary>
    public static void LoadSettings(string path) => Configure(LinkSettings.Load(path));

    // ---- link cipher ----

    public static string DesEncryptFixKey(string p_strInput) => DesEncrypt(p_strInput, m_strEncryptKey, RequireIV());

    public static string DesDecryptFixKey(string p_strInput) => DesDecrypt(p_strInput, m_strEncryptKey, RequireIV());

    /// <summary>
    /// Deciphers a reply under the key its request was sent with, whatever the key slot holds
    /// now (requests in flight overlap, the slot is shared).
    /// </summary>
    internal static string DesDecryptWithKey(string p_strInput, string? keyText) => DesDecrypt(p_strInput, keyText, RequireIV());

    /// <summary>
    /// DES-CBC with PKCS#7 padding under the first 8 characters of <paramref name="keyText"/>
    /// (which must come to 8 UTF-8 bytes); Base64 result. Every message starts again from the IV.
    /// Shared by the link and the development server so both cipher alike.
    /// </summary>
    public static string DesEncrypt(string input, string? keyText, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToBase64String(DesCbc(encrypt: true, LinkKey(keyText), Encoding.UTF8.GetBytes(input), iv));
    }

    /// <summary>The reverse of <see cref="DesEncrypt"/>.</summary>
    public static string DesDecrypt(string input, string? keyText, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(input);
        var key = LinkKey(keyText);

        // Unbroken Base64 only, as the text cipher reads it: the decoder would skip blanks and line breaks.
        if (input.Any(c => c is ' ' or '\t' or '\r' or '\n'))
        {
            throw new FormatException("The input is not unbroken Base64.");
        }

        return Encoding.UTF8.GetString(DesCbc(encrypt: false, key, Convert.FromBase64String(input), iv));
    }

    /// <summary>The UTF-8 bytes of the first 8 characters (fewer characters fail here: out of range).</summary>
    private static byte[] LinkKey(string? keyText)
    {
        ArgumentNullException.ThrowIfNull(keyText, nameof(m_strEncryptKey));
        return Encoding.UTF8.GetBytes(keyText.Substring(0, DesKeyChars));
    }

    /// <summary>DES-CBC with PKCS#7 padding; a key that is not 8 bytes fails (invalid key size).</summary>
    internal static byte[] DesCbc(bool encrypt, byte[] key, byte[] data, byte[] iv)
    {
        using var des = DES.Create();
        des.Key = key;
        return encrypt ? des.EncryptCbc(data, iv, PaddingMode.PKCS7) : des.DecryptCbc(data, iv, PaddingMode.PKCS7);
    }

    private static byte[] RequireIV() =>
        IV ?? throw new InvalidOperationException("The link settings have not been loaded (no initialisation vector).");

    // ---- session key ----

    public static void abc(string? a, string? b, string? c)
    {
        var parts = PartsSource();
        parts.M1 = a;
        parts.M2 = b;
        parts.M3 = c;
    }

    /// <summary>The session key built from the three parts the scripts handed over.</summary>
    public static string gtm()
    {
        var parts = PartsSource();
        return SessionKey(parts.M1, parts.M2, parts.M3);
    }

    /// <summary>
    /// m1 and m2 joined (a missing part counts as empty), every UTF-8 byte XORed with the
    /// decimal byte m3. Shared by the link and the development server.
    /// </summary>
    public static string SessionKey(string? part1, string? part2, string? part3)
    {
        ArgumentNullException.ThrowIfNull(part3, nameof(m3));
        var xor = byte.Parse(part3, NumberStyles.Integer, CultureInfo.InvariantCulture);
        return encryptDecryptStr((part1 ?? "") + (part2 ?? ""), xor);
    }

    public static string encryptDecryptStr(string p, byte key)
    {
        ArgumentNullException.ThrowIfNull(p);
        var bytes = Encoding.UTF8.GetBytes(p);
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= key;
        }

        return Encoding.UTF8.GetString(bytes);
    }

    // ---- Triple-DES text cipher ----

    public static string Encrypt(string? content, string? secret)
    {
        if (string.IsNullOrEmpty(content) || string.IsNullOrEmpty(secret))
        {
            throw new ArgumentNullException("Invalid Argument");
        }

        var key = GetKey(secret);
        var cipher = Crypt(Encoding.Unicode.GetBytes(content), key);
        return Encoding.ASCII.GetString(Base64Encode(cipher));
    }

    public static string Decrypt(string? content, string? secret)
    {
        if (string.IsNullOrEmpty(content) || string.IsNullOrEmpty(secret))
        {
            throw new ArgumentNullException("Invalid Argument");
        }

        var key = GetKey(secret);
        var plain = Decrypt(Base64Decode(Encoding.ASCII.GetBytes(content)), key);
        if (plain.Length < 2)
        {
            throw new ArgumentOutOfRangeException(nameof(content), "The deciphered text is shorter than its 2-byte order mark test.");
        }

        if (CompareByteArrays([plain[0], plain[1]], Operation.UnicodeReversePrefix) == 1)
        {
            for (var i = 0; i + 1 < plain.Length; i += 2)
            {
                (plain[i], plain[i + 1]) = (plain[i + 1], plain[i]);
            }

            // The mark (now FF FE) is not text: leave it out of the result.
            return Encoding.Unicode.GetString(plain, 2, plain.Length - 2);
        }

        return Encoding.Unicode.GetString(plain);
    }

    public static byte[] Decrypt(byte[]? source, byte[]? key)
    {
        if (key is null || source is null || source.Length == 0 || key.Length == 0)
        {
            throw new ArgumentNullException("Invalid Argument");
        }

        using var tdes = TripleDES.Create();
        tdes.Key = key;
        return tdes.DecryptEcb(source, PaddingMode.PKCS7);
    }

    public static byte[] Crypt(byte[]? source, byte[]? key)
    {
        if (key is null || source is null || source.Length == 0 || key.Length == 0)
        {
            throw new ArgumentException("Invalid Argument");
        }

        using var tdes = TripleDES.Create();
        tdes.Key = key;
        return tdes.EncryptEcb(source, PaddingMode.PKCS7);
    }

    /// <summary>MD5 of the secret's ASCII bytes in a zeroed 24-byte key (bytes 16 to 23 stay 0).</summary>
    public static byte[] GetKey(string? secret)
    {
        if (string.IsNullOrEmpty(secret))
        {
            throw new ArgumentException("Secret is not valid");
        }

        var key = new byte[Operation.KeySize];
        Hash(Encoding.ASCII.GetBytes(secret)).CopyTo(key, 0);
        return key;
    }

    /// <summary>Standard Base64 with padding, as ASCII bytes.</summary>
    public static byte[] Base64Encode(byte[]? source)
    {
        if (source is null || source.Length == 0)
        {
            throw new ArgumentException("source is not valid");
        }

        return Encoding.ASCII.GetBytes(Convert.ToBase64String(source));
    }

    /// <summary>Decodes unbroken Base64 given as ASCII bytes; blanks and line breaks are refused.</summary>
    public static byte[] Base64Decode(byte[]? source)
    {
        if (source is null || source.Length == 0)
        {
            throw new ArgumentException("source is not valid");
        }

        if (source.Length % 4 != 0 || Array.Exists(source, b => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n'))
        {
            throw new FormatException("The input is not unbroken Base64.");
        }

        return Convert.FromBase64String(Encoding.ASCII.GetString(source));
    }

    public static int CompareByteArrays(byte[]? source, byte[]? dest)
    {
        if (source is null || dest is null)
        {
            throw new ArgumentException("source or dest is not valid");
        }

        return source.AsSpan().SequenceEqual(dest) ? 1 : 0;
    }

    public static byte[] Hash(byte[]? source)
    {
        if (source is null || source.Length == 0)
        {
            throw new ArgumentException("source is not valid");
        }

        return MD5.HashData(source);
    }

    /// <summary>MD5 of the password's ASCII bytes as 32 upper-case hexadecimal digits.</summary>
    public static string HashPassword(string? oriPassword)
    {
        if (string.IsNullOrEmpty(oriPassword))
        {
            throw new ArgumentException("oriPassword is valid");
        }

        return Convert.ToHexString(Hash(Encoding.ASCII.GetBytes(oriPassword)));
    }
}
