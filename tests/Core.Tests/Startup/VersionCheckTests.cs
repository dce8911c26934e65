using Dabuger;
using Platform;
using Startup;

namespace Core.Tests.Startup;

public sealed class VersionCheckTests : IDisposable
{
    private readonly LogCapture log;

    public VersionCheckTests()
    {
        OwnWorld.Ensure();
        Dabug.isEnable = true;
        log = new LogCapture();
    }

    public void Dispose()
    {
        log.Dispose();
        Engine.CoreState.Reset();
    }

    [Theory]
    [InlineData("12", "{\"version\":12,\"channelType\":\"google\",\"deviceMode\":\"Android\"}")]
    [InlineData("0", "{\"version\":0,\"channelType\":\"google\",\"deviceMode\":\"Android\"}")]
    [InlineData("-3", "{\"version\":-3,\"channelType\":\"google\",\"deviceMode\":\"Android\"}")]
    public void VersionRequestWritesTheThreeFieldsInOrder(string version, string expected)
    {
        Assert.True(HotUpdate.TryMakeVersionRequest(version, "google", "Android", out var json));
        Assert.Equal(expected, json);
    }

    [Theory]
    [InlineData("1.5")]
    [InlineData("v3")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("99999999999")]
    public void VersionThatIsNotADecimalIntegerSendsNothing(string? version)
    {
        Assert.False(HotUpdate.TryMakeVersionRequest(version, "google", "Android", out var json));
        Assert.Equal("", json);
        Assert.True(log.Contains("is not a decimal integer", LogLevel.Error));
    }

    [Fact]
    public void WholeAppUpdateWinsOverListedFiles()
    {
        var reply = HotUpdate.ParseVersionReply(
            "{\"e\":0,\"m\":\"\",\"forceUpdataHttp\":\"https://example.com/app\",\"files\":[{\"file\":\"Android/x\",\"action\":\"A\"}],\"version\":4}");
        Assert.Equal(VersionReplyKind.WholeAppUpdate, reply.kind);
        Assert.Equal("https://example.com/app", reply.forceUpdataHttp);
        Assert.Empty(reply.files);
        Assert.False(log.Contains("downloadFile:"));
    }

    [Fact]
    public void ListedFilesAreReadInOrderWithTheirActions()
    {
        var reply = HotUpdate.ParseVersionReply(
            "{\"e\":0,\"m\":\"\",\"forceUpdataHttp\":\"\",\"files\":[{\"file\":\"Android/a/b/x.dat\",\"action\":\"A\"}," +
            "{\"file\":\"Android/old\",\"action\":\"d\"},{\"file\":7,\"action\":1}],\"version\":4}");
        Assert.Equal(VersionReplyKind.Files, reply.kind);
        Assert.Equal("4", reply.version);
        Assert.Equal(["Android/a/b/x.dat", "Android/old", "7"], reply.files.Select(f => f.name));
        Assert.Equal(["A", "d", "1"], reply.files.Select(f => f.act));
        Assert.Equal([false, true, false], reply.files.Select(f => f.isDelete));
        Assert.True(log.Contains("downloadFile:{\"file\":\"Android/old\",\"action\":\"d\"}", LogLevel.Info));
    }

    [Fact]
    public void NoFilesMeansNoUpdate()
    {
        var reply = HotUpdate.ParseVersionReply("{\"e\":0,\"m\":\"\",\"forceUpdataHttp\":\"\",\"files\":[]}");
        Assert.Equal(VersionReplyKind.NoUpdate, reply.kind);
        Assert.Equal("", reply.version);
        Assert.True(log.Contains("本次无更新！", LogLevel.Info));
    }

    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("[1]", "not a JSON object")]
    [InlineData("{\"files\":[]}", "lacks \"forceUpdataHttp\"")]
    [InlineData("{\"forceUpdataHttp\":null,\"files\":[]}", "lacks \"forceUpdataHttp\"")]
    [InlineData("{\"forceUpdataHttp\":\"\"}", "lacks \"files\"")]
    [InlineData("{\"forceUpdataHttp\":\"\",\"files\":\"Android/x\"}", "\"files\" is not a list")]
    [InlineData("{\"forceUpdataHttp\":\"\",\"files\":null}", "\"files\" is not a list")]
    [InlineData("{\"forceUpdataHttp\":\"\",\"files\":[{\"file\":\"Android/x\",\"action\":\"A\"}]}", "lacks \"version\"")]
    [InlineData("{\"forceUpdataHttp\":\"\",\"files\":[{\"file\":\"Android/x\"}],\"version\":2}", "lacks \"file\" or \"action\"")]
    [InlineData("{\"forceUpdataHttp\":\"\",\"files\":[\"Android/x\"],\"version\":2}", "lacks \"file\" or \"action\"")]
    [InlineData("{\"forceUpdataHttp\":\"javascript:alert(1)\",\"files\":[]}", "not an http or https address")]
    [InlineData("{\"forceUpdataHttp\":\"file:///sdcard/x.apk\"}", "not an http or https address")]
    public void RepliesThatCannotBeUsedStopWithTheReason(string text, string reason)
    {
        var reply = HotUpdate.ParseVersionReply(text);
        Assert.Equal(VersionReplyKind.Invalid, reply.kind);
        Assert.Empty(reply.files);
        Assert.True(log.Contains(reason, LogLevel.Error), string.Join("\n", log.Messages()));
    }

    [Fact]
    public void UnreachableServerIsReportedInTheEngineLogEvenWithLoggingOff()
    {
        Dabug.isEnable = false;
        var caption = HotUpdate.ReportServerUnreachable("http://127.0.0.1:1/ZqUpdateServer/Android/FileSize.txt", "Connection refused");
        Assert.Equal(HotUpdate.ServerUnreachableText, caption);
        Assert.StartsWith("[ff0000]", caption);
        Assert.True(log.Contains("Cannot reach the server http://127.0.0.1:1/ZqUpdateServer/Android/FileSize.txt: Connection refused", LogLevel.Error));
    }
}
