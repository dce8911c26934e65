namespace Platform;

/// <summary>
/// An open bundle: a set of assets under their "Assets/..." paths, read from one bundle file
/// (<see cref="BundleFile"/>). Lookups ignore letter case ("Assets/UI/a.prefab" and
/// "assets/ui/A.PREFAB" name the same asset), since asset names reach us from scripts and
/// manifests written by hand; a template may be named with or without ".prefab".
/// A bundle whose file is broken does not open at all: the open returns none and logs why.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    // The open bundles are the world's: a world that ends unloads those still open in it.
    private static readonly PerWorld<OpenBundles> OpenInWorld = new();

    // The list of the world this bundle was opened in.
    private OpenBundles? registry;

    private readonly Dictionary<string, Entry> entries;
    private readonly string[] names;

    private AssetBundle(string name, List<(BundleEntry Stored, EngineObject Asset)> assets)
        : base(name)
    {
        entries = new Dictionary<string, Entry>(StringComparer.OrdinalIgnoreCase);
        foreach (var (stored, asset) in assets)
        {
            entries.Add(stored.Path, new Entry(stored.Kind, asset));
        }

        names = assets.Select(a => a.Stored.Path).ToArray();
    }

    /// <summary>Opens a bundle file; none (with a logged error) when it is missing or broken.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"AssetBundle: cannot read \"{path}\": {e.Message}");
            return null;
        }

        return Open(data, path);
    }

    /// <summary>Opens a bundle from its file bytes; none (with a logged error) when they are broken.</summary>
    public static AssetBundle? LoadFromMemory(byte[] binary) => Open(binary, "memory");

    /// <summary>Opens a bundle or says why it cannot; nothing is logged.</summary>
    public static AssetBundle? TryLoadFromMemory(byte[] binary, out string? error)
    {
        try
        {
            var (name, stored) = BundleFile.Read(binary ?? throw new BundleFormatException("no data"));
            var assets = new List<(BundleEntry, EngineObject)>(stored.Count);
            foreach (var e in stored)
            {
                try
                {
                    assets.Add((e, AssetKinds.Create(e.Kind, e.Path, e.Payload)));
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    throw new BundleFormatException($"asset \"{e.Path}\": {ex.Message}");
                }
            }

            var bundle = new AssetBundle(name, assets);
            bundle.registry = OpenInWorld.Value;
            bundle.registry.Add(bundle);

            error = null;
            return bundle;
        }
        catch (BundleFormatException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Bundles opened and not yet unloaded.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => OpenInWorld.Value.All();

    /// <summary>The bundle's name as written into its file.</summary>
    public string name => Name;

    /// <summary>Every asset path, as stored (sorted, original letter case).</summary>
    public string[] GetAllAssetNames() => (string[])names.Clone();

    public bool Contains(string path) => !IsDestroyed && Find(path, typeof(EngineObject)) is not null;

    /// <summary>The asset at that path, of any kind; none when missing.</summary>
    public EngineObject? LoadAsset(string path) => LoadAsset(path, typeof(EngineObject));

    /// <summary>
    /// The asset at that path when it is of <paramref name="type"/> (or derives from it); none
    /// otherwise. Asked for as a <see cref="GameObject"/>, a template gives its template-object
    /// original (see <see cref="TemplateObjects"/>).
    /// </summary>
    public EngineObject? LoadAsset(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed)
        {
            EngineLog.Warning($"AssetBundle: \"{Name}\" is unloaded; cannot load \"{path}\"");
            return null;
        }

        // A template asked for as a scene object is its template-object original.
        var asObject = type == typeof(GameObject);
        if (path is null || Find(path, asObject ? typeof(Template) : type) is not { } entry)
        {
            return null;
        }

        entry.Handed = true;
        return asObject ? TemplateObjects.OriginalOf((Template)entry.Asset, (p, t) => TemplateObjects.ResolveAsset(p, t, this)) : entry.Asset;
    }

    public T? LoadAsset<T>(string path)
        where T : EngineObject => LoadAsset(path, typeof(T)) as T;

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every object loaded from
    /// it is destroyed and compares as none; without, those objects stay alive and usable, and only
    /// the bundle itself goes. Either way the bundle compares as none afterwards.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed)
        {
            return;
        }

        registry?.Remove(this);

        foreach (var entry in entries.Values)
        {
            if (unloadAllLoadedObjects || !entry.Handed)
            {
                Destroy(entry.Asset);
            }
        }

        entries.Clear();
        MarkDestroyed();
    }

    /// <summary>Destroys an unloaded asset with what was made from it (an atlas's texture, a template's original).</summary>
    internal static void Destroy(EngineObject asset)
    {
        if (asset is SpriteAtlas atlas)
        {
            atlas.texture.MarkDestroyed();
        }
        else if (asset is Template template)
        {
            TemplateObjects.DestroyOriginal(template);
        }

        asset.DestroyNow();
    }

    private Entry? Find(string path, Type type)
    {
        path = path.Replace('\\', '/');
        if (entries.TryGetValue(path, out var entry) && type.IsInstanceOfType(entry.Asset))
        {
            return entry;
        }

        // Templates are named with or without their extension.
        if (type.IsAssignableFrom(typeof(Template)) && entries.TryGetValue(path + ".prefab", out entry) &&
            entry.Kind == AssetKind.Template)
        {
            return entry;
        }

        return null;
    }

    private static AssetBundle? Open(byte[] data, string source)
    {
        var bundle = TryLoadFromMemory(data, out var error);
        if (bundle is null)
        {
            EngineLog.Error($"AssetBundle: cannot open bundle from {source}: {error}");
        }

        return bundle;
    }

    private sealed class Entry(AssetKind kind, EngineObject asset)
    {
        public AssetKind Kind { get; } = kind;

        public EngineObject Asset { get; } = asset;

        // Handed out by a load: survives an unload that keeps loaded objects.
        public bool Handed { get; set; }
    }

    private sealed class OpenBundles : IDisposable
    {
        private readonly Lock gate = new();
        private readonly List<AssetBundle> bundles = [];

        public void Add(AssetBundle bundle)
        {
            lock (gate)
            {
                bundles.Add(bundle);
            }
        }

        public void Remove(AssetBundle bundle)
        {
            lock (gate)
            {
                bundles.Remove(bundle);
            }
        }

        public AssetBundle[] All()
        {
            lock (gate)
            {
                return [.. bundles];
            }
        }

        // The world's end: what was opened in it and never unloaded goes with it.
        public void Dispose()
        {
            foreach (var bundle in All())
            {
                bundle.Unload(true);
            }
        }
    }
}
