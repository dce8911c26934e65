using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform;

namespace Startup;

/// <summary>
/// One hot update installed as a whole. Every verified file (the new "UserConfig.xml" with the
/// new version among them) is first written into the staging folder "update.staging" inside the
/// persistent folder; nothing of the installed set changes meanwhile. The switch then writes the
/// journal "update.staging/journal.json" (the files to move in and the files to delete; the
/// journal appears in one step, so it is either whole or absent), moves each staged file over
/// its target, deletes, and removes the staging folder. A restart after a kill at any point runs
/// <see cref="Recover"/>: with a journal it finishes the switch (each step may be done again),
/// without one it drops the staged files, so the folder holds the old set or the new set whole.
/// </summary>
public sealed class UpdateStage
{
    public const string FolderName = "update.staging";
    public const string JournalName = "journal.json";

    private readonly string persistentDir;
    private readonly List<string> moves = [];
    private readonly List<string> deletions = [];

    /// <summary>Called at each step of the switch with its name; tests end a run there to act out a kill.</summary>
    public static Action<string>? PhaseReached
    {
        get => Hook.Value.PhaseReached;
        set => Hook.Value.PhaseReached = value;
    }

    // The world's (a host's world takes it over from the test that set it before making the host).
    private static readonly PerWorld<PhaseHook> Hook = new();

