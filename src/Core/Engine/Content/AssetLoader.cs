using System.Collections;
using Dabuger;
using Platform;
using Platform.Lua;
using Platform.Ui;

namespace Engine;

/// <summary>One open bundle and the opens of it not yet matched by a release.</summary>
public class AssetBundleData
{
    public AssetBundleData(AssetBundle bundle)
    {
        this.bundle = bundle;
        refCount = 1;
    }

    public AssetBundle bundle;

    public int refCount;
}

/// <summary>
/// The single asset service, on the persistent root object "DontDestroy". It keeps the
/// dependency tables built from the manifest, the open bundles with a reference count each, and
/// the cache of loaded assets by name (until <see cref="cleanOpenedAssets"/>). Assets are named
/// by their path below the asset root ("Arts/UIRoot/UIRoot.prefab"; templates also without
/// ".prefab"), bundles by their lower-case manifest names; bundle files are read from the
/// persistent folder. Everything runs on the main thread.
/// </summary>
public class AssetLoader : MonoBehaviour
{
    // The world's own: a test's host world has its own service.
    private static readonly WorldSlot<AssetLoader> Slot = new();

    public static AssetLoader? instance
    {
        get => Slot.Value;
        set => Slot.Value = value;
    }

    /// <summary>Asset name as the caller gave it → loaded object (none cached too).</summary>
    public Dictionary<string, EngineObject?> openedAssets = new(StringComparer.Ordinal);

    /// <summary>"Assets/" + asset name → the bundle holding it.</summary>
    public Dictionary<string, string?> assetDic = new(StringComparer.Ordinal);

    /// <summary>Bundle → its direct dependencies (the manifest's own lists); only bundles that have some.</summary>
    public Dictionary<string, List<string>> bundleDepDic = new(StringComparer.Ordinal);

    public AssetsConfig? assetsConfig;

    public Dictionary<string, AssetBundleData> openedBundles = new(StringComparer.Ordinal);

    /// <summary>Bundles <see cref="CleanUp"/> never unloads.</summary>
    public Dictionary<string, bool> commonBundles = new(StringComparer.Ordinal);

    /// <summary>Bundles whose unloading leaves the objects loaded from them alive.</summary>
    public Dictionary<string, bool> unloadFalseBundles = new(StringComparer.Ordinal);

    /// <summary>Bundle → itself followed by everything it depends on, each once, depth first.</summary>
    public Dictionary<string, List<string>> bundleAllDepDic = new(StringComparer.Ordinal);

    // Bundles the synchronous open is opening right now, so a dependency cycle ends instead of recursing forever.
    private readonly List<string> syncOpening = [];
    private readonly HashSet<string> syncOnPath = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedCycles = new(StringComparer.Ordinal);

    /// <summary>The dependency graph over <see cref="bundleDepDic"/> and <see cref="bundleAllDepDic"/>.</summary>
    private BundleGraph Graph => new(bundleDepDic, bundleAllDepDic);

    /// <summary>The open bundles and their marks over <see cref="openedBundles"/>, <see cref="commonBundles"/> and <see cref="unloadFalseBundles"/>.</summary>
    private BundleCache Cache => new(openedBundles, commonBundles, unloadFalseBundles);

    /// <summary>Hands over a loaded asset (or none).</summary>
    public delegate void OACallback(EngineObject? asset);

    /// <summary>The registered service; never creates one.</summary>
    public static AssetLoader? Instance => instance;

    protected override void Awake() => Slot.Claim(this);

    // ---- loading assets -----------------------------------------------------------------

    /// <summary>
    /// The cached load of an asset by name and engine type; none when the manifest does not hold
    /// it or its bundle cannot supply it (a bundle that lacks it caches the none).
    /// </summary>
    public EngineObject? loadAsset(string name, Type assetType)
    {
        if (name is null)
        {
            return null;
        }

        if (openedAssets.TryGetValue(name, out var cached))
        {
            return cached;
        }

        var path = "Assets/" + name;
        var bundleName = getAssetDep(path);
        if (string.IsNullOrEmpty(bundleName) && IsTemplateType(assetType) &&
            !name.EndsWith(".prefab", StringComparison.OrdinalIgnoreCase))
        {
            path += ".prefab";
            bundleName = getAssetDep(path);
        }

        if (string.IsNullOrEmpty(bundleName))
        {
            return null;
        }

        var bundle = OpenBundleSync(bundleName);
        if (bundle is null)
        {
            return null;
        }

        var asset = bundle.LoadAsset(path, assetType);
        openedAssets[name] = asset;
        return asset;
    }

