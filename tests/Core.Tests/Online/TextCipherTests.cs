/*
 * Pins the CT cipher and hash helpers to known values. Encrypt takes the text as UTF-16LE, runs
 * triple DES under a key made from the MD5 of the secret and returns Base64; Decrypt goes the
 * other way. Some tests call GetKey, Crypt and Base64Encode themselves to build inputs that
 * Encrypt would not produce, such as big-endian or one-byte plaintexts. The others fix the exact
 * argument errors, the strictness of the Base64 decoder, array comparison and the MD5 password
 * hash.
 */
using System.Text;

namespace Core.Tests.Online;

public class TextCipherTests
{
    [Fact]
    public void EncryptMatchesAnIndependentTripleDes()
    {
        // OpenSSL des-ede3 (ECB) under MD5("secret") followed by eight zero bytes, over UTF-16LE "Hello".
        Assert.Equal("bEGERbQaLGupM05grsViEJ==", CT.Encrypt("Hello", "secret"));
        // Decrypts the fixed text instead of the output above, so an error made alike in both
        // directions cannot cancel itself out.
        Assert.Equal("Hello", CT.Decrypt("bEGERbQaLGupM05grsViEJ==", "secret"));
    }

    /// <summary>
    /// "exactly four" has 12 characters, 24 bytes in UTF-16, which fills three 8-byte blocks
    /// exactly; the other texts cover a short and a non-ASCII case.
    /// </summary>
    [Theory]
    [InlineData("a", "k")]
    [InlineData("玩家名字 with spaces", "pass phrase")]
    [InlineData("exactly four", "ünïcode secret")]
    public void EncryptThenDecryptGivesTheTextBack(string text, string secret)
    {
        Assert.Equal(text, CT.Decrypt(CT.Encrypt(text, secret), secret));
    }

    [Fact]
    public void KeyIsTheMd5OfTheSecretPaddedWithZeros()
    {
        var key = CT.GetKey("secret");
        Assert.Equal(CT.Operation.KeySize, key.Length);
        Assert.Equal("5EBE2294ECD0E0F08EAB7690D2A6EE69", Convert.ToHexString(key, 0, 16));
        Assert.All(key[16..], b => Assert.Equal(0, b));
        // The secret is read as ASCII, where é turns into a question mark, so both secrets give
        // the same key.
        Assert.Equal(CT.GetKey("s?cret"), CT.GetKey("sécret"));
    }

    [Fact]
    public void BigEndianTextWithItsMarkIsSwappedBeforeDecoding()
    {
        var key = CT.GetKey("secret");
        // Built by hand because Encrypt writes little-endian text: the mark FE FF, then the
        // big-endian bytes, encrypted and put into Base64.
        var marked = Encoding.ASCII.GetString(CT.Base64Encode(CT.Crypt([0xFE, 0xFF, .. Encoding.BigEndianUnicode.GetBytes("Hi 你好")], key)));
        Assert.Equal("Hi 你好", CT.Decrypt(marked, "secret"));

        // Without the mark the bytes are taken as little-endian, so H, stored as 00 48, reads as
        // U+4800 and i, stored as 00 69, as U+6900.
        var unmarked = Encoding.ASCII.GetString(CT.Base64Encode(CT.Crypt(Encoding.BigEndianUnicode.GetBytes("Hi"), key)));
        Assert.Equal("\u4800\u6900", CT.Decrypt(unmarked, "secret"));
    }

    [Fact]
    public void PlaintextShorterThanTwoBytesFails()
    {
        // One byte cannot hold a byte order mark or a single UTF-16 unit, and Decrypt must throw
        // instead of returning empty text.
        var oneByte = Encoding.ASCII.GetString(CT.Base64Encode(CT.Crypt([0x41], CT.GetKey("secret"))));
        Assert.Throws<ArgumentOutOfRangeException>(() => CT.Decrypt(oneByte, "secret"));
    }

    [Theory]
    [InlineData("", "s")]
    [InlineData("t", "")]
    [InlineData(null, "s")]
    [InlineData("t", null)]
    public void MissingTextOrSecretFails(string? content, string? secret)
    {
        // The text is found in ParamName because the one-string constructor of
        // ArgumentNullException takes a parameter name, not a message.
        Assert.Equal("Invalid Argument", Assert.Throws<ArgumentNullException>(() => CT.Encrypt(content, secret)).ParamName);
        Assert.Equal("Invalid Argument", Assert.Throws<ArgumentNullException>(() => CT.Decrypt(content, secret)).ParamName);
    }

