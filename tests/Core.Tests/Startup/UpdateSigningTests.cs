using System.Security.Cryptography;
using System.Text;
using Platform;
using Startup;

namespace Core.Tests.Startup;

public sealed class UpdateSigningTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "signing-" + Guid.NewGuid().ToString("N"));

    public UpdateSigningTests()
    {
        OwnWorld.Ensure();
        Directory.CreateDirectory(root);
    }

    public void Dispose()
    {
        Engine.CoreState.Reset();
        Directory.Delete(root, recursive: true);
    }

    private string KeyDir => Path.Combine(root, "build", "keys");

    private string ShippedKey => Path.Combine(root, "StreamingAssets", "Pkgs", "Android", UpdateSigning.PublicKeyFileName);

    [Fact]
    public void KeyPairIsMadeOnceAndItsPublicHalfVerifies()
    {
        var privatePath = UpdateSigning.EnsureKeyPair(KeyDir, ShippedKey);
        var privatePem = File.ReadAllText(privatePath);
        var publicPem = File.ReadAllText(ShippedKey);
        Assert.Contains("BEGIN PRIVATE KEY", privatePem, StringComparison.Ordinal);
        Assert.Contains("BEGIN PUBLIC KEY", publicPem, StringComparison.Ordinal);
        Assert.DoesNotContain("PRIVATE", publicPem, StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privatePath));
        }

        // A second build keeps the key and rewrites the same public key (a lost one is restored).
        File.Delete(ShippedKey);
        Assert.Equal(privatePath, UpdateSigning.EnsureKeyPair(KeyDir, ShippedKey));
        Assert.Equal(privatePem, File.ReadAllText(privatePath));
        Assert.Equal(publicPem, File.ReadAllText(ShippedKey));

        using var signer = UpdateSigning.LoadPrivateKey(privatePath);
        using var verifier = UpdateSigning.ImportPublicKey(publicPem)!;
        var list = new DigestList(1, [DigestList.EntryFor("Android/x", [7])]);
        Assert.NotNull(DigestList.Verify(list.Sign(signer), verifier, out _));
    }

    [Theory]
    [InlineData("not a key")]
    [InlineData("-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n")]
    public void UnreadableSigningKeyIsAnErrorThatQuotesNothingAndIsNeverReplaced(string text)
    {
        Directory.CreateDirectory(KeyDir);
        var path = Path.Combine(KeyDir, UpdateSigning.PrivateKeyFileName);
        File.WriteAllText(path, text);
        var e = Assert.Throws<UpdateSigningException>(() => UpdateSigning.LoadPrivateKey(path));
        Assert.DoesNotContain("AAAA", e.Message, StringComparison.Ordinal);

        Assert.Throws<UpdateSigningException>(() => UpdateSigning.EnsureKeyPair(KeyDir, ShippedKey));
        Assert.Equal(text, File.ReadAllText(path));
        Assert.False(File.Exists(ShippedKey));
    }

    [Fact]
    public void SigningKeyOfAnotherCurveIsRefused()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        var path = Path.Combine(root, "p384.pem");
        File.WriteAllText(path, p384.ExportPkcs8PrivateKeyPem());
        Assert.Throws<UpdateSigningException>(() => UpdateSigning.LoadPrivateKey(path));
        Assert.Null(UpdateSigning.ImportPublicKey(p384.ExportSubjectPublicKeyInfoPem()));
    }

    [Fact]
    public void PublicKeyIsReadFromTheShippedPackageOnly()
    {
        Application.StreamingAssetsPath = Path.Combine(root, "StreamingAssets");
        Application.PersistentDataPath = Path.Combine(root, "persistent");
        Directory.CreateDirectory(Application.PersistentDataPath);
        using var capture = new LogCapture();

        // A key in the persistent folder, where a download could have put it, is never looked at.
        UpdateSigning.EnsureKeyPair(KeyDir, Path.Combine(Application.PersistentDataPath, UpdateSigning.PublicKeyFileName));
        Assert.Null(UpdateSigning.LoadShippedPublicKey("Android"));
        Assert.True(capture.Contains("Cannot read the update key", LogLevel.Error));

        UpdateSigning.EnsureKeyPair(KeyDir, ShippedKey);
        using var key = UpdateSigning.LoadShippedPublicKey("Android");
        Assert.NotNull(key);

        File.WriteAllText(ShippedKey, "garbage");
        Assert.Null(UpdateSigning.LoadShippedPublicKey("Android"));
        Assert.True(capture.Contains("is not a P-256 public key", LogLevel.Error));
    }

    [Fact]
    public void ShippedFolderInsideThePersistentFolderIsNotTrusted()
    {
        Application.PersistentDataPath = Path.Combine(root, "persistent");
        Application.StreamingAssetsPath = Path.Combine(root, "persistent", "StreamingAssets");
        UpdateSigning.EnsureKeyPair(KeyDir, UpdateSigning.ShippedPublicKeyPath("Android"));
        using var capture = new LogCapture();
        Assert.Null(UpdateSigning.LoadShippedPublicKey("Android"));
        Assert.True(capture.Contains("lies in the persistent folder", LogLevel.Error));
    }
}
