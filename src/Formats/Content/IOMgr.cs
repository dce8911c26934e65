
namespace Engine;

/// <summary>
/// File helpers on plain file-system paths. Names that come from outside (the manifest,
/// scripts, servers) are joined under their folder only through <c>PathInFolder</c> (beside the engine),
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

    /// <summary>The part of a path after its last "/" or "\" (the whole text when it has none).</summary>
    public static string FileNameOf(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path[(path.LastIndexOfAny(['/', '\\']) + 1)..];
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
}