    [Fact]
    public void HelpersCheckTheirArguments()
    {
        // Assert.Throws wants the exact type, so ArgumentException and ArgumentNullException are
        // not interchangeable in these lines. Comparing the whole Message also rules out a
        // parameter name, which .NET would append to it.
        Assert.Equal("Secret is not valid", Assert.Throws<ArgumentException>(() => CT.GetKey("")).Message);
        Assert.Equal("Invalid Argument", Assert.Throws<ArgumentException>(() => CT.Crypt([], [1])).Message);
        Assert.Equal("Invalid Argument", Assert.Throws<ArgumentException>(() => CT.Crypt([1], null)).Message);
        Assert.Equal("Invalid Argument", Assert.Throws<ArgumentNullException>(() => CT.Decrypt([1], [])).ParamName);
        Assert.Equal("source is not valid", Assert.Throws<ArgumentException>(() => CT.Base64Encode([])).Message);
        Assert.Equal("source is not valid", Assert.Throws<ArgumentException>(() => CT.Base64Decode(null)).Message);
        Assert.Equal("source is not valid", Assert.Throws<ArgumentException>(() => CT.Hash([])).Message);
        Assert.Equal("source or dest is not valid", Assert.Throws<ArgumentException>(() => CT.CompareByteArrays(null, [1])).Message);
        Assert.Equal("oriPassword is valid", Assert.Throws<ArgumentException>(() => CT.HashPassword("")).Message);
    }

    [Theory]
    [InlineData("QUJD")]
    [InlineData("QUJDRA==")]
    public void Base64DecodesUnbrokenInput(string text)
    {
        Assert.Equal(Convert.FromBase64String(text), CT.Base64Decode(Encoding.ASCII.GetBytes(text)));
    }

    [Theory]
    [InlineData("QU JD")]
    [InlineData("QUJD\nRA==")]
    [InlineData("QUJ")]
    public void Base64RefusesBlanksAndBrokenInput(string text)
    {
        // Convert.FromBase64String skips blanks and line breaks, but this decoder must refuse
        // them, as the first two rows show. The last row lacks its padding.
        Assert.Throws<FormatException>(() => CT.Base64Decode(Encoding.ASCII.GetBytes(text)));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2 }, new byte[] { 1, 2 }, 1)]
    [InlineData(new byte[] { 1, 2 }, new byte[] { 1, 3 }, 0)]
    [InlineData(new byte[] { 1, 2 }, new byte[] { 1, 2, 3 }, 0)]
    [InlineData(new byte[0], new byte[0], 1)]
    public void CompareByteArraysTellsEqualArrays(byte[] a, byte[] b, int expected)
    {
        // The result is 1 or 0, not a bool. The third row agrees up to the end of the shorter
        // array, so length has to count too.
        Assert.Equal(expected, CT.CompareByteArrays(a, b));
    }

    // RFC 1321, appendix A.5 (the empty message is refused as an argument here).
    [Theory]
    [InlineData("a", "0CC175B9C0F1B6A831C399E269772661")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "C3FCD3D76192E4007DFB496CCA67E13B")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "D129A18044FE84F6E7F415F88991A92A")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57EDF4A22BE3C955AC49DA2E2107B67A")]
    public void Md5FollowsTheReferenceSuite(string message, string digest)
    {
        // Both ways in must give the same upper-case hex digest. The 80-character message is
        // longer than one 64-byte MD5 block, so it covers hashing across blocks.
        Assert.Equal(digest, Convert.ToHexString(CT.Hash(Encoding.ASCII.GetBytes(message))));
        Assert.Equal(digest, CT.HashPassword(message));
    }

    [Fact]
    public void PasswordCharactersOutsideAsciiHashAsQuestionMarks()
    {
        // Each character outside ASCII becomes one question mark, so ä and 密 both match the ? in
        // the other password.
        Assert.Equal(CT.HashPassword("p?ss?"), CT.HashPassword("päss密"));
    }

    [Fact]
    public void ByteOrderMarksAreFreshCopies()
    {
        // Writing into the returned array must not change what the next read gives, or one caller
        // could alter the mark for the others.
        CT.Operation.UnicodeReversePrefix[0] = 0;
        Assert.Equal(new byte[] { 0xFE, 0xFF }, CT.Operation.UnicodeReversePrefix);
        Assert.Equal(new byte[] { 0xFF, 0xFE }, CT.Operation.UnicodeOrderPrefix);
    }
}