    /// <summary>The load of a template object by name.</summary>
    public EngineObject? loadAsset(string name) => loadAsset(name, typeof(GameObject));

    /// <summary>An interface sound: "Audio/Outsound/" + name + ".mp3".</summary>
    public AudioClip? loadSoundClip(string name) => loadAsset("Audio/Outsound/" + name + ".mp3", typeof(AudioClip)) as AudioClip;

    /// <summary>A music track: "Audio/Music/" + name + ".mp3".</summary>
    public AudioClip? loadMusicClip(string name) => loadAsset("Audio/Music/" + name + ".mp3", typeof(AudioClip)) as AudioClip;

    /// <summary>
    /// The UI toolkit's atlas component of the template object <see cref="loadAsset(string)"/>
    /// yields, ready to be a sprite's atlas; none when the name yields no template object or
    /// the template has no atlas component.
    /// </summary>
    public UIAtlas? loadAssetAtlas(string name) => loadAsset(name) is GameObject template ? template.GetComponent<UIAtlas>() : null;

    /// <summary>A template object from the built-in resource folder; no bundle, no cache.</summary>
    public GameObject? loadResources(string name) => Resources.Load(name, typeof(GameObject)) as GameObject;

    private static bool IsTemplateType(Type t) => t == typeof(GameObject) || t == typeof(Template);

    // ---- manifest and dependencies ------------------------------------------------------

    /// <summary>Reads the manifest of the persistent folder and builds the asset and dependency tables.</summary>
    public IEnumerator initDep()
    {
        Dabug.Log("init");
        assetsConfig = new AssetsConfig();
        // Run inline rather than as a routine of its own, so a caller stepping this routine by hand waits for the read too.
        var load = assetsConfig.Load(LoadType.TEMP);
        while (load.MoveNext())
        {
            yield return load.Current;
        }

        Graph.Build(assetsConfig.bundleInfo);
        assetDic.Clear();
        foreach (var a in assetsConfig.assetInfo)
        {
            if (a.name is not null)
            {
                assetDic[a.name] = a.bundleName is null ? null : BundleGraph.NameOf(a.bundleName);
            }
        }

        Dabug.Log("init end");
    }

    /// <summary>
    /// Most closure entries <see cref="initAllDep"/> computes ahead: a manifest of very long
    /// chains would need memory quadratic in its length, so past this the remaining closures are
    /// computed when first asked for (<see cref="GetBundleDep2"/>), each once.
    /// </summary>
    public const int EagerClosureBudget = 8_000_000;

    /// <summary>Computes the closure of every bundle that has dependencies (see <see cref="EagerClosureBudget"/>).</summary>
    public void initAllDep()
    {
        var deferred = Graph.ComputeAll(EagerClosureBudget);
        if (deferred > 0)
        {
            EngineLog.Warning("AssetLoader: the bundle dependencies are very deep; the closures of " + deferred +
                              " bundles are computed when they are first opened.");
        }
    }

    /// <summary>The direct dependencies of a bundle, or none.</summary>
    public List<string>? GetBundleDep(string bundleName) => bundleName is null ? null : Graph.Direct(BundleGraph.NameOf(bundleName));

    /// <summary>
    /// The closure of a bundle (itself first); a bundle without dependencies is its own closure.
    /// A bundle whose closure was left to its first lookup gets it computed now, once.
    /// </summary>
    public List<string> GetBundleDep2(string bundleName) => Graph.Closure(BundleGraph.NameOf(bundleName ?? ""));

    /// <summary>The manifest's bundle names that begin with <paramref name="name"/> in lower case, in manifest order.</summary>
    public List<string> GetBundleListStartWith(string name)
    {
        var prefix = BundleGraph.NameOf(name ?? "");
        var list = new List<string>();
        foreach (var b in assetsConfig?.bundleInfo ?? [])
        {
            if (b.name is not null && BundleGraph.NameOf(b.name) is var bundle && bundle.StartsWith(prefix, StringComparison.Ordinal))
            {
                list.Add(bundle);
            }
        }

        return list;
    }

    private string? getAssetDep(string assetPath) => assetDic.TryGetValue(assetPath, out var bundle) ? bundle : null;

    // ---- opening bundles ----------------------------------------------------------------

