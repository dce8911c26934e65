using Dabuger;
using Platform;

namespace Startup;

/// <summary>How one listed file fared: its name in the list, its name in the persistent folder, and why it failed.</summary>
public sealed record InstallResult(string name, string localName, bool success, string? error)
{
    internal static InstallResult Fail(string name, string localName, string error) => new(name, localName, false, error);
}

/// <summary>
/// Puts hot-update files into the flat persistent folder. A download is written only after its
/// bytes match the signed digest list, first as "name.tmp" and then moved over the target in one
/// step, so the folder never holds a half-written file and a failure leaves the old one as it was.
/// </summary>
public static class UpdateInstaller
{
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// The end of one listed download: a transport error or bytes that fail the check are logged
    /// as "Download URL failure!!! Info:…" and nothing is written; installed bytes log
    /// "Download [name] Success!".
    /// </summary>
    public static InstallResult InstallDownload(string url, string name, string? transportError, byte[]? bytes,
        DigestList? digests, string persistentDir) =>
        Logged(url, name, string.IsNullOrEmpty(transportError)
            ? Install(name, bytes, digests, persistentDir)
            : InstallResult.Fail(name, HotUpdate.TryGetLocalName(name, out var local) ? local : "", transportError));

    /// <summary>The same, staging the checked bytes for the update's switch instead of installing them.</summary>
    public static InstallResult InstallDownload(string url, string name, string? transportError, byte[]? bytes,
        DigestList? digests, UpdateStage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        return Logged(url, name, string.IsNullOrEmpty(transportError)
            ? stage.StageDownload(name, bytes, digests)
            : InstallResult.Fail(name, HotUpdate.TryGetLocalName(name, out var local) ? local : "", transportError));
    }

    private static InstallResult Logged(string url, string name, InstallResult result)
    {
        Dabug.Log(result.success
            ? "Download [" + name + "] Success!"
            : "Download " + url + " failure!!! Info:" + result.error);
        return result;
    }

    /// <summary>Checks and installs the downloaded bytes of the listed file <paramref name="name"/>.</summary>
    public static InstallResult Install(string name, byte[]? bytes, DigestList? digests, string persistentDir)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentException.ThrowIfNullOrEmpty(persistentDir);
        if (!HotUpdate.TryGetLocalName(name, out var localName))
        {
            return RefuseName(name);
        }

        if (bytes is null)
        {
            return InstallResult.Fail(name, localName, "no bytes were received");
        }

        if (digests is null)
        {
            return InstallResult.Fail(name, localName, "no verified digest list");
        }

        if (!digests.Check(name, bytes, out var error))
        {
            return InstallResult.Fail(name, localName, error);
        }

        var target = Path.Combine(persistentDir, localName);
        if (Directory.Exists(target))
        {
            return InstallResult.Fail(name, localName, "a folder stands in the file's place");
        }

        try
        {
            WriteAtomically(target, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return InstallResult.Fail(name, localName, "cannot write: " + e.Message);
        }

        return new InstallResult(name, localName, true, null);
    }

    /// <summary>
    /// Deletes the listed file's plain name from the persistent folder ("Delete :" + name is
    /// logged); a missing file is no error.
    /// Names that are not plain and folders are left alone.
    /// </summary>
    public static InstallResult Delete(string name, string persistentDir)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentException.ThrowIfNullOrEmpty(persistentDir);
        Dabug.Log("Delete :" + name);
        if (!HotUpdate.TryGetLocalName(name, out var localName))
        {
            return RefuseName(name);
        }

        var target = Path.Combine(persistentDir, localName);
        if (Directory.Exists(target))
        {
            EngineLog.Error("Not deleted: \"" + localName + "\" is a folder.");
            return InstallResult.Fail(name, localName, "a folder is not deleted");
        }

        try
        {
            File.Delete(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return InstallResult.Fail(name, localName, "cannot delete: " + e.Message);
        }

        return new InstallResult(name, localName, true, null);
    }

    /// <summary>
    /// Writes <paramref name="target"/> + ".tmp", flushes it to disk and moves it over the target.
    /// On failure the temporary file is removed and the target is untouched.
    /// </summary>
    public static void WriteAtomically(string target, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(target);
        var temp = target + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static InstallResult RefuseName(string name)
    {
        EngineLog.Error("The listed file \"" + name + "\" is refused: its name is not a plain file name.");
        return InstallResult.Fail(name, "", "the file name is not a plain name");
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Cannot remove the temporary file \"" + path + "\": " + e.Message);
        }
    }
}
