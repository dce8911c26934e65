using System.Text.Json;
using System.Text.Json.Nodes;
using Startup;

namespace ContentPacker;

/// <summary>
/// Builds the development update server's folder from "update/" in the content folder:
/// "update/VersionInfo.json" says which content version the update makes and which package
/// files it changes ("Android/designdatas", ...); "update/Assets/" holds the assets that differ
/// from the shipped ones (changed or added). The package is packed again with those assets laid
/// over the shipped ones, and the listed files are taken from that pack, so an update bundle is
/// a whole bundle like the shipped one. Output: &lt;out&gt;/VersionInfo.json and &lt;out&gt;/Android/…
/// ("FileSize.txt" and the signed digest list are made by the server from that folder).
/// </summary>
public static class UpdatePack
{
    public const string UpdateFolder = "update";
    public const string VersionInfoFile = "VersionInfo.json";

    /// <summary>The bare package files the update lists for download; none when the content has no update folder.</summary>
    public static IReadOnlyList<string>? Pack(string contentDir, string outDir)
    {
        var updateDir = Path.Combine(contentDir, UpdateFolder);
        if (!Directory.Exists(updateDir))
        {
            return null;
        }

        var versionInfoPath = Path.Combine(updateDir, VersionInfoFile);
        string versionInfo;
        List<string> downloads;
        try
        {
            versionInfo = File.ReadAllText(versionInfoPath);
            downloads = ListedDownloads(versionInfo);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            throw new PackException($"{UpdateFolder}/{VersionInfoFile}: {e.Message}");
        }

        var work = Path.Combine(Path.GetTempPath(), "content-update-" + Guid.NewGuid().ToString("N"));
        try
        {
            var overlay = Path.Combine(work, "content");
            CopyTree(contentDir, overlay, skipTop: [UpdateFolder, "Resources"]);
            CopyTree(Path.Combine(updateDir, Packer.AssetsFolder), Path.Combine(overlay, Packer.AssetsFolder), skipTop: []);
            var packed = Packer.Pack(overlay, Path.Combine(work, "out"));

            var staging = Path.Combine(work, "update");
            Directory.CreateDirectory(Path.Combine(staging, Packer.PlatformName));
            foreach (var name in downloads)
            {
                var source = Path.Combine(packed.PackageDir, name);
                if (!File.Exists(source))
                {
                    throw new PackException($"{UpdateFolder}/{VersionInfoFile} lists \"{Packer.PlatformName}/{name}\", which the package does not hold");
                }

                File.Copy(source, Path.Combine(staging, Packer.PlatformName, name));
            }

            File.WriteAllText(Path.Combine(staging, VersionInfoFile), versionInfo);
            var full = Path.GetFullPath(outDir);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (Directory.Exists(full))
            {
                Directory.Delete(full, recursive: true);
            }

            CopyTree(staging, full, skipTop: []);
            return downloads;
        }
        finally
        {
            if (Directory.Exists(work))
            {
                Directory.Delete(work, recursive: true);
            }
        }
    }

    /// <summary>Makes the update signing key once (kept in <paramref name="keysDir"/>) and ships its public key in the package.</summary>
    public static string ShipPublicKey(string keysDir, string packageDir) =>
        UpdateSigning.EnsureKeyPair(keysDir, Path.Combine(packageDir, UpdateSigning.PublicKeyFileName));

    private static List<string> ListedDownloads(string versionInfo)
    {
        var root = JsonNode.Parse(versionInfo) as JsonObject ?? throw new InvalidOperationException("not a JSON object");
        var result = new List<string>();
        foreach (var entry in root["files"]?.AsArray() ?? [])
        {
            var file = entry?["file"]?.GetValue<string>() ?? throw new InvalidOperationException("an entry lacks \"file\"");
            var action = entry?["action"]?.GetValue<string>() ?? "A";
            if (string.Equals(action, "D", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            var prefix = Packer.PlatformName + "/";
            var name = file.StartsWith(prefix, StringComparison.Ordinal) ? file[prefix.Length..] : "";
            if (!Engine.IOMgr.IsPlainFileName(name))
            {
                throw new InvalidOperationException($"\"{file}\" must be \"{prefix}\" followed by a package file name");
            }

            result.Add(name);
        }

        return result;
    }

    private static void CopyTree(string from, string to, string[] skipTop)
    {
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from))
        {
            return;
        }

        foreach (var dir in Directory.EnumerateDirectories(from))
        {
            if (!skipTop.Contains(Path.GetFileName(dir)))
            {
                CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)), []);
            }
        }

        foreach (var file in Directory.EnumerateFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        }
    }
}
