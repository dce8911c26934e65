namespace Engine;

/// <summary>
/// The bundles' dependency graph as the manifest gives it: the direct dependencies of each bundle
/// and the closures (a bundle first, then everything it depends on, each once, depth first; a cycle
/// ends where it closes). Works on the asset service's own tables, so what the service shows is
/// what the graph holds. Bundle names are lower case: <see cref="NameOf"/> is the one door.
/// No scene or Lua code: tested as tables.
/// </summary>
public readonly struct BundleGraph(Dictionary<string, List<string>> direct, Dictionary<string, List<string>> closures)
{
    /// <summary>A bundle name as every table holds it: lower case (invariant).</summary>
    public static string NameOf(string name) => name.ToLowerInvariant();

    /// <summary>The manifest's direct dependencies of every bundle that has some (names through <see cref="NameOf"/>).</summary>
    public void Build(IEnumerable<AssetsConfig.BundleInfo> bundles)
    {
        direct.Clear();
        foreach (var b in bundles)
        {
            if (b.name is not null && b.depenOnBundles is { Count: > 0 } deps)
            {
                direct[NameOf(b.name)] = deps.Select(d => d is null ? null! : NameOf(d)).ToList();
            }
        }
    }

    /// <summary>The direct dependencies of a bundle, or none.</summary>
    public List<string>? Direct(string name) => direct.TryGetValue(name, out var deps) ? deps : null;

    /// <summary>The closure of a bundle, computed once and kept; a bundle without dependencies is its own closure.</summary>
    public List<string> Closure(string name)
    {
        if (closures.TryGetValue(name, out var all))
        {
            return all;
        }

        all = direct.ContainsKey(name) ? Walk(name, []) : [name];
        closures[name] = all;
        return all;
    }

    /// <summary>
    /// Computes the closure of every bundle with dependencies until <paramref name="budget"/>
    /// entries are made; the rest are left to their first <see cref="Closure"/>. Returns how many were left.
    /// </summary>
    public int ComputeAll(long budget)
    {
        long entries = 0;
        var deferred = 0;
        foreach (var name in direct.Keys)
        {
            if (entries >= budget)
            {
                // Earlier lookups may have stored a one-element list: drop it so the lookup walks.
                closures.Remove(name);
                deferred++;
                continue;
            }

            // Keys already made by an earlier lookup are replaced rather than refused.
            var closure = Walk(name, []);
            closures[name] = closure;
            entries += closure.Count;
        }

        return deferred;
    }

    /// <summary>
    /// Depth-first pre-order from <paramref name="name"/>, each bundle once at its first visit,
    /// appended to <paramref name="list"/> (whose members count as visited); a cycle ends where it
    /// closes. Walked with a stack of its own, so a chain of any length cannot exhaust the
    /// thread's stack, and with a set, so each closure costs its own size.
    /// </summary>
    public List<string> Walk(string name, List<string> list)
    {
        var seen = new HashSet<string>(list, StringComparer.Ordinal);
        var pending = new Stack<string>();
        pending.Push(name);
        while (pending.Count > 0)
        {
            var next = pending.Pop();
            if (!seen.Add(next))
            {
                continue;
            }

            list.Add(next);
            if (direct.TryGetValue(next, out var deps))
            {
                // Pushed in reverse so the first dependency is walked first, as a recursive walk would.
                for (var i = deps.Count - 1; i >= 0; i--)
                {
                    if (deps[i] is { } dep && !seen.Contains(dep))
                    {
                        pending.Push(dep);
                    }
                }
            }
        }

        return list;
    }
}
