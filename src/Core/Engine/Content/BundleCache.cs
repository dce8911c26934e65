using Platform;

namespace Engine;

/// <summary>
/// The open bundles with their reference counts and the two marks (common: never unloaded by a
/// clean-up; unload-false: unloading keeps the objects loaded from it). Works on the asset
/// service's own tables. No scene or Lua code: tested as tables.
/// </summary>
public readonly struct BundleCache(
    Dictionary<string, AssetBundleData> open, Dictionary<string, bool> common, Dictionary<string, bool> keepObjects)
{
    public bool IsOpen(string name) => open.ContainsKey(name);

    /// <summary>The open bundle, or none; the count does not change.</summary>
    public AssetBundle? Get(string name) => open.TryGetValue(name, out var data) ? data.bundle : null;

    /// <summary>Counts one more open of a bundle that is open; false when it is not.</summary>
    public bool Retain(string name)
    {
        if (!open.TryGetValue(name, out var data))
        {
            return false;
        }

        data.refCount++;
        return true;
    }

    /// <summary>Records a bundle just read, with one reference.</summary>
    public void Add(string name, AssetBundle bundle) => open[name] = new AssetBundleData(bundle);

    /// <summary>Releases one reference; the last one unloads the bundle.</summary>
    public void Release(string name)
    {
        if (!open.TryGetValue(name, out var data))
        {
            return;
        }

        if (data.refCount < 2)
        {
            Unload(name, data);
        }
        else
        {
            data.refCount--;
        }
    }

    /// <summary>Unloads every open bundle that is not common, whatever its count.</summary>
    public void UnloadAllButCommon()
    {
        foreach (var (name, data) in open.ToArray())
        {
            if (!common.ContainsKey(name))
            {
                Unload(name, data);
            }
        }
    }

    public bool IsCommon(string name) => common.ContainsKey(name);

    public void MarkCommon(IEnumerable<string> names) => Mark(common, names);

    public void MarkKeepObjects(IEnumerable<string> names) => Mark(keepObjects, names);

    public void ForgetCommon() => common.Clear();

    private static void Mark(Dictionary<string, bool> set, IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            set.TryAdd(name, true);
        }
    }

    private void Unload(string name, AssetBundleData data)
    {
        data.bundle.Unload(!keepObjects.ContainsKey(name));
        open.Remove(name);
    }
}
