/*
 * Checks DES-CBC encryption of link text and the making of the session key, both through the
 * static members of CT. CT.abc stores three key parts, CT.gtm joins the first two and XORs them
 * with the third, and DesEncryptFixKey and DesDecryptFixKey read their key from the slot
 * m_strEncryptKey at the moment of the call. A test must therefore fill the parts or the slot
 * before it calls the cipher. The constructor and Dispose empty both, so that no test depends on
 * what another left behind.
 */
using System.Security.Cryptography;

namespace Core.Tests.Online;

/// <summary>The link cipher and the session key; the key slot and parts are the test's own host world's.</summary>
public sealed class LinkCipherTests : IDisposable
{
    // Test deployment values; the key's first 8 characters are "Abcdefgh".
    internal const string TestKey = "Abcdefgh-0123456789-0123456789-0123456789";
    internal static readonly byte[] TestIV = [1, 2, 3, 4, 5, 6, 7, 8];

    /// <summary>
    /// The host comes first because CT's values belong to the current world; configuring before it
    /// would write to whichever world was there earlier.
    /// </summary>
    public LinkCipherTests()
    {
        new Platform.HeadlessHost();
        CT.Configure(new LinkSettings(TestKey, TestIV));
        CT.abc(null, null, null);
        CT.m_strEncryptKey = null;
    }

    public void Dispose()
    {
        CT.abc(null, null, null);
        CT.m_strEncryptKey = null;
    }

    [Fact]
    public void DesCbcMatchesThePublishedVector()
    {
        // FIPS 81, CBC mode example: "Now is the time for all " under 0123456789ABCDEF.
        var key = Convert.FromHexString("0123456789ABCDEF");
        var iv = Convert.FromHexString("1234567890ABCDEF");
        var plain = "Now is the time for all "u8.ToArray();
        var cipher = CT.DesCbc(encrypt: true, key, plain, iv);
        Assert.Equal("E5C7CDDE872BF27C43E934008C389C0F683788499A7C05F6", Convert.ToHexString(cipher, 0, 24));
        Assert.Equal(32, cipher.Length); // a whole block of padding follows
        Assert.Equal(plain, CT.DesCbc(encrypt: false, key, cipher, iv));
    }

    /// <summary>
    /// CT.k is the whole configured key of 41 characters, yet it must give the same ciphertext as
    /// "Abcdefgh" alone. The 16 bytes of JSON are padded to 24, which is the 32 Base64 characters
    /// expected.
    /// </summary>
    [Fact]
    public void KeySlotLongerThanEightCharactersUsesItsFirstEight()
    {
        // Computed independently (OpenSSL des-cbc, key "Abcdefgh", IV 0102030405060708).
        const string expected = "CBMsIJzkraGrJ8LZTJZumuuukmWLSJuK";
        CT.m_strEncryptKey = CT.k;
        Assert.Equal(expected, CT.DesEncryptFixKey("{\"e\":0,\"m\":\"ok\"}"));
        CT.m_strEncryptKey = "Abcdefgh";
        Assert.Equal("{\"e\":0,\"m\":\"ok\"}", CT.DesDecryptFixKey(expected));
    }

    /// <summary>
    /// The texts cover no text at all, non-ASCII characters and "exactly8", whose 8 bytes fill one
    /// DES block, so that the padding needs a second one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("{\"name\":\"勇者\",\"n\":1}")]
    [InlineData("exactly8")]
    public void RoundTripWhileTheSlotIsUnchanged(string text)
    {
        CT.m_strEncryptKey = "Zyxwvuts";
        var cipher = CT.DesEncryptFixKey(text);
        Assert.Equal(text, CT.DesDecryptFixKey(cipher));
    }

    [Fact]
    public void EveryMessageStartsAgainFromTheIV()
    {
        CT.m_strEncryptKey = "Zyxwvuts";
        Assert.Equal(CT.DesEncryptFixKey("same text"), CT.DesEncryptFixKey("same text"));
    }

