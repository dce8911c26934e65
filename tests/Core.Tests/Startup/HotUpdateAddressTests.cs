/*
 * Pins the string rules by which HotUpdate turns listed paths into local file names and download
 * addresses, and decides which addresses may be opened or skipped. Each test calls static methods
 * with plain text, so nothing is downloaded and no order of calls matters. The Try methods are
 * checked for their result and for the empty text they hand out on refusal.
 */
using Startup;

namespace Core.Tests.Startup;

public class HotUpdateAddressTests
{
    /// <summary>
    /// The closing slash is required: the same address without it is among the refused rows of
    /// AddressesThatLeaveTheUpdateAddressAreRefused.
    /// </summary>
    private const string UpdateUrl = "http://127.0.0.1:18080/ZqUpdateServer/";

    /// <summary>
    /// Both separators count, whichever comes last: "a/b\c" and "a\b/c" each give "c". Names that
    /// merely start with dots, such as "..x", are kept.
    /// </summary>
    [Theory]
    [InlineData("x.dat", "x.dat")]
    [InlineData("Android/a/b/x.dat", "x.dat")]
    [InlineData("Android\\a\\y.bin", "y.bin")]
    [InlineData("a/b\\c", "c")]
    [InlineData("a\\b/c", "c")]
    [InlineData("Android/..x", "..x")]
    [InlineData("Android/.hidden", ".hidden")]
    [InlineData("Android/名字.dat", "名字.dat")]
    public void ListedPathsKeepTheirLastSegment(string path, string expected)
    {
        Assert.True(HotUpdate.TryGetLocalName(path, out var name));
        Assert.Equal(expected, name);
    }

    /// <summary>
    /// Refused are an empty last segment, exactly "." or "..", a colon anywhere in the name,
    /// control characters, and null. The out value is then empty text, not null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Android/")]
    [InlineData("Android\\")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("Android/.")]
    [InlineData("Android/..")]
    [InlineData("a\\..")]
    [InlineData("c:x")]
    [InlineData("Android/C:")]
    [InlineData("Android/x.dat:stream")]
    [InlineData("Android/x\u0000y")]
    [InlineData("Android/x\n")]
    [InlineData("Android/\tx")]
    [InlineData(null)]
    public void UnsafeNamesAreRefused(string? path)
    {
        Assert.False(HotUpdate.TryGetLocalName(path, out var name));
        Assert.Equal("", name);
    }

    /// <summary>
    /// The path is appended as listed, so a backslash stays a backslash in the address.
    /// </summary>
    [Theory]
    [InlineData(UpdateUrl, "Android/x", "http://127.0.0.1:18080/ZqUpdateServer/Android/x")]
    [InlineData(UpdateUrl, "Android/a/b/x.dat", "http://127.0.0.1:18080/ZqUpdateServer/Android/a/b/x.dat")]
    [InlineData(UpdateUrl, "Android\\x", "http://127.0.0.1:18080/ZqUpdateServer/Android\\x")]
    [InlineData(UpdateUrl, "Android/..x", "http://127.0.0.1:18080/ZqUpdateServer/Android/..x")]
    [InlineData("https://cdn.example.com/up/", "Android/x", "https://cdn.example.com/up/Android/x")]
    [InlineData("http://cdn.example.com/", "Android/x", "http://cdn.example.com/Android/x")]
    public void DownloadsStayBelowTheUpdateAddress(string updateUrl, string path, string expected)
    {
        Assert.True(HotUpdate.TryMakeDownloadUrl(updateUrl, path, out var url));
        Assert.Equal(expected, url);
    }

    [Theory]
    [InlineData(UpdateUrl, "../x")]
    [InlineData(UpdateUrl, "Android/../../x")]
    [InlineData(UpdateUrl, "Android/..\\..\\x")]
    [InlineData(UpdateUrl, "%2e%2e/x")]
    [InlineData(UpdateUrl, "Android/%2E%2E/%2E%2E/x")]
    [InlineData(UpdateUrl, "Android/%2e%2e%2f%2e%2e%2fx")]
    [InlineData(UpdateUrl, "./x")]
    [InlineData(UpdateUrl, "/x")]
    [InlineData(UpdateUrl, "Android//x")]
    [InlineData(UpdateUrl, "http://evil.example/x")]
    [InlineData(UpdateUrl, "x?y=1")]
    [InlineData(UpdateUrl, "x#top")]
    [InlineData(UpdateUrl, "x\u0001")]
    [InlineData(UpdateUrl, "")]
    [InlineData("http://127.0.0.1:18080", "@evil.example/x")]
    [InlineData("http://127.0.0.1", ":8080/ZqUpdateServer/x")]
    [InlineData("http://127.0.0.1:18080/ZqUpdateServer", "Android/x")]
    [InlineData("ftp://127.0.0.1/up/", "Android/x")]
    [InlineData("file:///tmp/up/", "Android/x")]
    [InlineData("/ZqUpdateServer/", "Android/x")]
    [InlineData("", "Android/x")]
    public void AddressesThatLeaveTheUpdateAddressAreRefused(string updateUrl, string path)
    {
        Assert.False(HotUpdate.TryMakeDownloadUrl(updateUrl, path, out var url));
        Assert.Equal("", url);
    }

    /// <summary>
    /// The scheme may be in either case, but it must be http or https with a host after it. Leading
    /// spaces, inner spaces and line breaks are refused, not trimmed.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/app", true)]
    [InlineData("https://play.example.com/store?id=1", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("http://127.0.0.1:8080/x", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("ftp://example.com/app", false)]
    [InlineData("//example.com/app", false)]
    [InlineData("example.com/app", false)]
    [InlineData("http://", false)]
    [InlineData(" http://example.com/", false)]
    [InlineData("http://example.com/a b", false)]
    [InlineData("http://example.com/\n", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyWebAddressesAreOpenedForTheWholeAppUpdate(string? address, bool opened)
    {
        Assert.Equal(opened, HotUpdate.IsWebPageAddress(address));
    }

    /// <summary>
    /// The ".txt" ending is matched with its case, so "readme.TXT" is still fetched. The size list
    /// is skipped here too; HotUpdateProgress reads its download by a separate call.
    /// </summary>
    [Theory]
    [InlineData("Android/notes.txt", true)]
    [InlineData("Android/FileSize.txt", true)]
    [InlineData("Android/readme.TXT", false)]
    [InlineData("Android/luascripts", false)]
    public void ListedTextFilesAreNotFetched(string path, bool skipped)
    {
        Assert.Equal(skipped, HotUpdate.IsSkippedDownload(UpdateUrl + path));
    }

    /// <summary>
    /// The platform name is the folder directly below the update address, joined without an extra
    /// slash.
    /// </summary>
    [Fact]
    public void SizeAndDigestListsLieInThePlatformFolder()
    {
        Assert.Equal(UpdateUrl + "Android/FileSize.txt", HotUpdate.FileSizeUrl(UpdateUrl, "Android"));
        Assert.Equal(UpdateUrl + "Android/digests.json", HotUpdate.DigestListUrl(UpdateUrl, "Android"));
    }
}
