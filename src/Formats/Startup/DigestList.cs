using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Startup;

/// <summary>One file of a digest list: its path below the update address, SHA-256 and size.</summary>
public sealed record DigestEntry(string name, string sha256, long size);

/// <summary>
/// The update server's signed description of one whole update: the content version it makes,
/// what each file to install must be, and which files it deletes, signed so the client can trust
/// it over a plain connection. Stored as "digests.json" beside "FileSize.txt":
/// <code>{"alg":"ES256","payload":"{\"version\":3,\"entries\":[{\"name\":\"Android/x\",\"sha256\":\"…\",\"size\":5}],\"deletions\":[\"Android/y\"]}","signature":"Base64"}</code>
/// The signature (ECDSA P-256 over SHA-256, r‖s) covers the UTF-8 bytes of the payload text
/// exactly as sent, so nothing has to be re-serialised to check it.
/// </summary>
public sealed class DigestList
{
    public const string FileName = "digests.json";
    public const string Algorithm = "ES256";

    private readonly Dictionary<string, DigestEntry> entries;
    private readonly SortedSet<string> deletions = new(StringComparer.Ordinal);

    public DigestList(int version, IEnumerable<DigestEntry> entries, IEnumerable<string>? deletions = null)
    {
        ArgumentNullException.ThrowIfNull(entries);
        this.version = version;
        this.entries = new Dictionary<string, DigestEntry>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            var name = NormalizeName(entry.name);
            if (name.Length == 0 || !this.entries.TryAdd(name, entry with { name = name }))
            {
                throw new ArgumentException("Digest list names must be non-empty and distinct: \"" + entry.name + "\".", nameof(entries));
            }
        }

