using System.Security.Cryptography;
using System.Text;

namespace Startup;

/// <summary>A signing key that cannot be read or made.</summary>
public sealed class UpdateSigningException : Exception
{
    public UpdateSigningException(string message)
        : base(message)
    {
    }

    public UpdateSigningException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// The key pair of the update server's digest lists (ECDSA P-256). The private key is made once
/// when content is first built and stays in a git-ignored folder (build/keys/); the public key
/// is shipped in the read-only package ("Pkgs/Android/UpdateKey.pub") and read only from there,
/// never from the persistent folder that downloads can write.
/// </summary>
public static class UpdateSigning
{
    public const string PrivateKeyFileName = "update-signing.pem";
    public const string PublicKeyFileName = "UpdateKey.pub";

    /// <summary>The default private-key folder, relative to the repository root.</summary>
    public const string DefaultPrivateKeyDir = "build/keys";

    /// <summary>
    /// Makes the private key in <paramref name="privateKeyDir"/> unless it is there already (an
    /// existing key is kept, never replaced), and writes its public key to
    /// <paramref name="publicKeyOutFile"/>. Returns the private key's path.
    /// </summary>
    public static string EnsureKeyPair(string privateKeyDir, string publicKeyOutFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(privateKeyDir);
        ArgumentException.ThrowIfNullOrEmpty(publicKeyOutFile);
        var privatePath = Path.Combine(privateKeyDir, PrivateKeyFileName);
        ECDsa key;
        if (File.Exists(privatePath))
        {
            key = LoadPrivateKey(privatePath);
        }
        else
        {
            key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            WritePrivateKey(privatePath, key.ExportPkcs8PrivateKeyPem());
        }

        using (key)
        {
            var publicDir = Path.GetDirectoryName(Path.GetFullPath(publicKeyOutFile));
            if (publicDir is not null)
            {
                Directory.CreateDirectory(publicDir);
            }

            Engine.IOMgr.CreateFile(publicKeyOutFile, Encoding.ASCII.GetBytes(key.ExportSubjectPublicKeyInfoPem() + "\n"), FileMode.Create);
        }

        return privatePath;
    }

    /// <summary>Reads a P-256 private key (PKCS#8 PEM). The message never holds the key.</summary>
    public static ECDsa LoadPrivateKey(string path)
    {
        string pem;
        try
        {
            pem = File.ReadAllText(path, Encoding.ASCII);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UpdateSigningException($"Cannot read the update signing key \"{path}\": {e.Message}", e);
        }

        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            var parameters = key.ExportParameters(includePrivateParameters: false);
            if (parameters.Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value || key.ExportParameters(true).D is null)
            {
                throw new UpdateSigningException($"The update signing key \"{path}\" is not a P-256 private key.");
            }

            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new UpdateSigningException($"The update signing key \"{path}\" is not a PEM private key.", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>A public key from its PEM text (SubjectPublicKeyInfo); none when it is not a P-256 key.</summary>
    public static ECDsa? ImportPublicKey(string? pem)
    {
        if (string.IsNullOrWhiteSpace(pem))
        {
            return null;
        }

        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.ExportParameters(false).Curve.Oid.Value == ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                return key;
            }
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
        }

        key.Dispose();
        return null;
    }

    private static void WritePrivateKey(string path, string pem)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var stream = new FileStream(path, options);
        stream.Write(Encoding.ASCII.GetBytes(pem + "\n"));
        stream.Flush(flushToDisk: true);
    }
}
