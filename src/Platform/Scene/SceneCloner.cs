using System.Collections;
using System.Reflection;

namespace Platform;

/// <summary>Marks a non-public field that copies made by Instantiate carry over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}

/// <summary>
/// The default copy maker behind Instantiate: copies a scene object tree (names, active flags,
/// layers, tags, local transforms, components with their enabled flag and their public and
/// [SerializeField] fields). References to objects inside the copied tree are pointed at the
/// copies; arrays and lists are copied one level deep. The copy is built inactive and switched
/// on at the end, so the copied components wake with their fields already set.
/// </summary>
internal static class SceneCloner
{
    private static readonly Type[] KernelBases = [typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(MonoBehaviour), typeof(Transform)];

    /// <summary>Makes a copy of an object it knows (true) or leaves it to the tree copy (false).</summary>
    internal delegate bool InstantiateHook(EngineObject original, Transform? parent, out EngineObject copy);

    /// <summary>Asked first by Instantiate; the content layer installs its template copies here.</summary>
    internal static InstantiateHook? TemplateInstantiate { get; set; }

    internal static EngineObject Clone(EngineObject original, Transform? parent)
    {
        // Template originals are copied from their template, so properties set there carry over too.
        if (TemplateInstantiate is { } hook && hook(original, parent, out var fromTemplate))
        {
            return fromTemplate;
        }

        return original switch
        {
            GameObject go => CloneTree(go, parent),
            Component c => CloneComponentOwner(c, parent),
            _ => throw new NotSupportedException($"Instantiate does not know how to copy a {original.GetType().Name}."),
        };
    }

    private static Component CloneComponentOwner(Component c, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        CloneTree(c.GameObject, parent, map);
        return (Component)map[c];
    }

    private static GameObject CloneTree(GameObject original, Transform? parent) =>
        CloneTree(original, parent, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));

    private static GameObject CloneTree(GameObject original, Transform? parent, Dictionary<object, object> map)
    {
        var root = CreateShell(original, map);
        root.Transform.SetParent(parent, false);
        foreach (var (from, to) in map.ToArray())
        {
            if (from is Component src && to is Component dst)
            {
                CopyFields(src, dst, map);
            }
        }

        root.SetActive(original.ActiveSelf);
        return root;
    }

    /// <summary>Copies one object and its subtree, switched off so nothing wakes yet.</summary>
    private static GameObject CreateShell(GameObject original, Dictionary<object, object> map)
    {
        var copy = new GameObject(original.Name);
        copy.SetActive(false);
        map[original] = copy;
        map[original.Transform] = copy.Transform;
        copy.Layer = original.Layer;
        copy.Tag = original.Tag;
        copy.Transform.CopyLocalFrom(original.Transform);
        foreach (var c in original.ComponentList)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            var added = copy.AddComponent(c.GetType());
            if (added is not null)
            {
                map[c] = added;
            }
        }

        for (var i = 0; i < original.Transform.ChildCount; i++)
        {
            var child = original.Transform.GetChild(i).GameObject;
            var childCopy = CreateShell(child, map);
            childCopy.Transform.SetParent(copy.Transform, false);
            childCopy.SetActive(child.ActiveSelf);
        }

        return copy;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        if (src is Behaviour sb && dst is Behaviour db)
        {
            db.Enabled = sb.Enabled;
        }

        for (var type = src.GetType(); type is not null && Array.IndexOf(KernelBases, type) < 0; type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() is null))
                {
                    continue;
                }

                f.SetValue(dst, Remap(f.GetValue(src), map));
            }
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Array array:
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    copy.SetValue(Remap(copy.GetValue(i), map), i);
                }

                return copy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    listCopy.Add(Remap(item, map));
                }

                return listCopy;
            default:
                return value;
        }
    }
}
