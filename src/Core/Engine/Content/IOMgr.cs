using Dabuger;
using Platform;

namespace Engine;

/// <summary>
/// File helpers on plain file-system paths. Names that come from outside (the manifest,
/// scripts, servers) are joined under their folder only through <see cref="PathInFolder"/>,
/// which takes plain file names only.
/// </summary>
public static class IOMgr
{
    /// <summary>
    /// The one byte that scrambles bundle files. Scrambling only hides the files from casual
    /// reading; it is no protection. The packer and the asset service must use the same value.
    /// </summary>
    public static byte ScrambleKey = 0x5A;

    /// <summary>
    /// True for a bare file name: not empty, no "/" or "\", not "." or "..", not rooted, no
    /// control character.
    /// </summary>
    public static bool IsPlainFileName(string? name) =>
        !string.IsNullOrEmpty(name) && name is not ("." or "..") && name.IndexOfAny(['/', '\\']) < 0 &&
        !Path.IsPathRooted(name) && !name.Any(char.IsControl);

    /// <summary>
    /// <paramref name="folder"/> joined with <paramref name="name"/>, when the name is a plain file
    /// name; otherwise none, with a logged error.
    /// </summary>
    public static string? PathInFolder(string folder, string? name)
    {
        if (!IsPlainFileName(name))
        {
            EngineLog.Error($"IOMgr: refused file name \"{Printable(name)}\" (not a plain file name)");
            return null;
        }

        return PlatformCons.PathJoin(folder, name!);
    }

    /// <summary>The part of a path after its last "/" or "\" (the whole text when it has none).</summary>
    public static string FileNameOf(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path[(path.LastIndexOfAny(['/', '\\']) + 1)..];
    }

    /// <summary>
    /// Joins <paramref name="path"/>, "/" and <paramref name="FolderName"/>, creates that folder
    /// (and missing parents) and returns the joined path; none for a folder name that is not plain.
    /// </summary>
    public static string? CreateFolder(string path, string FolderName)
    {
        var full = PathInFolder(path, FolderName);
        if (full is not null && !Directory.Exists(full))
        {
            Directory.CreateDirectory(full);
        }

        return full;
    }

    /// <summary>Deletes the folder with everything in it, if it exists.</summary>
    public static void DeleteFolder(string fullName)
    {
        if (Directory.Exists(fullName))
        {
            Directory.Delete(fullName, recursive: true);
        }
    }

    /// <summary>Deletes the file if it exists; false when there was none.</summary>
    public static bool DeleteFile(string fullName)
    {
        if (!File.Exists(fullName))
        {
            return false;
        }

        File.Delete(fullName);
        return true;
    }

    /// <summary>
    /// Writes all of <paramref name="b"/> to the file. For <see cref="FileMode.Create"/> and
    /// <see cref="FileMode.CreateNew"/> the bytes go to a temporary file that then takes the
    /// file's place, so a failed write never leaves a half-written or emptied file behind.
    /// Failures go on to the caller.
    /// </summary>
    public static void CreateFile(string fullName, byte[] b, FileMode fmode)
    {
        ArgumentNullException.ThrowIfNull(b);
        if (fmode is not (FileMode.Create or FileMode.CreateNew))
        {
            using var direct = new FileStream(fullName, fmode, FileAccess.Write);
            direct.Write(b);
            direct.Flush(flushToDisk: true);
            return;
        }

        if (fmode == FileMode.CreateNew && File.Exists(fullName))
        {
            throw new IOException($"The file '{fullName}' already exists.");
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(fullName))!;
        var temp = Path.Combine(folder, "." + Path.GetFileName(fullName) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(b);
                fs.Flush(flushToDisk: true);
            }

            File.Move(temp, fullName, overwrite: fmode == FileMode.Create);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    /// <summary>The whole file.</summary>
    public static byte[] ReadFileToBytes(string filePath)
    {
        using var fs = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        var data = new byte[fs.Length];
        var read = 0;
        int n;
        while (read < data.Length && (n = fs.Read(data, read, data.Length - read)) > 0)
        {
            read += n;
        }

        // A file that shrank while being read gives what it held, not trailing zeros.
        return read == data.Length ? data : data[..read];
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

    /// <summary>Every byte combined by exclusive-or with <see cref="ScrambleKey"/>; the same call scrambles and unscrambles.</summary>
    public static byte[] EncDec_XOR(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var key = ScrambleKey;
        var result = new byte[bytes.Length];
        for (var i = 0; i < bytes.Length; i++)
        {
            result[i] = (byte)(bytes[i] ^ key);
        }

        return result;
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

        var scrambled = EncDec_XOR(ReadFileToBytes(fullName));
        Dabug.Log("array = " + scrambled);
        CreateFile(fullName, scrambled, FileMode.Create);
        Dabug.Log("覆盖加密：" + fullName);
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
