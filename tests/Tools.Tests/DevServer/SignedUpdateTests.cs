/*
 * Follows the client's update path against a server that signs its digest list: version check,
 * size list, digest list, then a download or delete per entry. The constructor makes a key pair,
 * Configure gives the private half to the server, and the client steps read the public half from
 * the streaming assets folder. FetchDigests and Download hold the steps that the tests share. Two
 * smaller classes cover a key stored inside the content folder and a server without a usable key.
 */
using System.Security.Cryptography;
using DevServer;
using Platform;
using Startup;

namespace Tools.Tests.DevServer;

/// <summary>The hot update against the dev server, driven by the client's steps in the order start-up runs them.</summary>
public sealed class SignedUpdateTests : ServerTestBase, IDisposable
{
    private static readonly byte[] Scripts = "print('v3')"u8.ToArray();
    private static readonly byte[] Data = [0, 1, 2, 3, 250, 251];

    private readonly string work = Path.Combine(Path.GetTempPath(), "signed-update-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The key pair must exist before InitializeAsync, which calls Configure, and that reads
    /// PrivateKeyPath. Persistent is created here too, since tests write old files into it straight
    /// away.
    /// </summary>
    public SignedUpdateTests()
    {
        OwnWorld.Ensure();
        Directory.CreateDirectory(Persistent);
        PrivateKeyPath = UpdateSigning.EnsureKeyPair(Path.Combine(work, "keys"), PublicKeyPath);
    }

    private string PrivateKeyPath { get; }

    private string PublicKeyPath => Path.Combine(work, "StreamingAssets", "Pkgs", "Android", UpdateSigning.PublicKeyFileName);

    private string Persistent => Path.Combine(work, "persistent");

    /// <summary>
    /// Removes the client's side; the base class deletes ContentRoot in DisposeAsync.
    /// </summary>
    public void Dispose() => Directory.Delete(work, recursive: true);

    protected override void Configure(DevServerOptions options)
    {
        options.SigningKeyPath = PrivateKeyPath;
        // The test client reports version 1, so all three entries, at versions 3, 3 and 2, count
        // as changed for it.
        options.Version = new VersionInfo
        {
            Version = 3,
            Files =
            [
                new VersionFile { File = "Android/luascripts", Action = "A", Version = 3 },
                new VersionFile { File = "Android/a/b/x.dat", Action = "A", Version = 3 },
                new VersionFile { File = "Android/old_bundle", Action = "D", Version = 2 },
            ],
        };
        File.WriteAllBytes(Path.Combine(ContentRoot, "Android", "luascripts"), Scripts);
        Directory.CreateDirectory(Path.Combine(ContentRoot, "Android", "a", "b"));
        File.WriteAllBytes(Path.Combine(ContentRoot, "Android", "a", "b", "x.dat"), Data);
    }

    private static WebRequest Fetch(string url) => Run(WebRequest.Get(url));

    /// <summary>
    /// Reads the file anew on each call, so a test can swap the shipped key and the next check uses
    /// the new one.
    /// </summary>
    private ECDsa ShippedKey() => UpdateSigning.ImportPublicKey(File.ReadAllText(PublicKeyPath))!;

    /// <summary>
    /// Returns null when the signature does not verify, with the reason in error.
    /// </summary>
    private DigestList? FetchDigests(out string error)
    {
        using var request = Fetch(HotUpdate.DigestListUrl(Server.UpdateUrl, "Android"));
        using var key = ShippedKey();
        return DigestList.Verify(request.Text, key, out error);
    }

    /// <summary>
    /// A failed download does not throw here: error, bytes and digests go to the installer, which
    /// reports the outcome in its result. With digests null the installer refuses the file.
    /// </summary>
    private InstallResult Download(string name, DigestList? digests)
    {
        Assert.True(HotUpdate.TryMakeDownloadUrl(Server.UpdateUrl, name, out var url));
        using var request = Fetch(url);
        return UpdateInstaller.InstallDownload(url, name, request.Error, request.Bytes, digests, Persistent);
    }

    [Fact]
    public void VersionCheckSizesDigestsAndDownloadsInstallTheNewContent()
    {
        // One old file is due for deletion and one for replacement, so both effects show up
        // against content that was there before.
        File.WriteAllBytes(Path.Combine(Persistent, "old_bundle"), [9]);
        File.WriteAllBytes(Path.Combine(Persistent, "x.dat"), [9]);

        Assert.True(HotUpdate.TryMakeVersionRequest("1", "dev", "Android", out var json));
        using var portal = new TestLink(Server.PortalUrl, Server.GameUrl).Send(door: true, 1001, json);
        var reply = HotUpdate.ParseVersionReply(portal.Text);
        Assert.Equal(VersionReplyKind.Files, reply.kind);

        var progress = new HotUpdateProgress();
        var sizesUrl = HotUpdate.FileSizeUrl(Server.UpdateUrl, "Android");
        using (var sizes = Fetch(sizesUrl))
        {
            // The size list has to be read before TotalSizes, which adds up the entries from it.
            // It is also saved into Persistent, which is why FileSize.txt appears in the folder
            // listing at the end.
            Assert.True(progress.ReadFileSizeDownload(sizesUrl, sizes.Error, sizes.Bytes, Persistent));
        }

        Assert.True(progress.TotalSizes(reply.files));
        // Scripts has 11 bytes and Data 6, so the total is 17; the entry marked for deletion adds
        // nothing.
        Assert.Equal(Scripts.Length + Data.Length, progress.allFileSize);

        var digestsUrl = HotUpdate.DigestListUrl(Server.UpdateUrl, "Android");
        DigestList? digests;
        using (var list = Fetch(digestsUrl))
        using (var key = ShippedKey())
        {
            digests = HotUpdate.ReadDigestListDownload(digestsUrl, list.Error, list.Text, key, reply.version);
        }

        Assert.NotNull(digests);
        // The digest list covers files present on the server. old_bundle was not written there, so
        // it is missing even though the version reply names it.
        Assert.Equal(["Android/a/b/x.dat", "Android/luascripts"], digests.Entries.Select(e => e.name));

        var results = new List<InstallResult>();
        // EntryDone takes the result of deletes and downloads alike, so CanSaveVersion reflects
        // the whole run. CountDownload is called for downloads alone, which lets curFileSize meet
        // allFileSize at the end.
        foreach (var entry in reply.files)
        {
            if (entry.isDelete)
            {
                results.Add(UpdateInstaller.Delete(entry.name, Persistent));
            }
            else
            {
                results.Add(Download(entry.name, digests));
                progress.CountDownload(entry);
            }

            progress.EntryDone(results[^1]);
        }

        Assert.All(results, r => Assert.True(r.success, r.error));
        Assert.True(progress.CanSaveVersion);
        Assert.Equal(Scripts, File.ReadAllBytes(Path.Combine(Persistent, "luascripts")));
        // Files are installed flat: Android/a/b/x.dat ends up as x.dat directly in Persistent,
        // because just the last path segment is kept.
        Assert.Equal(Data, File.ReadAllBytes(Path.Combine(Persistent, "x.dat")));
        Assert.False(File.Exists(Path.Combine(Persistent, "old_bundle")));
        Assert.Equal(["FileSize.txt", "luascripts", "x.dat"], Directory.GetFiles(Persistent).Select(Path.GetFileName).Order());
        Assert.Equal(progress.allFileSize, progress.curFileSize);
    }

    [Fact]
    public void SizeListAndDigestListDescribeTheSameFiles()
    {
        var progress = new HotUpdateProgress();
        using (var sizes = Fetch(HotUpdate.FileSizeUrl(Server.UpdateUrl, "Android")))
        {
            Assert.True(progress.ParseServerRevisions(sizes.Text));
        }

        var digests = FetchDigests(out _)!;
        // The size list gives bare file names and the digest list full paths, so LastSegment
        // brings them to one form. Sizes are cast to long so the tuples have the same type, and
        // both sides are sorted because their order is not under test.
        Assert.Equal(
            digests.Entries.Select(e => (HotUpdate.LastSegment(e.name), e.size)).Order(),
            progress.server_revisions.Values.Select(r => (r.name, (long)r.size)).Order());
    }

    [Fact]
    public void TamperedFileIsNotInstalled()
    {
        File.WriteAllBytes(Path.Combine(Persistent, "x.dat"), [9]);
        Server.Faults.SetFile("Android/a/b/x.dat", FaultMode.Tamper);
        var digests = FetchDigests(out _);
        var result = Download("Android/a/b/x.dat", digests);
        Assert.False(result.success);
        Assert.Contains("SHA-256 differs", result.error, StringComparison.Ordinal);
        // The old byte must survive, so the digest has to be compared before the installed file is
        // touched. The download after this shows that a refusal affects one file and not the whole
        // update.
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(Path.Combine(Persistent, "x.dat")));
        Assert.True(Download("Android/luascripts", digests).success);
    }