        foreach (var deletion in deletions ?? [])
        {
            var name = NormalizeName(deletion);
            if (name.Length == 0 || this.entries.ContainsKey(name) || !this.deletions.Add(name))
            {
                throw new ArgumentException("Digest list names must be non-empty and distinct: \"" + deletion + "\".", nameof(deletions));
            }
        }
    }

    /// <summary>The files the update deletes, in name order.</summary>
    public IEnumerable<string> Deletions => deletions;

    /// <summary>True when the signed list names <paramref name="name"/> among its deletions.</summary>
    public bool Deletes(string name) => deletions.Contains(NormalizeName(name));

    /// <summary>The content version the list describes.</summary>
    public int version { get; }

    /// <summary>Entries in name order.</summary>
    public IEnumerable<DigestEntry> Entries => entries.Values.OrderBy(e => e.name, StringComparer.Ordinal);

    /// <summary>Paths are compared with "/" separators and no leading "/".</summary>
    public static string NormalizeName(string path) => (path ?? "").Replace('\\', '/').TrimStart('/');

    public DigestEntry? Find(string name) => entries.GetValueOrDefault(NormalizeName(name));

    /// <summary>The entry for each file's bytes.</summary>
    public static DigestEntry EntryFor(string name, ReadOnlySpan<byte> bytes) =>
        new(NormalizeName(name), Convert.ToHexStringLower(SHA256.HashData(bytes)), bytes.Length);

    /// <summary>
    /// The list for every file below "root/platform" (names relative to root, "Android/x"),
    /// leaving out the size list and the digest list themselves.
    /// </summary>
    public static DigestList FromFolder(string root, string platform, int version, IEnumerable<string>? deletions = null) =>
        new(version, UpdateFolderFiles(root, platform).Select(r => EntryFor(r, File.ReadAllBytes(Path.Combine(root, r)))), deletions);

    /// <summary>
    /// The update files below "root/platform", relative to root with "/" separators, in ordinal
    /// order, without "FileSize.txt" and the digest list. Empty when the folder is missing.
    /// </summary>
    public static IEnumerable<string> UpdateFolderFiles(string root, string platform)
    {
        var folder = Path.Combine(root, platform);
        if (!Directory.Exists(folder))
        {
            return [];
        }

        return Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(r => r != platform + "/" + PackageLayout.FILE_SIZE && r != platform + "/" + FileName)
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Checks downloaded bytes against the entry for <paramref name="name"/>; the reason when they fail.</summary>
    public bool Check(string name, ReadOnlySpan<byte> bytes, out string error)
    {
        if (Find(name) is not { } entry)
        {
            error = "no digest for \"" + name + "\"";
            return false;
        }

        if (entry.size != bytes.Length)
        {
            error = "size " + bytes.Length.ToString(CultureInfo.InvariantCulture) + " differs from the signed " +
                    entry.size.ToString(CultureInfo.InvariantCulture);
            return false;
        }

        var actual = SHA256.HashData(bytes);
        if (!TryFromHex(entry.sha256, out var expected) || !CryptographicOperations.FixedTimeEquals(actual, expected))
        {
            error = "SHA-256 differs from the signed digest";
            return false;
        }

        error = "";
        return true;
    }

    /// <summary>True when the list's version lies above the installed one (a version that is not a number counts as none installed).</summary>
    public bool IsAbove(string? installedVersion) =>
        !int.TryParse(installedVersion, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var installed) || version > installed;

    /// <summary>True when the list names the same content version as the portal's reply (by its text form).</summary>
    public bool MatchesVersion(string? replyVersion) =>
        int.TryParse(replyVersion, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v == version;

    /// <summary>The payload text: version and entries in name order.</summary>
    public string ToPayload()
    {
        var list = new JsonArray();
        foreach (var e in Entries)
        {
            list.Add(new JsonObject { ["name"] = e.name, ["sha256"] = e.sha256, ["size"] = e.size });
        }

        var deleted = new JsonArray();
        foreach (var d in deletions)
        {
            deleted.Add(d);
        }

        return new JsonObject { ["version"] = version, ["entries"] = list, ["deletions"] = deleted }.ToJsonString();
    }

    /// <summary>The signed file text.</summary>
    public string Sign(ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        var payload = ToPayload();
        var signature = privateKey.SignData(Encoding.UTF8.GetBytes(payload), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Envelope(payload, signature);
    }

    internal static string Envelope(string payload, byte[] signature) => new JsonObject
    {
        ["alg"] = Algorithm,
        ["payload"] = payload,
        ["signature"] = Convert.ToBase64String(signature),
    }.ToJsonString();

    /// <summary>
    /// Checks the signature of a downloaded digest list with the shipped public key and reads it.
    /// None, with the reason, when the text is malformed, the signature does not verify or the
    /// payload is malformed.
    /// </summary>
    public static DigestList? Verify(string? text, ECDsa publicKey, out string error)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        JsonObject? envelope;
        try
        {
            envelope = Platform.StrictJson.Parse(text ?? "") as JsonObject;
        }
        catch (JsonException)
        {
            envelope = null;
        }

        if (envelope is null || StringOf(envelope["payload"]) is not { } payload || StringOf(envelope["signature"]) is not { } signatureText)
        {
            error = "the digest list is not a signed list";
            return null;
        }

        if (StringOf(envelope["alg"]) != Algorithm)
        {
            error = "the digest list is not signed with " + Algorithm;
            return null;
        }

        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(signatureText);
        }
        catch (FormatException)
        {
            error = "the digest list's signature is not Base64";
            return null;
        }

        if (!publicKey.VerifyData(Encoding.UTF8.GetBytes(payload), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            error = "the digest list's signature does not verify";
            return null;
        }

        return ParsePayload(payload, out error);
    }

    private static DigestList? ParsePayload(string payload, out string error)
    {
        error = "the signed digest list is malformed";
        JsonObject? root;
        try
        {
            root = Platform.StrictJson.Parse(payload) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }

        // Deletions are part of what is signed: a list without them describes no whole update.
        if (root?["version"] is not JsonValue versionValue || !versionValue.TryGetValue(out int version) ||
            root["entries"] is not JsonArray array || root["deletions"] is not JsonArray deletedArray)
        {
            return null;
        }

        var deleted = new List<string>();
        foreach (var node in deletedArray)
        {
            if (StringOf(node) is not { Length: > 0 } name)
            {
                return null;
            }

            deleted.Add(name);
        }

        var list = new List<DigestEntry>();
        foreach (var node in array)
        {
            if (node is not JsonObject entry || StringOf(entry["name"]) is not { Length: > 0 } name ||
                StringOf(entry["sha256"]) is not { } sha || !TryFromHex(sha, out _) ||
                entry["size"] is not JsonValue sizeValue || !sizeValue.TryGetValue(out long size) || size < 0)
            {
                return null;
            }

            list.Add(new DigestEntry(name, sha.ToLowerInvariant(), size));
        }

        try
        {
            var result = new DigestList(version, list, deleted);
            error = "";
            return result;
        }
        catch (ArgumentException)
        {
            error = "the signed digest list names a file twice";
            return null;
        }
    }

    private static string? StringOf(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    private static bool TryFromHex(string hex, out byte[] bytes)
    {
        bytes = [];
        if (hex.Length != 64 || !hex.All(char.IsAsciiHexDigit))
        {
            return false;
        }

        bytes = Convert.FromHexString(hex);
        return true;
    }
}
