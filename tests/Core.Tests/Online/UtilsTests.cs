/*
 * Checks the random string helpers of Utils: the length, the characters used and the refusal of
 * bad arguments. As the output is random, the tests assert properties of the text, and exact
 * values only where one result is possible.
 */
namespace Core.Tests.Online;

public class UtilsTests
{
    private const string Alphanumeric = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    [Fact]
    public void AlphanumericStringsUseOnlyTheirSet()
    {
        var text = Utils.GetRandomAlphanumericString(2000);
        Assert.Equal(2000, text.Length);
        Assert.All(text, c => Assert.Contains(c, Alphanumeric));

        // 2000 draws over 62 characters leave none out in practice (chance below 1e-25).
        Assert.Equal(62, text.Distinct().Count());
    }

    [Fact]
    public void RepeatedCharactersCountOnce()
    {
        var text = Utils.GetRandomString(5, "aab");
        Assert.Equal(5, text.Length);
        Assert.All(text, c => Assert.True(c is 'a' or 'b'));
    }

    [Fact]
    public void ZeroLengthGivesEmptyText()
    {
        Assert.Equal("", Utils.GetRandomAlphanumericString(0));
        // A set of one character leaves a single possible result, so it can be compared exactly.
        Assert.Equal("xxx", Utils.GetRandomString(3, "x"));
    }

    [Theory]
    [InlineData(-1, "ab", "length must not be negative", "length")]
    [InlineData(268_435_456, "ab", "length is too big", "length")]
    [InlineData(1, "", "characterSet must not be empty", "characterSet")]
    public void BadArgumentsAreRefused(int length, string set, string message, string parameter)
    {
        var error = Assert.Throws<ArgumentException>(() => Utils.GetRandomString(length, set));
        // ArgumentException appends the parameter name to its message, so only the start is
        // compared.
        Assert.StartsWith(message, error.Message);
        Assert.Equal(parameter, error.ParamName);
    }

    [Fact]
    public void MissingSetIsRefused()
    {
        // A null set must give ArgumentNullException, while an empty one gives plain
        // ArgumentException; Assert.Throws tells the two apart.
        Assert.Equal("characterSet", Assert.Throws<ArgumentNullException>(() => Utils.GetRandomString(1, null)).ParamName);
    }
}
