using Dabuger;
using Platform;

namespace Engine;

/// <summary>The members of <see cref="IOMgr"/> that need the engine (paths, the log); the rest is a shared format.</summary>
public static class IOMgrEngine
{
    extension(IOMgr)
    {
        /// <summary>
        /// <paramref name="folder"/> joined with <paramref name="name"/>, when the name is a plain file
        /// name; otherwise none, with a logged error.
        /// </summary>
        public static string? PathInFolder(string folder, string? name)
        {
            if (!IOMgr.IsPlainFileName(name))
            {
                EngineLog.Error($"IOMgr: refused file name \"{Printable(name)}\" (not a plain file name)");
                return null;
            }

            return PlatformCons.PathJoin(folder, name!);
        }

        /// <summary>
        /// Joins <paramref name="path"/>, "/" and <paramref name="FolderName"/>, creates that folder
        /// (and missing parents) and returns the joined path; none for a folder name that is not plain.
        /// </summary>
        public static string? CreateFolder(string path, string FolderName)
        {
            var full = IOMgr.PathInFolder(path, FolderName);
            if (full is not null && !Directory.Exists(full))
            {
                Directory.CreateDirectory(full);
            }

            return full;
        }

        /// <summary>
        /// Empties the app's persistent folder, keeping the folder itself. Any other target (an empty
        /// path, a root, the home folder, any folder but the persistent one) is refused with a logged
        /// error and gives false. A folder that does not exist gives true. A failure on the way stops
        /// the clearing, is written to the engine log as "Exception:" + its text and gives false.
        /// </summary>
        public static bool ClearDirectory(string strPath)
        {
            strPath = (strPath ?? "").Trim();
            if (ClearRefusal(strPath) is { } reason)
            {
                EngineLog.Error($"ClearDirectory: refused to clear \"{Printable(strPath)}\": {reason}");
                return false;
            }

            try
            {
                if (!Directory.Exists(strPath))
                {
                    return true;
                }

                var folder = new DirectoryInfo(strPath);
                var subfolders = folder.GetDirectories();
                var files = folder.GetFiles();
                foreach (var f in files)
                {
                    f.Delete();
                }

                foreach (var d in subfolders)
                {
                    // A linked folder goes as a link; what it points to is not ours.
                    if (d.LinkTarget is not null)
                    {
                        d.Delete();
                    }
                    else
                    {
                        d.Delete(recursive: true);
                    }
                }

                return true;
            }
            catch (Exception e)
            {
                EngineLog.Error("Exception:" + e.Message);
                return false;
            }
        }

        /// <summary>
        /// Scrambles a file in place while <see cref="Cons.isENC"/> is on; does nothing otherwise or
        /// when the file does not exist. The scrambled bytes replace the file in one step, so the
        /// file is never missing or half-written.
        /// </summary>
        public static void Enc_XORCreateFile(string fullName)
        {
            if (!Cons.isENC || !File.Exists(fullName))
            {
                return;
            }

            var scrambled = IOMgr.EncDec_XOR(IOMgr.ReadFileToBytes(fullName));
            Dabug.Log("array = " + scrambled);
            IOMgr.CreateFile(fullName, scrambled, FileMode.Create);
            Dabug.Log("覆盖加密：" + fullName);
        }
    }

    private static string? ClearRefusal(string path)
    {
        if (path.Length == 0)
        {
            return "empty path";
        }

        string full;
        try
        {
            full = Normalize(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "not a valid path";
        }

        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (string.Equals(full, Normalize(Path.GetPathRoot(full) ?? full), comparison))
        {
            return "a file-system root";
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0 && string.Equals(full, Normalize(home), comparison))
        {
            return "the home folder";
        }

        return string.Equals(full, Normalize(Application.PersistentDataPath), comparison)
            ? null
            : "only the app's persistent folder may be emptied";
    }

    private static string Normalize(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "";
        return full.Length > root.Length ? full.TrimEnd('/', Path.DirectorySeparatorChar) : full;
    }

    private static string Printable(string? text) =>
        text is null ? "null" : string.Concat(text.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
}
