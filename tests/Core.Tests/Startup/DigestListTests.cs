/*
 * Signs digest lists and checks what comes back: which lists verify, how altered or malformed ones
 * are refused, how file bytes are checked against their entry, and which downloaded lists the hot
 * update accepts. Lists are signed with an ECDSA P-256 private key and verified with a second key
 * object that holds only the public half. Most tests begin with the same two-entry list, change
 * one thing, and then look at both the result and the error text. xUnit makes a new instance for
 * each case, so keys are not shared between tests.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Startup;

namespace Core.Tests.Startup;

public sealed class DigestListTests : IDisposable
{
    private static readonly byte[] Scripts = "print('new')"u8.ToArray();
    /// <summary>
    /// The length matters: the "payload" tampering searches for a size of 5, and a mismatch row
    /// expects the text "signed 5". Change the array and those must follow.
    /// </summary>
    private static readonly byte[] Data = [1, 2, 3, 4, 5];

    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ECDsa publicKey = ECDsa.Create();

    public DigestListTests()
    {
        // Only the public half is copied over, so these tests fail if verifying ever comes to need
        // the private key.
        publicKey.ImportSubjectPublicKeyInfo(key.ExportSubjectPublicKeyInfo(), out _);
    }

    public void Dispose()
    {
        key.Dispose();
        publicKey.Dispose();
    }

    /// <summary>
    /// The scripts entry is given first on purpose; a verified list returns its entries in name
    /// order, with "Android/a/b/x.dat" ahead.
    /// </summary>
    private static DigestList List(int version = 3) =>
        new(version, [DigestList.EntryFor("Android/luascripts", Scripts), DigestList.EntryFor("Android/a/b/x.dat", Data)]);

    [Fact]
    public void SignedListVerifiesWithThePublicKey()
    {
        var list = DigestList.Verify(List().Sign(key), publicKey, out var error);
        Assert.NotNull(list);
        Assert.Equal("", error);
        Assert.Equal(3, list.version);
        Assert.Equal(["Android/a/b/x.dat", "Android/luascripts"], list.Entries.Select(e => e.name));
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Data)), list.Find("Android/a/b/x.dat")!.sha256);
        // Lookups drop a leading slash and read backslashes as slashes, so this finds the entry
        // "Android/a/b/x.dat".
        Assert.Equal(5, list.Find("/Android\\a\\b\\x.dat")!.size);
        Assert.True(list.Check("Android/luascripts", Scripts, out _));
        Assert.True(list.MatchesVersion("3"));
        Assert.False(list.MatchesVersion("4"));
        Assert.False(list.MatchesVersion(""));
    }

    [Fact]
    public void TheSignedListCoversItsDeletions()
    {
        // The second deletion is written with a leading slash and a backslash; it must come back
        // as "Android/old.dat".
        var signed = new DigestList(3, [DigestList.EntryFor("Android/luascripts", Scripts)], ["Android/audio_music", "/Android\\old.dat"]).Sign(key);
        var list = DigestList.Verify(signed, publicKey, out _)!;
        Assert.Equal(["Android/audio_music", "Android/old.dat"], list.Deletions);
        Assert.True(list.Deletes("Android\\audio_music"));
        Assert.False(list.Deletes("Android/luascripts"));

        // A deletion added to the payload after signing breaks the signature.
        var envelope = JsonNode.Parse(signed)!.AsObject();
        // The payload is a string inside the envelope, so it is edited as text while the signature
        // stays as it was. The search text relies on the payload being written without spaces; if
        // it matched nothing, the list would still verify and the next assertion would fail.
        envelope["payload"] = ((string)envelope["payload"]!).Replace("\"deletions\":[", "\"deletions\":[\"Android/luascripts\",", StringComparison.Ordinal);
        Assert.Null(DigestList.Verify(envelope.ToJsonString(), publicKey, out var error));
        Assert.Contains("does not verify", error, StringComparison.Ordinal);

        // A name may not be both an entry and a deletion, and the constructor already refuses it,
        // before anything is signed.
        Assert.Throws<ArgumentException>(() => new DigestList(3, [DigestList.EntryFor("Android/x", Data)], ["Android/x"]));
    }

    /// <summary>
    /// The installed version is compared as a number, and equal is not above. Text that is not a
    /// number does not block the update: list 3 counts as above it.
    /// </summary>
    [Theory]
    [InlineData(3, "2", true)]
    [InlineData(3, "3", false)]
    [InlineData(3, "4", false)]
    [InlineData(3, "-1", true)]
    [InlineData(3, "not a number", true)]
    public void OnlyAListAboveTheInstalledVersionIsNew(int version, string installed, bool above) =>
        Assert.Equal(above, List(version).IsAbove(installed));

    /// <summary>
    /// The first value selects the change made in TamperedListsAreRefused, the second is a part of
    /// the expected error. A new row needs its own case there, or the list stays intact and
    /// verifies.
    /// </summary>
    public static TheoryData<string, string> Tampered => new()
    {
        { "payload", "does not verify" },
        { "signature", "does not verify" },
        { "short signature", "does not verify" },
        { "signature not base64", "not Base64" },
        { "alg", "not signed with ES256" },
        { "no signature", "not a signed list" },
        { "not json", "not a signed list" },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void TamperedListsAreRefused(string change, string reason)
    {
        var envelope = JsonNode.Parse(List().Sign(key))!.AsObject();
        var payload = (string)envelope["payload"]!;
        var signature = Convert.FromBase64String((string)envelope["signature"]!);
        switch (change)
        {
            case "payload":
                envelope["payload"] = payload.Replace("\"size\":5", "\"size\":6", StringComparison.Ordinal);
                break;
            case "signature":
                // Flips a single bit and keeps the length, so the value is still well-formed
                // Base64 and only the signature check can refuse it.
                signature[10] ^= 0x40;
                envelope["signature"] = Convert.ToBase64String(signature);
                break;
            case "short signature":
                // A P-256 signature in fixed-field form has 64 bytes, 32 for each of its two
                // numbers. With 63 it still decodes, so the error must be about verifying and not
                // about Base64.
                envelope["signature"] = Convert.ToBase64String(signature[..63]);
                break;
            case "signature not base64":
                envelope["signature"] = "***";
                break;
            case "alg":
                envelope["alg"] = "none";
                break;
            case "no signature":
                envelope.Remove("signature");
                break;
        }

        // The "not json" change has no case in the switch, because it replaces the whole text
        // instead of editing the envelope.
        var text = change == "not json" ? "<html>" : envelope.ToJsonString();
        Assert.Null(DigestList.Verify(text, publicKey, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void ListSignedWithAnotherKeyIsRefused()
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Assert.Null(DigestList.Verify(List().Sign(other), publicKey, out var error));
        Assert.Contains("does not verify", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// These payloads carry a valid signature, so the refusal has to come from reading them. The
    /// rows include a bad hash, a negative size, an empty name, a version given as text, a repeated
    /// version, and absent or wrongly typed lists. In the last row "a" and "/a" are the same name
    /// once the leading slash is dropped.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":3,\"entries\":[{\"name\":\"a\",\"sha256\":\"xyz\",\"size\":1}]}")]
    [InlineData("{\"version\":3,\"entries\":[{\"name\":\"a\",\"sha256\":\"" + Zeros + "\",\"size\":-1}]}")]
    [InlineData("{\"version\":3,\"entries\":[{\"name\":\"\",\"sha256\":\"" + Zeros + "\",\"size\":1}]}")]
    [InlineData("{\"version\":\"3\",\"entries\":[]}")]
    [InlineData("{\"version\":3}")]
    [InlineData("{\"version\":3,\"version\":4,\"entries\":[],\"deletions\":[]}")]
    [InlineData("{\"version\":3,\"entries\":[]}")]
    [InlineData("{\"version\":3,\"entries\":[],\"deletions\":[\"\"]}")]
    [InlineData("{\"version\":3,\"entries\":[],\"deletions\":[3]}")]
    [InlineData("{\"version\":3,\"entries\":[{\"name\":\"a\",\"sha256\":\"" + Zeros + "\",\"size\":1},{\"name\":\"/a\",\"sha256\":\"" + Zeros + "\",\"size\":1}]}")]
    public void SignedButMalformedPayloadsAreRefused(string payload)
    {
        // Signs the UTF-8 bytes of the payload directly and builds the envelope by hand, since
        // List could not supply such malformed content.
        var signature = key.SignData(Encoding.UTF8.GetBytes(payload), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var text = new JsonObject { ["alg"] = "ES256", ["payload"] = payload, ["signature"] = Convert.ToBase64String(signature) }.ToJsonString();
        Assert.Null(DigestList.Verify(text, publicKey, out var error));
        Assert.Contains("digest list", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Has the shape of a SHA-256 in hex, so rows that use it are refused for some other field.
    /// </summary>
    private const string Zeros = "0000000000000000000000000000000000000000000000000000000000000000";

    /// <summary>
    /// The first row keeps the length and changes the last byte, so only the hash can tell; the
    /// second is one byte short and is reported by size. The bare "x.dat" shows that an entry is
    /// found by its full path and not by its last segment.
    /// </summary>
    [Theory]
    [InlineData("Android/a/b/x.dat", new byte[] { 1, 2, 3, 4, 6 }, "SHA-256 differs")]
    [InlineData("Android/a/b/x.dat", new byte[] { 1, 2, 3, 4 }, "size 4 differs from the signed 5")]
    [InlineData("Android/other.dat", new byte[] { 1, 2, 3, 4, 5 }, "no digest for \"Android/other.dat\"")]
    [InlineData("x.dat", new byte[] { 1, 2, 3, 4, 5 }, "no digest")]
    public void BytesThatDoNotMatchTheirEntryFail(string name, byte[] bytes, string reason)
    {
        Assert.False(List().Check(name, bytes, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, "3", true, "")]
    [InlineData(null, "4", false, "describes version 3, not 4")]
    [InlineData(null, "", false, "describes version 3, not ")]
    [InlineData("HTTP/1.1 503 Service Unavailable", "3", false, "failure!!! error:HTTP/1.1 503 Service Unavailable")]
    [InlineData("no key", "3", false, "no update key is shipped")]
    public void DownloadedListIsTrustedOnlyWhenSignedAndForTheNamedVersion(string? transportError, string replyVersion, bool trusted, string reason)
    {
        using var log = new Platform.LogCapture();
        // "no key" is a marker of this test and not a transport error: it becomes a null key
        // together with a null error. The local hides the field of the same name, which is why
        // signing below uses this.key.
        var key = transportError == "no key" ? null : publicKey;
        var list = HotUpdate.ReadDigestListDownload("http://u/Android/digests.json", transportError == "no key" ? null : transportError,
            List().Sign(this.key), key, replyVersion);
        Assert.Equal(trusted, list is not null);
        // A refusal must also be logged as an error saying that nothing will be installed, and an
        // accepted list must not log that.
        Assert.Equal(!trusted, log.Contains("no file will be installed", Platform.LogLevel.Error));
        if (!trusted)
        {
            Assert.True(log.Contains(reason, Platform.LogLevel.Error));
        }
    }
}