    [Fact]
    public void AnotherSlotValueDoesNotGiveTheTextBack()
    {
        CT.m_strEncryptKey = "Zyxwvuts";
        var cipher = CT.DesEncryptFixKey("{\"e\":0,\"m\":\"a longer reply text\"}");
        CT.m_strEncryptKey = "Qwertyui";
        string? other = null;
        var failed = Record.Exception(() => other = CT.DesDecryptFixKey(cipher));
        // A wrong key normally breaks the padding and throws, but garbage can happen to end in
        // valid padding, so a wrong text without an exception is accepted too.
        Assert.True(failed is CryptographicException || other != "{\"e\":0,\"m\":\"a longer reply text\"}");
    }

    [Fact]
    public void BadSlotsAndInputsFail()
    {
        // Seven characters are one short of the eight that the key is cut to.
        CT.m_strEncryptKey = "Abcdefg";
        Assert.Throws<ArgumentOutOfRangeException>(() => CT.DesEncryptFixKey("x"));
        // This has eight characters, but the last is not ASCII, so the length check alone would
        // let it through. Assert.Throws wants exactly ArgumentException, not a type derived from
        // it.
        CT.m_strEncryptKey = "Abcdefgé";
        Assert.Throws<ArgumentException>(() => CT.DesEncryptFixKey("x"));
        CT.m_strEncryptKey = null;
        Assert.Throws<ArgumentNullException>(() => CT.DesEncryptFixKey("x"));

        CT.m_strEncryptKey = "Zyxwvuts";
        Assert.Throws<FormatException>(() => CT.DesDecryptFixKey("not base64!"));
        // Five bytes are valid Base64 but not a whole number of 8-byte blocks, so the failure
        // comes from the cipher and not from the decoding.
        Assert.Throws<CryptographicException>(() => CT.DesDecryptFixKey(Convert.ToBase64String(new byte[5])));
    }

    [Fact]
    public void SessionKeyJoinsThePartsAndXorsThem()
    {
        CT.abc("ab", "cd", "0");
        Assert.Equal("abcd", CT.gtm());
        // XOR with 1 flips the lowest bit of each character: a (0x61) becomes ` (0x60), b becomes
        // c, c becomes b and d becomes e.
        CT.abc("ab", "cd", "1");
        Assert.Equal("`cbe", CT.gtm());
        // A null part counts as empty text, and the third part is read as decimal: 32 is 0x20, the
        // bit that separates lower from upper case in ASCII letters.
        CT.abc(null, "cd", "32");
        Assert.Equal("CD", CT.gtm());
    }

    /// <summary>
    /// CT.abc stores the third part unchecked; it is parsed as a byte, 0 to 255, only when CT.gtm
    /// runs, so that is where the error appears.
    /// </summary>
    [Theory]
    [InlineData("256", typeof(OverflowException))]
    [InlineData("-1", typeof(OverflowException))]
    [InlineData("x1", typeof(FormatException))]
    [InlineData(null, typeof(ArgumentNullException))]
    public void SessionKeyRefusesAPartThreeThatIsNoByte(string? m3, Type error)
    {
        CT.abc("ab", "cd", m3);
        Assert.IsType(error, Record.Exception(CT.gtm));
    }

    [Fact]
    public void XorTwiceGivesTheTextBack()
    {
        Assert.Equal("a", CT.encryptDecryptStr("A", 0x20));
        Assert.Equal("mixed 文字", CT.encryptDecryptStr(CT.encryptDecryptStr("mixed 文字", 0), 0));
        Assert.Equal("Zq-17", CT.encryptDecryptStr(CT.encryptDecryptStr("Zq-17", 0x55), 0x55));
    }

    [Fact]
    public void TheSessionKeyCiphersTheLink()
    {
        // "Abcd" and "efgh" joined and XORed with 0 stay "Abcdefgh", the first eight characters of
        // TestKey, so the ciphertext must equal the one computed independently above.
        CT.abc("Abcd", "efgh", "0");
        CT.m_strEncryptKey = CT.gtm();
        Assert.Equal("CBMsIJzkraGrJ8LZTJZumuuukmWLSJuK", CT.DesEncryptFixKey("{\"e\":0,\"m\":\"ok\"}"));
    }
}