    /// <summary>
    /// Opens a bundle at once, its dependencies first (depth first), reading the file with a
    /// blocking request; none when it cannot be read or decoded. An open bundle is returned as it
    /// is; the reference count is not changed.
    /// </summary>
    public AssetBundle? OpenBundleSync(string name)
    {
        if (name is null)
        {
            return null;
        }

        name = BundleGraph.NameOf(name);
        if (Cache.Get(name) is { } open)
        {
            return open;
        }

        if (syncOnPath.Contains(name))
        {
            ReportCycle(name);
            return null;
        }

        // Dependencies first, depth first, walked with a stack of frames (bundle, next dependency)
        // rather than by recursion, so a long chain cannot exhaust the thread's stack.
        var bottom = syncOpening.Count;
        var next = new List<int>();
        Enter(name, next);
        try
        {
            AssetBundle? result = null;
            while (syncOpening.Count > bottom)
            {
                var top = syncOpening.Count - 1;
                var current = syncOpening[top];
                var deps = GetBundleDep(current);
                if (deps is not null && next[top - bottom] < deps.Count)
                {
                    var dep = deps[next[top - bottom]++];
                    if (dep is null || Cache.IsOpen(dep))
                    {
                        continue;
                    }

                    if (syncOnPath.Contains(dep))
                    {
                        ReportCycle(dep);
                        continue;
                    }

                    Enter(dep, next);
                    continue;
                }

                result = ReadBundleSync(current);
                syncOnPath.Remove(current);
                syncOpening.RemoveAt(top);
                next.RemoveAt(top - bottom);
            }

            return result;
        }
        finally
        {
            for (var i = syncOpening.Count - 1; i >= bottom; i--)
            {
                syncOnPath.Remove(syncOpening[i]);
                syncOpening.RemoveAt(i);
            }
        }
    }

    private void Enter(string name, List<int> next)
    {
        syncOpening.Add(name);
        syncOnPath.Add(name);
        next.Add(0);
    }

    /// <summary>Reads and records one bundle file (its dependencies are the caller's business).</summary>
    private AssetBundle? ReadBundleSync(string name)
    {
        if (Cache.Get(name) is { } open)
        {
            return open;
        }

        using var request = BundleRequest(name, out var handler);
        if (request is null)
        {
            return null;
        }

        request.WaitForCompletion();
        if (request.Error is not null || !HasBytes(request))
        {
            return null;
        }

        var bundle = handler!.assetBundle;
        if (bundle is null)
        {
            return null;
        }

        Cache.Add(name, bundle);
        return bundle;
    }

    /// <summary>Stepwise: opens the bundle and then every member of its closure, one after another.</summary>
    public IEnumerator OpenBundle(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            yield break;
        }