    /// <summary>A fresh, empty staging folder (what an earlier run left there is dropped).</summary>
    public UpdateStage(string persistentDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentDir);
        this.persistentDir = persistentDir;
        Discard(persistentDir);
        Directory.CreateDirectory(StagingDir);
    }

    public string StagingDir => Path.Combine(persistentDir, FolderName);

    /// <summary>Files staged so far, by their names in the persistent folder.</summary>
    public IReadOnlyList<string> Staged => moves;

    /// <summary>Checks and stages one download (see <see cref="UpdateInstaller.Install"/>); the installed file is untouched.</summary>
    public InstallResult StageDownload(string name, byte[]? bytes, DigestList? digests)
    {
        var result = UpdateInstaller.Install(name, bytes, digests, StagingDir);
        if (result.success)
        {
            Add(moves, result.localName);
            Reached("staged:" + result.localName);
        }

        return result;
    }

    /// <summary>Stages a file the update writes itself ("UserConfig.xml").</summary>
    public void StageFile(string localName, byte[] bytes)
    {
        UpdateInstaller.WriteAtomically(Path.Combine(StagingDir, localName), bytes);
        Add(moves, localName);
    }

    /// <summary>Takes a file already written into the staging folder into the switch, when it is there.</summary>
    public void Adopt(string localName)
    {
        if (File.Exists(Path.Combine(StagingDir, localName)))
        {
            Add(moves, localName);
        }
    }

    /// <summary>Notes a deletion of the switch; false (logged) when the name is not a plain file name or the signed list does not name it.</summary>
    public InstallResult StageDeletion(string name, DigestList? digests)
    {
        Dabuger.Dabug.Log("Delete :" + name);
        if (!HotUpdate.TryGetLocalName(name, out var localName))
        {
            EngineLog.Error("The listed file \"" + name + "\" is refused: its name is not a plain file name.");
            return InstallResult.Fail(name, "", "the file name is not a plain name");
        }

        if (digests is null || !digests.Deletes(name))
        {
            EngineLog.Error("The deletion of \"" + name + "\" is refused: the signed update list does not name it.");
            return InstallResult.Fail(name, localName, "the signed list does not name this deletion");
        }

        if (Directory.Exists(Path.Combine(persistentDir, localName)))
        {
            EngineLog.Error("Not deleted: \"" + localName + "\" is a folder.");
            return InstallResult.Fail(name, localName, "a folder is not deleted");
        }

        Add(deletions, localName);
        return new InstallResult(name, localName, true, null);
    }

    /// <summary>
    /// Switches the staged set in: journal, moves, deletions, then the staging folder goes.
    /// False (logged) when a step fails: the journal then stays, and the next start finishes it.
    /// </summary>
    public bool Commit(string version)
    {
        // A name both installed and deleted: the install wins, as the list's order would have it.
        deletions.RemoveAll(d => moves.Contains(d, StringComparer.Ordinal));
        Reached("staging-done");
        var journal = new JsonObject
        {
            ["version"] = version,
            ["moves"] = new JsonArray([.. moves.Select(m => (JsonNode)m)]),
            ["deletions"] = new JsonArray([.. deletions.Select(d => (JsonNode)d)]),
        };
        try
        {
            UpdateInstaller.WriteAtomically(Path.Combine(StagingDir, JournalName), Encoding.UTF8.GetBytes(journal.ToJsonString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("The update to version " + version + " cannot be switched in (the journal cannot be written: " + e.Message +
                            "); the installed files stay as they were.");
            Discard(persistentDir);
            return false;
        }

        Reached("journal-written");
        return Apply(persistentDir, version, moves, deletions);
    }

    /// <summary>Drops the staged files; the installed set stays as it was.</summary>
    public void Abandon() => Discard(persistentDir);

    /// <summary>
    /// What a start does before it reads the persistent folder: finishes a switch whose journal
    /// is there, or drops staged files without one. False (logged) when a switch cannot be
    /// finished: the folder may then be mixed and must not be used.
    /// </summary>
    public static bool Recover(string persistentDir)
    {
        var staging = Path.Combine(persistentDir, FolderName);
        if (!Directory.Exists(staging))
        {
            return true;
        }

        var journalPath = Path.Combine(staging, JournalName);
        if (!File.Exists(journalPath))
        {
            EngineLog.Warning("An update was cut off before its switch; its staged files are dropped and the installed set stays.");
            Discard(persistentDir);
            return true;
        }

        string version;
        List<string> moves, deletions;
        try
        {
            var journal = StrictJson.Parse(File.ReadAllText(journalPath, Encoding.UTF8)) as JsonObject
                          ?? throw new JsonException("not a JSON object");
            version = (string?)journal["version"] ?? "";
            moves = Names(journal["moves"]);
            deletions = Names(journal["deletions"]);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            EngineLog.Error("The update journal \"" + journalPath + "\" cannot be read (" + e.Message +
                            "); the persistent folder may hold two versions and is not used.");
            return false;
        }

        EngineLog.Warning("An update to version " + version + " was cut off during its switch; the switch is finished now.");
        return Apply(persistentDir, version, moves, deletions);
    }

    private static List<string> Names(JsonNode? node)
    {
        var names = new List<string>();
        foreach (var item in node as JsonArray ?? throw new JsonException("a list of names is missing"))
        {
            var name = (string?)item ?? throw new JsonException("a name is not a text");
            if (!HotUpdate.TryGetLocalName(name, out var local) || local != name)
            {
                throw new JsonException("\"" + name + "\" is not a plain file name");
            }

            names.Add(name);
        }

        return names;
    }

    private static bool Apply(string persistentDir, string version, List<string> moves, List<string> deletions)
    {
        var staging = Path.Combine(persistentDir, FolderName);
        try
        {
            foreach (var name in moves)
            {
                var source = Path.Combine(staging, name);
                var target = Path.Combine(persistentDir, name);
                if (File.Exists(source))
                {
                    File.Move(source, target, overwrite: true);
                }
                else if (!File.Exists(target))
                {
                    throw new IOException("the staged file \"" + name + "\" is gone");
                }

                Reached("moved:" + name);
            }

            Reached("moves-done");
            foreach (var name in deletions)
            {
                File.Delete(Path.Combine(persistentDir, name));
            }

            Reached("deletions-done");
            File.Delete(Path.Combine(staging, JournalName));
            Reached("journal-removed");
            Directory.Delete(staging, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("The switch to version " + version + " stopped (" + e.Message +
                            "); it is finished at the next start, and the persistent folder is not used until then.");
            return false;
        }
    }

    private static void Discard(string persistentDir)
    {
        var staging = Path.Combine(persistentDir, FolderName);
        try
        {
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Cannot remove the staging folder \"" + staging + "\": " + e.Message);
        }
    }

    private static void Add(List<string> names, string name)
    {
        if (!names.Contains(name, StringComparer.Ordinal))
        {
            names.Add(name);
        }
    }

    private static void Reached(string phase) => PhaseReached?.Invoke(phase);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"UpdateStage ({moves.Count} files, {deletions.Count} deletions)");

    private sealed class PhaseHook : CarriedSettings
    {
        internal Action<string>? PhaseReached;
    }
}