    [Fact]
    public void TamperedSignatureRefusesTheWholeList()
    {
        Server.Faults.SetFile("Android/digests.json", FaultMode.Tamper);
        Assert.Null(FetchDigests(out var error));
        Assert.Contains("does not verify", error, StringComparison.Ordinal);

        // luascripts itself is untouched on the server, yet it is refused: without a verified list
        // there is no digest to hold it against.
        var result = Download("Android/luascripts", null);
        Assert.False(result.success);
        Assert.False(File.Exists(Path.Combine(Persistent, "luascripts")));
    }

    [Fact]
    public void ListSignedByAnotherServerKeyIsRefused()
    {
        // Writes the public key of a second pair over the shipped one. The server goes on signing
        // with the first private key, so the signature no longer matches.
        UpdateSigning.EnsureKeyPair(Path.Combine(work, "other"), PublicKeyPath);
        Assert.Null(FetchDigests(out var error));
        Assert.Contains("does not verify", error, StringComparison.Ordinal);
    }
}

/// <summary>A dev server whose signing key was left inside its content folder.</summary>
public sealed class KeyInsideContentTests : ServerTestBase
{
    private string KeyDir => Path.Combine(ContentRoot, "keys");

    private string PublicKeyPath => Path.Combine(ContentRoot, "pub", UpdateSigning.PublicKeyFileName);

