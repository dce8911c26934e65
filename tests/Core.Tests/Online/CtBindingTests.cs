/*
 * Drives the cipher class CT from Lua chunks and checks what scripts can read, write and call, and
 * which error text each misuse raises. CT keeps its key parts and m_strEncryptKey outside the
 * instance, so they are cleared before and after each test. Configure comes before any chunk
 * because CT.k returns the key given there.
 */
using Core.Tests.Lua;

namespace Core.Tests.Online;

/// <summary>The cipher class as the scripts reach it; its slots are the test's own host world's.</summary>
public sealed class CtBindingTests : IDisposable
{
    private readonly Platform.Lua.LuaState L = States.New();

    public CtBindingTests()
    {
        // Made only for its constructor's effect, and first, because the CT values set below are
        // kept in this host's slots.
        new Platform.HeadlessHost();
        CT.Configure(new LinkSettings(LinkCipherTests.TestKey, LinkCipherTests.TestIV));
        CT.abc(null, null, null);
        CT.m_strEncryptKey = null;
        L.DoString("import('CT')");
    }

    public void Dispose()
    {
        CT.abc(null, null, null);
        CT.m_strEncryptKey = null;
        L.Dispose();
    }

    [Fact]
    public void ScriptsUseTheCipherAndTheirFields()
    {
        // gtm returns the first two parts joined, 'Abcd' and 'efgh'; the third, '0', does not show
        // in the result.
        L.DoString("""
            k = CT.k
            CT.abc('Abcd', 'efgh', '0')
            key = CT.gtm()
            CT.m_strEncryptKey = key
            round = CT.DesDecryptFixKey(CT.DesEncryptFixKey('{"e":0}'))
            text = CT.Decrypt(CT.Encrypt('秘密 text', 'secret'), 'secret')
            hash = CT.HashPassword('abc')
            CT.m3 = '1'
            m3 = CT.m3
            obj = CT.New()
            """);
        Assert.Equal(LinkCipherTests.TestKey, L["k"]);
        Assert.Equal("Abcdefgh", L["key"]);
        Assert.Equal("Abcdefgh", CT.m_strEncryptKey);
        Assert.Equal("{\"e\":0}", L["round"]);
        Assert.Equal("秘密 text", L["text"]);
        // This is the upper-case hexadecimal MD5 of 'abc', a fixed value that a round trip could
        // not check.
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", L["hash"]);
        Assert.Equal("1", CT.m3);
        Assert.Equal("1", L["m3"]);
        Assert.IsType<CT>(L["obj"]);
    }

    /// <summary>
    /// The first five errors come from the binding, and the last two from the methods rejecting
    /// empty text.
    /// </summary>
    [Theory]
    [InlineData("CT.k = 'x'", "field or property k is read-only")]
    [InlineData("local x = CT.IV", "unknown member name IV")]
    [InlineData("CT.Encrypt('t')", "no overload for method 'CT.Encrypt' takes '1' arguments")]
    [InlineData("CT.Decrypt('a', 'b', 'c')", "no overload for method 'CT.Decrypt' takes '3' arguments")]
    [InlineData("CT.New(1)", "invalid arguments to method: CT.New")]
    [InlineData("CT.Encrypt('', 's')", "Invalid Argument")]
    [InlineData("CT.HashPassword('')", "oriPassword is valid")]
    public void ScriptErrors(string chunk, string expected) => Assert.Contains(expected, L.Error(chunk));
}