        foreach (var member in GetBundleDep2(name).ToArray())
        {
            // A member already open only gains a count: no frame is spent on it.
            var open = StartCoroutine(OpenBundleReal(member));
            if (!open.IsDone)
            {
                yield return open;
            }
        }
    }

    /// <summary>Stepwise: opens one bundle, or counts one more reference to it when it is open.</summary>
    public IEnumerator OpenBundleReal(string name)
    {
        if (name is null)
        {
            yield break;
        }

        name = BundleGraph.NameOf(name);
        if (Cache.Retain(name))
        {
            yield break;
        }

        var request = BundleRequest(name, out var handler);
        if (request is null)
        {
            yield break;
        }

        try
        {
            request.Send();
            yield return request;

            // Driven by hand rather than by the frame loop: finish the read here.
            request.WaitForCompletion();
            if (request.Error is not null)
            {
                Dabug.LogError("Failed to open bundle " + name + ", Error:" + request.Error);
                yield break;
            }

            // Another open may have recorded it while this one waited for the file.
            if (!HasBytes(request) || Cache.IsOpen(name))
            {
                yield break;
            }

            if (handler!.assetBundle is { } bundle)
            {
                Cache.Add(name, bundle);
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Stepwise: opens every manifest bundle whose name begins with <paramref name="name"/> in lower case.</summary>
    public IEnumerator OpenBundleStartWith(string name)
    {
        foreach (var bundle in GetBundleListStartWith(name))
        {
            yield return StartCoroutine(OpenBundle(bundle));
        }
    }

    /// <summary>Stepwise: opens the bundle that holds the asset, if the manifest names one.</summary>
    public IEnumerator OpenAssetBundle(string name)
    {
        var bundle = getAssetDep("Assets/" + name);
        if (!string.IsNullOrEmpty(bundle))
        {
            yield return StartCoroutine(OpenBundle(bundle));
        }
    }

    /// <summary>Stepwise: opens the asset's bundle, then loads the asset as a template object and hands it to <paramref name="func"/> once.</summary>
    public IEnumerator OpenAssetCallback(string name, OACallback func)
    {
        ArgumentNullException.ThrowIfNull(func);
        var bundle = getAssetDep("Assets/" + name);
        if (!string.IsNullOrEmpty(bundle))
        {
            yield return StartCoroutine(OpenBundle(bundle));
        }

        func(loadAsset(name));
    }

    /// <summary>
    /// The scripts' form of <see cref="OpenAssetCallback"/>: starts it on this service with a
    /// callback that calls <paramref name="func"/> with (<paramref name="luaObj"/>, asset or nil)
    /// through the Lua host. Returns at once.
    /// </summary>
    public void OpenAssetCallBackForLua(string name, LuaTable luaObj, LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(func);
        StartCoroutine(OpenAssetCallback(name, asset => CallLua(func, [luaObj, asset])));
    }

    private static void CallLua(LuaFunction func, object?[] args) => ScriptCalls.Call(func, args);

    /// <summary>A read of the bundle's file in the persistent folder; none for a name that is no plain file name (logged).</summary>
    private static WebRequest? BundleRequest(string name, out DownloadHandlerAssetBundle? handler)
    {
        handler = null;
        var url = PackageLayout.PersistentFileUrl(name);
        if (url is null)
        {
            return null;
        }

        handler = new DownloadHandlerAssetBundle(bytes => Cons.isENC ? IOMgr.EncDec_XOR(bytes) : bytes);
        var request = WebRequest.Get(url);
        request.DownloadHandler = handler;
        return request;
    }

    // A scrambled file that reads as empty counts as missing.
    private static bool HasBytes(WebRequest request) => !Cons.isENC || request.Bytes is { Length: > 0 };

    private void ReportCycle(string name)
    {
        var cycle = syncOpening.SkipWhile(n => n != name).Append(name).ToList();
        var key = string.Join(" -> ", cycle.Skip(1).Order(StringComparer.Ordinal));
        if (reportedCycles.Add(key))
        {
            EngineLog.Error("AssetLoader: the bundle dependencies form a cycle (" + string.Join(" -> ", cycle) +
                "); the bundles are opened without waiting for each other.");
        }
    }

    // ---- marking and releasing ----------------------------------------------------------

    /// <summary>Marks the closure of the bundle (name in lower case) as never unloaded by <see cref="CleanUp"/>.</summary>
    public void AddCommonBundle(string name) => Cache.MarkCommon(GetBundleDep2(name ?? ""));

    /// <summary>Marks the closure of the bundle (name in lower case) as keeping its loaded objects when unloaded.</summary>
    public void AddUnloadFalseBundle(string name) => Cache.MarkKeepObjects(GetBundleDep2(name ?? ""));

    /// <summary>Releases one reference of every member of an open, not common bundle's closure.</summary>
    public void CleanBundle(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName))
        {
            return;
        }

        bundleName = BundleGraph.NameOf(bundleName);
        if (!Cache.IsOpen(bundleName) || Cache.IsCommon(bundleName))
        {
            return;
        }

        foreach (var member in GetBundleDep2(bundleName).ToArray())
        {
            Cache.Release(member);
        }
    }

    /// <summary>Releases one reference; the last one unloads the bundle.</summary>
    public void CleanBundleReal(string bundleName)
    {
        if (bundleName is not null)
        {
            Cache.Release(BundleGraph.NameOf(bundleName));
        }
    }

    /// <summary>Releases the bundle of an asset, then the assets nothing references; the cache stays.</summary>
    public void CleanBundleByAssetName(string assetName)
    {
        var bundle = getAssetDep("Assets/" + assetName);
        if (bundle is not null)
        {
            CleanBundle(bundle);
        }

        Resources.UnloadUnusedAssets();
    }

    /// <summary>Unloads every open bundle that is not common, whatever its count; the cache stays.</summary>
    public void CleanUp() => Cache.UnloadAllButCommon();

    /// <summary>Forgets the common marks, then unloads every open bundle.</summary>
    public void UnloadAll()
    {
        Cache.ForgetCommon();
        CleanUp();
    }

    /// <summary>Empties the asset cache, then releases the assets nothing references.</summary>
    public void cleanOpenedAssets()
    {
        openedAssets.Clear();
        Resources.UnloadUnusedAssets();
    }
}
