/*
 * Checks the portal, which answers in plain JSON, and the update endpoint, which serves the
 * content folder. Configure gives the server a version table that the version tests compare
 * against. Portal posts through a TestLink and returns the parsed reply, while tests that need raw
 * text or the connection result call Run directly. Content files are written after the server has
 * started, so the lists it serves must reflect the folder at the time of the request.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using DevServer;
using Platform;

namespace Tools.Tests.DevServer;

public sealed class PortalAndUpdateTests : ServerTestBase
{
    protected override void Configure(DevServerOptions options)
    {
        options.Version = new VersionInfo
        {
            Version = 3,
            MinVersion = 1,
            ForceUpdataHttp = "https://example.invalid/app",
            Files =
            [
                new VersionFile { File = "Android/luascripts", Action = "A", Version = 2 },
                new VersionFile { File = "Android/old_bundle", Action = "D", Version = 3 },
            ],
        };
    }

    // Portal requests are never ciphered, so the shared key slot is not involved.
    private JsonObject Portal(int cmd, string json) => new TestLink(Server.PortalUrl, Server.GameUrl).Portal(cmd, json);

    private static string Version(int version) =>
        $"{{\"version\":{version},\"channelType\":\"dev\",\"deviceMode\":\"Android\"}}";

    /// <summary>
    /// An entry is listed when its version is above the client's. Client 1 gets both entries (2 and
    /// 3), client 2 gets the one at version 3, and clients 3 and 9 get none. All four are at or
    /// above MinVersion 1, so forceUpdataHttp stays empty.
    /// </summary>
    [Theory]
    [InlineData(1, "Android/luascripts:A,Android/old_bundle:D")]
    [InlineData(2, "Android/old_bundle:D")]
    [InlineData(3, "")]
    [InlineData(9, "")]
    public void VersionCheckListsTheFilesChangedSinceTheClientsVersion(int client, string expected)
    {
        var reply = Portal(1001, Version(client));
        Assert.Equal(0, (int)reply["e"]!);
        Assert.Equal("", (string?)reply["m"]);
        Assert.Equal("", (string?)reply["forceUpdataHttp"]);
        Assert.Equal(3, (int)reply["version"]!);
        var files = reply["files"]!.AsArray().Select(f => $"{f!["file"]}:{f["action"]}");
        Assert.Equal(expected, string.Join(",", files));
    }

    [Fact]
    public void VersionBelowTheMinimumIsSentToTheWholeAppUpdate()
    {
        // Version 0 is below MinVersion 1, so the reply carries the address and an empty file
        // list, although both entries are newer than the client.
        var reply = Portal(1001, Version(0));
        Assert.Equal("https://example.invalid/app", (string?)reply["forceUpdataHttp"]);
        Assert.Empty(reply["files"]!.AsArray());
    }

    /// <summary>
    /// A number in quotes is accepted. Text that is no number, a missing version and a body that is
    /// not JSON all end in the same -1.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":\"2\"}", 0)]
    [InlineData("{\"version\":\"two\"}", -1)]
    [InlineData("{}", -1)]
    [InlineData("not json", -1)]
    public void VersionIsReadByItsTextForm(string body, int code)
    {
        Assert.Equal(code, (int)Portal(1001, body)["e"]!);
    }

    [Fact]
    public void PortalAnswersItsSampleCommandsInPlainJson()
    {
        var reply = Portal(1031, "{}");
        Assert.Equal(Server.GameUrl, (string?)reply["servers"]![0]!["url"]);
        Assert.Equal(-3, (int)Portal(5555, "{}")["e"]!);
    }

    [Fact]
    public void PortalFaultModes()
    {
        Server.Faults.Set(DevEndpoint.Portal, 1001, FaultMode.Refuse);
        Server.Faults.Set(DevEndpoint.Portal, 1022, FaultMode.BadBase64);
        Server.Faults.Set(DevEndpoint.Portal, 1011, FaultMode.CloseConnection);
        // RefuseCode is not set in this test, so the refusal carries -1.
        Assert.Equal(-1, (int)Portal(1001, Version(1))["e"]!);

        // Portal would parse the reply itself, so the raw request is used to get at the broken
        // text.
        using var bad = Run(WebRequest.Post(Server.PortalUrl, Form(1022, "{}")));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonNode.Parse(bad.Text!));

        using var closed = Run(WebRequest.Post(Server.PortalUrl, Form(1011, "{}")));
        Assert.Equal(WebRequestResult.ConnectionError, closed.Result);

        Server.Faults.Clear();
        Assert.Equal(0, (int)Portal(1001, Version(1))["e"]!);
    }

    [Fact]
    public void FileSizeListIsMadeFromTheFolderWhenItHasNone()
    {
        var luascripts = Encoding.UTF8.GetBytes("print('x')");
        File.WriteAllBytes(Path.Combine(ContentRoot, "Android", "luascripts"), luascripts);
        Directory.CreateDirectory(Path.Combine(ContentRoot, "Android", "a", "b"));
        File.WriteAllBytes(Path.Combine(ContentRoot, "Android", "a", "b", "x.dat"), new byte[300]);

        using var request = Run(WebRequest.Get(Server.UpdateUrl + "Android/FileSize.txt"));
        // Each file takes three lines: path from the content root with forward slashes, MD5 in
        // lowercase hex, and size in bytes. The nested file comes first because a/b/x.dat sorts
        // before luascripts.
        var expected =
            $"Android/a/b/x.dat\n{Convert.ToHexStringLower(MD5.HashData(new byte[300]))}\n300\n" +
            $"Android/luascripts\n{Convert.ToHexStringLower(MD5.HashData(luascripts))}\n{luascripts.Length}\n";
        Assert.Equal(expected, request.Text);
    }

    [Fact]
    public void ShippedFileSizeListIsServedAsItIs()
    {
        // The list names a file that does not exist, with a dash for its hash, so getting it back
        // unchanged proves that it was neither rebuilt nor checked against the folder.
        File.WriteAllText(Path.Combine(ContentRoot, "Android", "FileSize.txt"), "Android/x\n-\n5\n");
        using var request = Run(WebRequest.Get(Server.UpdateUrl + "Android/FileSize.txt"));
        Assert.Equal("Android/x\n-\n5\n", request.Text);
    }

    [Theory]
    [InlineData("Android/..%2F..%2Fsecret.txt")]
    [InlineData("Android/%2E%2E/%2E%2E/secret.txt")]
    [InlineData("..%2Fsecret.txt")]
    [InlineData("")]
    public void PathsOutsideTheFolderAreNotServed(string path)
    {
        // The file lies beside the content root, one level above it, and the first three paths
        // resolve to it if followed. With %2F the dots form no segment of their own in the URL, so
        // ordinary path folding does not remove them. The empty path asks for the folder itself.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(ContentRoot)!, "secret.txt"), "secret");
        using var request = Run(WebRequest.Get(Server.UpdateUrl + path));
        Assert.Equal(404, request.ResponseCode);
        Assert.DoesNotContain("secret", request.Text);
    }

    [Fact]
    public void UpdateFaultModes()
    {
        File.WriteAllBytes(Path.Combine(ContentRoot, "Android", "pkg"), [0x00, 0x0F]);
        // For a file this mode inverts each bit: 0x00 becomes 0xFF and 0x0F becomes 0xF0. The
        // length stays the same.
        Server.Faults.SetFile("Android/pkg", FaultMode.WrongKey);
        using (var corrupt = Run(WebRequest.Get(Server.UpdateUrl + "Android/pkg")))
        {
            Assert.Equal(new byte[] { 0xFF, 0xF0 }, corrupt.Bytes);
        }

        // The leading slash must name the same file as before, so this replaces the earlier mode.
        Server.Faults.SetFile("/Android/pkg", FaultMode.Refuse);
        using var refused = Run(WebRequest.Get(Server.UpdateUrl + "Android/pkg"));
        Assert.Equal(503, refused.ResponseCode);
    }
}