    protected override void Configure(DevServerOptions options)
    {
        // Runs after ContentRoot exists and before the server starts, so the key file is already
        // in the served folder when the server loads it.
        options.SigningKeyPath = UpdateSigning.EnsureKeyPair(KeyDir, PublicKeyPath);
        File.WriteAllBytes(Path.Combine(ContentRoot, "Android", "luascripts"), [1, 2]);
    }

    [Fact]
    public void SigningKeyIsNeverServed()
    {
        using var key = Run(WebRequest.Get(Server.UpdateUrl + "keys/" + UpdateSigning.PrivateKeyFileName));
        Assert.Equal(404, key.ResponseCode);
        Assert.DoesNotContain("PRIVATE", key.Text, StringComparison.Ordinal);

        // The key that must not be served is still the one in use: the list it signs verifies
        // against its public half.
        using var list = Run(WebRequest.Get(HotUpdate.DigestListUrl(Server.UpdateUrl, "Android")));
        using var publicKey = UpdateSigning.ImportPublicKey(File.ReadAllText(PublicKeyPath))!;
        Assert.NotNull(DigestList.Verify(list.Text, publicKey, out _));
    }
}

/// <summary>A dev server started without a signing key.</summary>
public sealed class UnsignedUpdateTests : ServerTestBase
{
    [Fact]
    public void DigestListIsRefusedWithTheReason()
    {
        File.WriteAllBytes(Path.Combine(ContentRoot, "Android", "luascripts"), [1]);
        using var request = Run(WebRequest.Get(HotUpdate.DigestListUrl(Server.UpdateUrl, "Android")));
        // Without a key the digest list alone is refused, with a reason in the body; the file
        // itself is still served, as the 200 below shows.
        Assert.Equal(503, request.ResponseCode);
        Assert.Contains("no signing key", request.Text, StringComparison.Ordinal);

        using var file = Run(WebRequest.Get(Server.UpdateUrl + "Android/luascripts"));
        Assert.Equal(200, file.ResponseCode);
    }

    [Fact]
    public async Task UnreadableSigningKeyStopsTheServerFromStarting()
    {
        // The port and settings are valid in both attempts, which leaves the key path as the
        // cause. The host throws, while Main turns the same failure into exit code 1.
        var options = new DevServerOptions { Port = 0, LinkSettings = TestSettings, SigningKeyPath = "/nonexistent/update-signing.pem" };
        await Assert.ThrowsAsync<UpdateSigningException>(() => DevServerHost.StartAsync(options));
        Assert.Equal(1, await Program.Main(["--port", "0", "--settings", LinkSettingsFile(), "--signing-key", "/nonexistent/key.pem"]));
    }

    /// <summary>
    /// Writes the test settings to a real file, because Main takes a path and would otherwise stop
    /// at the settings before it reached the key.
    /// </summary>
    private string LinkSettingsFile()
    {
        var path = Path.Combine(ContentRoot, "LinkSettings.json");
        File.WriteAllText(path, TestSettings.ToJson());
        return path;
    }
}
