namespace Platform;

/// <summary>
/// The built-in resource folder: assets loaded by path without extension
/// ("ScenePrefabs/BattleManager" finds "ScenePrefabs/BattleManager.prefab"; the path with its
/// extension finds it too), straight from a
/// folder on disk, without bundles. Path segments match ignoring letter case, like bundle
/// lookups. Paths that would leave the folder ("..", rooted paths) are refused.
/// </summary>
/// <remarks>
/// Holding: a loaded asset is held by the folder's cache, so loading the same path again gives
/// the same object. <see cref="UnloadUnusedAssets"/> drops those holds: what the game still
/// references stays alive and is found again by the next load; what nothing references is left
/// to the garbage collector, and the next load reads the file anew. Nothing that is still
/// referenced is ever destroyed; only <see cref="UnloadAsset"/> destroys.
/// </remarks>
public static class Resources
{
    // The folder and its cache are the world's: a host's world takes the folder over from the
    // code that set it before making the host, and starts with an empty cache.
    private static readonly PerWorld<Folder> Current = new();

    /// <summary>The folder behind the resources; defaults to "Resources" beside the program.</summary>
    public static string RootPath
    {
        get
        {
            var folder = Current.Value;
            return folder.RootPath ??= Path.Combine(AppContext.BaseDirectory, "Resources");
        }

        set
        {
            var folder = Current.Value;
            lock (folder.Gate)
            {
                folder.RootPath = value;
                folder.Held.Clear();
                folder.Released.Clear();
            }
        }
    }

    /// <summary>Number of assets the cache holds; for tests and diagnostics.</summary>
    public static int HeldCount
    {
        get
        {
            var (gate, held, _) = Current.Value;
            lock (gate)
            {
                return held.Count;
            }
        }
    }

    /// <summary>The first asset at that path (any kind), or none.</summary>
    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    public static T? Load<T>(string path)
        where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>
    /// The asset at that path (without extension) of <paramref name="type"/>, or none. When several
    /// files share the path, the first in name order whose kind fits is taken. Asked for as a
    /// <see cref="GameObject"/>, a template gives its template-object original.
    /// </summary>
    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);

        // A template asked for as a scene object is its template-object original.
        if (type == typeof(GameObject))
        {
            return Load(path, typeof(Template)) is Template template
                ? TemplateObjects.OriginalOf(template, (p, t) => TemplateObjects.ResolveAsset(p, t, null))
                : null;
        }

        if (ResolveFolder(path, out var folder, out var stem) is false)
        {
            return null;
        }

        if (folder is null || !Directory.Exists(folder))
        {
            return null;
        }

        // Named without extension as usual, or with it (templates are often named with ".prefab").
        var candidates = Directory.EnumerateFiles(folder)
            .Where(f => string.Equals(Path.GetFileNameWithoutExtension(f), stem, StringComparison.OrdinalIgnoreCase) ||
                string.Equals(Path.GetFileName(f), stem, StringComparison.OrdinalIgnoreCase))
            .Where(f => AssetKinds.FromExtension(f) is { } k && type.IsAssignableFrom(AssetKinds.ClassOf(k)))
            .OrderBy(f => Path.GetFileNameWithoutExtension(f) == stem || Path.GetFileName(f) == stem ? 0 : 1)
            .ThenBy(f => f, StringComparer.Ordinal);
        foreach (var file in candidates)
        {
            var asset = LoadFile(file);
            if (asset is not null)
            {
                return asset;
            }
        }

        return null;
    }

    /// <summary>Releases the folder's holds on loaded assets (see the class remarks).</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var (gate, held, released) = Current.Value;
        lock (gate)
        {
            foreach (var (file, asset) in held)
            {
                released[file] = new WeakReference<EngineObject>(asset);
            }

            held.Clear();
            foreach (var dead in released.Where(r => !r.Value.TryGetTarget(out var a) || !EngineObject.IsAlive(a)).Select(r => r.Key).ToList())
            {
                released.Remove(dead);
            }
        }

        return new DoneOperation();
    }

    /// <summary>Destroys one asset loaded from the folder; it compares as none afterwards.</summary>
    public static void UnloadAsset(EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var (gate, held, _) = Current.Value;
        lock (gate)
        {
            foreach (var key in held.Where(h => ReferenceEquals(h.Value, asset)).Select(h => h.Key).ToList())
            {
                held.Remove(key);
            }
        }

        AssetBundle.Destroy(asset);
    }

    private static EngineObject? LoadFile(string file)
    {
        var (gate, held, released) = Current.Value;
        lock (gate)
        {
            if (held.TryGetValue(file, out var found) && EngineObject.IsAlive(found))
            {
                return found;
            }

            if (released.TryGetValue(file, out var weak) && weak.TryGetTarget(out var alive) && EngineObject.IsAlive(alive))
            {
                released.Remove(file);
                held[file] = alive;
                return alive;
            }
        }

        EngineObject asset;
        try
        {
            var kind = AssetKinds.FromExtension(file)!.Value;
            asset = AssetKinds.Create(kind, file, AssetKinds.PayloadFromFile(file, kind));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error($"Resources: cannot load \"{file}\": {e.Message}");
            return null;
        }

        lock (gate)
        {
            held[file] = asset;
        }

        return asset;
    }

    // Finds the folder of a resource path, matching each folder name ignoring letter case.
    // False when the path is refused (logged); a folder of none when it does not exist.
    private static bool ResolveFolder(string path, out string? folder, out string stem)
    {
        folder = null;
        stem = "";
        var parts = (path ?? "").Replace('\\', '/').Split('/');
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) ||
            parts.Any(p => p is "" or "." or ".." || p.Any(char.IsControl)))
        {
            EngineLog.Error($"Resources: refused path \"{path}\"");
            return false;
        }

        var current = RootPath;
        foreach (var part in parts[..^1])
        {
            var exact = Path.Combine(current, part);
            if (Directory.Exists(exact))
            {
                current = exact;
                continue;
            }

            var match = Directory.Exists(current)
                ? Directory.EnumerateDirectories(current)
                    .Where(d => string.Equals(Path.GetFileName(d), part, StringComparison.OrdinalIgnoreCase))
                    .OrderBy(d => d, StringComparer.Ordinal).FirstOrDefault()
                : null;
            if (match is null)
            {
                return true;
            }

            current = match;
        }

        folder = current;
        stem = parts[^1];
        return true;
    }

    private sealed class DoneOperation : AsyncOperation
    {
        public DoneOperation() => Complete();
    }

    private sealed class Folder : ICarriedState
    {
        internal readonly object Gate = new();
        internal readonly Dictionary<string, EngineObject> Held = new(StringComparer.Ordinal);
        internal readonly Dictionary<string, WeakReference<EngineObject>> Released = new(StringComparer.Ordinal);
        internal string? RootPath;

        public object CarryOver() => new Folder { RootPath = RootPath };

        internal void Deconstruct(out object gate, out Dictionary<string, EngineObject> held, out Dictionary<string, WeakReference<EngineObject>> released) =>
            (gate, held, released) = (Gate, Held, Released);
    }
}
