using Platform;

namespace Engine;

/// <summary>The members of <see cref="PackageLayout"/> that need the engine (paths, the log); the rest is a shared format.</summary>
public static class PackageLayoutEngine
{
    extension(PackageLayout)
    {
        /// <summary>"Pkgs/" + platform + "/", relative to the streaming assets; none (logged) when the platform name is not a plain name.</summary>
        public static string? PackageFolder =>
            IOMgr.PathInFolder("Pkgs", Cons.platform) is { } folder ? folder + "/" : null;

        /// <summary>The shipped package folder as a plain path.</summary>
        public static string? StreamingPackagePath =>
            PackageLayout.PackageFolder is { } folder ? PlatformCons.PathJoin(Application.StreamingAssetsPath, folder) : null;

        /// <summary>A shipped file as a URL for the web-request client; none (logged) for a name that is not plain.</summary>
        public static string? StreamingFileUrl(string fileName) =>
            PackageLayout.PackageFolder is { } folder && IOMgr.PathInFolder(PlatformCons.PathJoin(PlatformCons.streamingAssetsPath, folder), fileName) is { } url
                ? url
                : null;

        /// <summary>A file of the persistent folder as a URL; none (logged) for a name that is not plain.</summary>
        public static string? PersistentFileUrl(string fileName) => IOMgr.PathInFolder(PlatformCons.persistentDataPath, fileName);

        /// <summary>A file of the persistent folder as a plain path; none (logged) for a name that is not plain.</summary>
        public static string? PersistentFilePath(string fileName) => IOMgr.PathInFolder(Application.PersistentDataPath, fileName);

        /// <summary>
        /// The shipped files the first-run unpack copies, in copy order: every bundle of the manifest
        /// in manifest order, then "FileSize.txt", "AssetsConfig.xml", "GameConfig.xml" and
        /// "wesk_lua". A bundle name that is also a fixed file stands twice. Names that are not plain
        /// file names are left out (logged).
        /// </summary>
        public static List<string> ShippedFiles(AssetsConfig manifest)
        {
            ArgumentNullException.ThrowIfNull(manifest);
            var files = new List<string>();
            foreach (var b in manifest.bundleInfo)
            {
                if (IOMgr.PathInFolder("", b.name) is not null)
                {
                    files.Add(b.name!);
                }
            }

            files.AddRange([PackageLayout.FILE_SIZE, AssetsConfig.PATH, PackageLayout.GAME_CONFIG, PackageLayout.WESK_LUA]);
            return files;
        }
    }
}
