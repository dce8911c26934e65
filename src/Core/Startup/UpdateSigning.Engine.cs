using System.Security.Cryptography;
using System.Text;
using Platform;

namespace Startup;

/// <summary>The shipped public key of the update signing, read from the engine's package folder.</summary>
public static class UpdateSigningEngine
{
    extension(UpdateSigning)
    {
        /// <summary>Where the read-only package ships the public key: streaming assets + "Pkgs/" + platform + "/UpdateKey.pub".</summary>
        public static string ShippedPublicKeyPath(string platform) =>
            Path.Combine(Application.StreamingAssetsPath, "Pkgs", platform, UpdateSigning.PublicKeyFileName);

        /// <summary>
        /// The public key shipped in the read-only package; none, with the reason in the engine log,
        /// when it is missing or malformed, or when the streaming-assets folder lies inside the
        /// persistent folder (a key there could have been written by a download).
        /// </summary>
        public static ECDsa? LoadShippedPublicKey(string platform)
        {
            var path = Path.GetFullPath(UpdateSigning.ShippedPublicKeyPath(platform));
            var persistent = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.PersistentDataPath)) + Path.DirectorySeparatorChar;
            if (path.StartsWith(persistent, StringComparison.Ordinal))
            {
                EngineLog.Error("The update key \"" + path + "\" lies in the persistent folder; it is not trusted.");
                return null;
            }

            string pem;
            try
            {
                pem = File.ReadAllText(path, Encoding.ASCII);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("Cannot read the update key \"" + path + "\": " + e.Message);
                return null;
            }

            var key = UpdateSigning.ImportPublicKey(pem);
            if (key is null)
            {
                EngineLog.Error("The update key \"" + path + "\" is not a P-256 public key.");
            }

            return key;
        }
    }
}
