using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Platform;

/// <summary>Finds an asset named by a template field ("Assets/…" or a resource path) of the wanted type; none when missing.</summary>
public delegate EngineObject? TemplateAssetResolver(string path, Type type);

/// <summary>
/// Turns templates into scene objects. A loaded template becomes one template-object original
/// (built outside every scene, so it never wakes), made once per template; instantiating that
/// original builds a live tree from the same resolved plan, with every field set before the
/// tree is switched on, so its components wake as an add does.
/// </summary>
/// <remarks>
/// Field values, by the member's type:
/// numbers, bools, texts; enums by name or number; Vector2/3/4 as [x, y(, z(, w))]; Rect as [x, y, width, height];
/// Quaternion as [x, y, z] euler degrees or [x, y, z, w]; Color as [r, g, b(, a)] or "#rrggbb(aa)";
/// arrays and List&lt;T&gt; as JSON lists; assets (materials, textures, templates, clips…) as an
/// "Assets/…" path, resolved through the bundle (or resource folder) the template came from;
/// GameObject, Transform and component members as a path from the template's root ("" the root
/// itself, "Body/point1" a descendant), or as an "Assets/…" template path (that template's
/// original); a plain data class as a JSON object; JSON null as none.
/// Members are public fields, public settable properties and [SerializeField] fields, matched
/// by exact name first, then ignoring letter case. A type that is no known component, a
/// member the component lacks and a value that does not fit are logged as errors; the rest of
/// the object is still built. The original is a blueprint: changes made to it later are not
/// carried into copies.
/// </remarks>
public static class TemplateObjects
{
    private static readonly ConditionalWeakTable<Template, GameObject> Originals = new();
    private static readonly ConditionalWeakTable<GameObject, Built> Sources = new();
    private static readonly Dictionary<Type, Dictionary<string, MemberInfo>> Members = [];
    private static readonly object Gate = new();

    [ThreadStatic]
    private static HashSet<Template>? building;

    /// <summary>
    /// The template-object original of a template, built on first call (later calls give the
    /// same object while it lives). <paramref name="resolver"/> finds the assets its fields name.
    /// </summary>
    public static GameObject OriginalOf(Template template, TemplateAssetResolver? resolver)
    {
        ArgumentNullException.ThrowIfNull(template);
        lock (Gate)
        {
            if (Originals.TryGetValue(template, out var known) && EngineObject.IsAlive(known))
            {
                return known;
            }
        }

        building ??= [];
        if (!building.Add(template))
        {
            throw new InvalidDataException($"template \"{template.Name}\" refers to itself");
        }

        try
        {
            var plan = Plan.Make(template, resolver ?? ((_, _) => null));
            var built = plan.Materialize(0, null, outsideScene: true, outside: null);
            lock (Gate)
            {
                Originals.AddOrUpdate(template, built.Objects[0]);
            }

            return built.Objects[0];
        }
        finally
        {
            building.Remove(template);
        }
    }

    /// <summary>
    /// The usual resolver: an "Assets/…" path from <paramref name="home"/> (the bundle the template
    /// came from) or else any open bundle; any other path from the built-in resource folder.
    /// </summary>
    public static EngineObject? ResolveAsset(string path, Type type, AssetBundle? home)
    {
        if (!path.StartsWith("Assets/", StringComparison.OrdinalIgnoreCase))
        {
            return Resources.Load(path, type);
        }

        if (home is not null && home.LoadAsset(path, type) is { } own)
        {
            return own;
        }

        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (!ReferenceEquals(bundle, home) && bundle.LoadAsset(path, type) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>True when the object is (part of) a template-object original.</summary>
    public static bool IsOriginal(GameObject? go)
    {
        lock (Gate)
        {
            return go is not null && Sources.TryGetValue(go, out _);
        }
    }

    /// <summary>Destroys the original of a template that is being unloaded, if one was built.</summary>
    internal static void DestroyOriginal(Template template)
    {
        GameObject? original;
        lock (Gate)
        {
            if (!Originals.TryGetValue(template, out original))
            {
                return;
            }

            Originals.Remove(template);
        }

        EngineObject.DestroyImmediate(original);
    }

    /// <summary>Instantiate of an original (or one of its objects or components): a live copy built from the plan.</summary>
    internal static bool TryInstantiate(EngineObject original, Transform? parent, out EngineObject copy)
    {
        copy = null!;
        var go = original switch
        {
            GameObject g => g,
            Component c => c.Owner,
            _ => null,
        };

        Built? source;
        lock (Gate)
        {
            if (go is null || !Sources.TryGetValue(go, out source))
            {
                return false;
            }
        }

        var index = Array.IndexOf(source.Objects, go);
        var live = source.Plan.Materialize(index, parent, outsideScene: false, outside: source);
        if (original is GameObject)
        {
            copy = live.Objects[index];
            return true;
        }

        var slot = source.Components[index];
        var at = Array.FindIndex(slot, c => ReferenceEquals(c, original));
        if (at < 0 || live.Components[index][at] is not { } component)
        {
            // A component added to the original after it was built: not part of the blueprint.
            EngineObject.DestroyImmediate(live.Objects[index]);
            throw new InvalidOperationException($"'{original.GetType().Name}' on '{go.Name}' is not part of its template.");
        }

        copy = component;
        return true;
    }

    /// <summary>Public fields and settable properties, and [SerializeField] fields, by name.</summary>
    private static Dictionary<string, MemberInfo> MembersOf(Type type)
    {
        lock (Gate)
        {
            if (Members.TryGetValue(type, out var known))
            {
                return known;
            }
        }

        var found = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) && !f.Name.Contains('<'))
                {
                    found.TryAdd(f.Name, f);
                }
            }

            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                {
                    found.TryAdd(p.Name, p);
                }
            }
        }

        lock (Gate)
        {
            Members[type] = found;
        }

        return found;
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        var members = MembersOf(type);
        if (members.TryGetValue(name, out var exact))
        {
            return exact;
        }

        // Templates are written by hand: "cullingMask" finds CullingMask.
        return members.FirstOrDefault(m => string.Equals(m.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
    }

    private static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static void SetMember(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f)
        {
            f.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)m).SetValue(target, value);
        }
    }

    private static bool IsSceneType(Type t) => typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    /// <summary>A built tree: objects in plan order and their components per object (none where a component failed).</summary>
    private sealed class Built(Plan plan, GameObject[] objects, Component?[][] components)
    {
        public Plan Plan { get; } = plan;

        public GameObject[] Objects { get; } = objects;

        public Component?[][] Components { get; } = components;
    }

    /// <summary>A value to set: resolved once, materialized per built tree.</summary>
    private abstract class Value
    {
        public abstract object? Make(Built tree, Built? outside, int first, int end);
    }

    private sealed class Const(object? value) : Value
    {
        public override object? Make(Built tree, Built? outside, int first, int end) => value;
    }

    /// <summary>A reference into the template's own tree; outside the copied part it keeps pointing at the original.</summary>
    private sealed class TreeRef(int node, Type target) : Value
    {
        public override object? Make(Built tree, Built? outside, int first, int end)
        {
            var objects = node >= first && node < end ? tree.Objects : outside?.Objects ?? tree.Objects;
            var go = objects[node];
            if (typeof(GameObject).IsAssignableFrom(target))
            {
                return go;
            }

            return target == typeof(Transform) ? go.Transform : go.GetComponent(target);
        }
    }

    private sealed class ListValue(Type element, bool isList, Value[] items) : Value
    {
        public override object? Make(Built tree, Built? outside, int first, int end)
        {
            if (isList)
            {
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
                foreach (var item in items)
                {
                    list.Add(item.Make(tree, outside, first, end));
                }

                return list;
            }

            var array = Array.CreateInstance(element, items.Length);
            for (var i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i].Make(tree, outside, first, end), i);
            }

            return array;
        }
    }

    /// <summary>Data class values are deserialized anew for each tree so trees never share them.</summary>
    private sealed class DataValue(JsonElement json, Type type) : Value
    {
        private static readonly JsonSerializerOptions Options = new()
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            Converters = { new Vector3ListConverter() },
        };

        public static object? Read(JsonElement json, Type type) => JsonSerializer.Deserialize(json, type, Options);

        public override object? Make(Built tree, Built? outside, int first, int end) => Read(json, type);
    }

    /// <summary>Vectors inside data classes are written as templates write them: [x, y, z].</summary>
    private sealed class Vector3ListConverter : System.Text.Json.Serialization.JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw new JsonException("a Vector3 is [x, y, z]");
            }

            var v = new float[3];
            var n = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.Number || n >= 3 || !reader.TryGetSingle(out v[n]) || !float.IsFinite(v[n]))
                {
                    throw new JsonException("a Vector3 is [x, y, z] of finite numbers");
                }

                n++;
            }

            return n == 3 ? new Vector3(v[0], v[1], v[2]) : throw new JsonException("a Vector3 is [x, y, z]");
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteNumberValue(value.Z);
            writer.WriteEndArray();
        }
    }

    private sealed record PlanComponent(Type Type, List<(MemberInfo Member, Value Value)> Values);

    private sealed record PlanNode(TemplateNode Node, int Parent, int End, List<PlanComponent?> Components);

    private sealed class ValueException(string message) : Exception(message);

    /// <summary>A template resolved against its component types and assets, in pre-order (node 0 is the root).</summary>
    private sealed class Plan
    {
        private readonly List<PlanNode> nodes = [];
        private readonly Dictionary<TemplateNode, int> indexOf = new(ReferenceEqualityComparer.Instance);
        private readonly string templateName;
        private readonly TemplateNode root;
        private readonly TemplateAssetResolver resolver;

        private Plan(Template template, TemplateAssetResolver resolver)
        {
            templateName = template.Name;
            root = template.root;
            this.resolver = resolver;
        }

        public static Plan Make(Template template, TemplateAssetResolver resolver)
        {
            var plan = new Plan(template, resolver);
            plan.Index(template.root, -1);
            plan.ResolveTypes(template.root, "");
            plan.ResolveValues(template.root, "");
            return plan;
        }

        private int Index(TemplateNode node, int parent)
        {
            var at = nodes.Count;
            indexOf[node] = at;
            nodes.Add(new PlanNode(node, parent, 0, []));
            foreach (var child in node.children)
            {
                Index(child, at);
            }

            nodes[at] = nodes[at] with { End = nodes.Count };
            return at;
        }

        // Component types of every node come first, so values may refer to components anywhere in the tree.
        private void ResolveTypes(TemplateNode node, string path)
        {
            var at = indexOf[node];
            foreach (var c in node.components)
            {
                var type = ComponentRegistry.Resolve(c.type);
                if (type is null || type == typeof(Transform))
                {
                    EngineLog.Error($"Template \"{templateName}\": object \"{Where(node, path)}\": " +
                        (type is null ? $"no component type \"{c.type}\"; left out" : "the transform is set by the node itself; component left out"));
                    nodes[at].Components.Add(null);
                    continue;
                }

                nodes[at].Components.Add(new PlanComponent(type, []));
            }

            foreach (var child in node.children)
            {
                ResolveTypes(child, Child(path, child));
            }
        }

        private void ResolveValues(TemplateNode node, string path)
        {
            var at = indexOf[node];
            for (var i = 0; i < node.components.Count; i++)
            {
                if (nodes[at].Components[i] is not { } planned)
                {
                    continue;
                }

                var type = planned.Type;
                foreach (var (field, json) in node.components[i].fields)
                {
                    var member = FindMember(type, field);
                    if (member is null)
                    {
                        EngineLog.Error($"Template \"{templateName}\": object \"{Where(node, path)}\": {type.Name} has no field \"{field}\"");
                        continue;
                    }

                    try
                    {
                        planned.Values.Add((member, Convert(json, MemberType(member))));
                    }
                    catch (Exception e) when (e is ValueException or JsonException or NotSupportedException or InvalidDataException or ArgumentException)
                    {
                        EngineLog.Error($"Template \"{templateName}\": object \"{Where(node, path)}\": {type.Name}.{field}: {e.Message}");
                    }
                }
            }

            foreach (var child in node.children)
            {
                ResolveValues(child, Child(path, child));
            }
        }

        private static string Where(TemplateNode node, string path) => path.Length == 0 ? node.name : path;

        private static string Child(string path, TemplateNode child) => path.Length == 0 ? child.name : path + "/" + child.name;

        private Value Convert(JsonElement json, Type type)
        {
            if (json.ValueKind == JsonValueKind.Null)
            {
                return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null
                    ? new Const(null)
                    : throw new ValueException($"null does not fit a {type.Name}");
            }

            type = Nullable.GetUnderlyingType(type) ?? type;
            if (type == typeof(JsonElement))
            {
                return new Const(json.Clone());
            }

            if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
            {
                var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                if (json.ValueKind != JsonValueKind.Array)
                {
                    throw new ValueException("expected a list");
                }

                return new ListValue(element, !type.IsArray, json.EnumerateArray().Select(e => Convert(e, element)).ToArray());
            }

            if (typeof(EngineObject).IsAssignableFrom(type))
            {
                return Reference(json, type);
            }

            if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) ||
                (type.IsValueType && type.Namespace == typeof(Vector3).Namespace))
            {
                return new Const(Simple(json, type));
            }

            // Read once now so a value that does not fit is reported when the template loads.
            _ = DataValue.Read(json, type);
            return new DataValue(json.Clone(), type);
        }

        private Value Reference(JsonElement json, Type type)
        {
            if (json.ValueKind != JsonValueKind.String)
            {
                throw new ValueException($"a {type.Name} is named by a text path");
            }

            var path = json.GetString()!;
            var isAsset = path.StartsWith("Assets/", StringComparison.OrdinalIgnoreCase);
            if (IsSceneType(type) && !isAsset)
            {
                var node = path is "" or "." ? root : root.Find(path);
                if (node is null)
                {
                    throw new ValueException($"no object \"{path}\" in the template");
                }

                var at = indexOf[node];
                if (typeof(Component).IsAssignableFrom(type) && type != typeof(Transform) &&
                    !nodes[at].Components.Any(c => c is not null && type.IsAssignableFrom(c.Type)))
                {
                    throw new ValueException($"object \"{path}\" has no {type.Name}");
                }

                return new TreeRef(at, type);
            }

            EngineObject? asset;
            if (IsSceneType(type))
            {
                asset = resolver(path, typeof(GameObject)) as GameObject;
                if (asset is GameObject go && !typeof(GameObject).IsAssignableFrom(type))
                {
                    asset = type == typeof(Transform) ? go.Transform : go.GetComponent(type);
                }
            }
            else
            {
                asset = resolver(path, type);
            }

            return asset is not null && type.IsInstanceOfType(asset)
                ? new Const(asset)
                : throw new ValueException($"no {type.Name} at \"{path}\"");
        }

        private static object Simple(JsonElement json, Type type)
        {
            if (type == typeof(string))
            {
                return json.ValueKind == JsonValueKind.String ? json.GetString()! : throw new ValueException("expected a text");
            }

            if (type == typeof(bool))
            {
                return json.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new ValueException("expected true or false"),
                };
            }

            if (type.IsEnum)
            {
                if (json.ValueKind == JsonValueKind.String && Enum.TryParse(type, json.GetString(), ignoreCase: false, out var named))
                {
                    return named!;
                }

                if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var n))
                {
                    return Enum.ToObject(type, n);
                }

                throw new ValueException($"\"{json}\" is no member of {type.Name}");
            }

            if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
            {
                var v = Numbers(json);
                return (type.Name, v.Length) switch
                {
                    (nameof(Vector2), 2) => new Vector2(v[0], v[1]),
                    (nameof(Vector3), 3) => new Vector3(v[0], v[1], v[2]),
                    (nameof(Vector4), 4) => new Vector4(v[0], v[1], v[2], v[3]),
                    (nameof(Quaternion), 3) => Quaternion.Euler(v[0], v[1], v[2]),
                    (nameof(Quaternion), 4) => new Quaternion(v[0], v[1], v[2], v[3]),
                    _ => throw new ValueException($"a {type.Name} takes {(type == typeof(Quaternion) ? "3 or 4" : type.Name[^1].ToString())} numbers"),
                };
            }

            if (type == typeof(Rect))
            {
                var r = Numbers(json);
                return r.Length == 4 ? new Rect(r[0], r[1], r[2], r[3]) : throw new ValueException("a Rect takes 4 numbers (x, y, width, height)");
            }

            if (type == typeof(Color32))
            {
                return (Color32)(Color)Simple(json, typeof(Color));
            }

            if (type == typeof(Color))
            {
                if (json.ValueKind == JsonValueKind.String)
                {
                    return Color.TryParseHex(json.GetString(), out var c) ? c : throw new ValueException("a colour text is \"#rrggbb\" or \"#rrggbbaa\"");
                }

                var v = Numbers(json);
                return v.Length is 3 or 4 ? new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f) : throw new ValueException("a colour takes 3 or 4 numbers");
            }

            if (json.ValueKind != JsonValueKind.Number)
            {
                throw new ValueException($"expected a number for a {type.Name}");
            }

            object? number = Type.GetTypeCode(type) switch
            {
                TypeCode.Int32 => json.TryGetInt32(out var i) ? i : null,
                TypeCode.Int64 => json.TryGetInt64(out var l) ? l : null,
                TypeCode.Int16 => json.TryGetInt16(out var s) ? s : null,
                TypeCode.Byte => json.TryGetByte(out var b) ? b : null,
                TypeCode.SByte => json.TryGetSByte(out var sb) ? sb : null,
                TypeCode.UInt32 => json.TryGetUInt32(out var ui) ? ui : null,
                TypeCode.UInt64 => json.TryGetUInt64(out var ul) ? ul : null,
                TypeCode.UInt16 => json.TryGetUInt16(out var us) ? us : null,
                TypeCode.Single => json.TryGetSingle(out var f) && float.IsFinite(f) ? f : null,
                TypeCode.Double => json.TryGetDouble(out var d) && double.IsFinite(d) ? d : null,
                TypeCode.Decimal => json.TryGetDecimal(out var m) ? m : null,
                _ => throw new ValueException($"a {type.Name} cannot be set from a template"),
            };

            return number ?? throw new ValueException($"{json.GetRawText()} does not fit a {type.Name}");
        }

        private static float[] Numbers(JsonElement json)
        {
            if (json.ValueKind != JsonValueKind.Array)
            {
                throw new ValueException("expected a list of numbers");
            }

            return json.EnumerateArray().Select(n => n.ValueKind == JsonValueKind.Number && n.TryGetSingle(out var f) && float.IsFinite(f)
                ? f
                : throw new ValueException("expected a list of finite numbers")).ToArray();
        }

        /// <summary>
        /// Builds nodes [<paramref name="first"/>, its end) as a tree: outside every scene for the
        /// original, else in the active scene (under <paramref name="parent"/>), switched off until
        /// every value is set.
        /// </summary>
        public Built Materialize(int first, Transform? parent, bool outsideScene, Built? outside)
        {
            var end = nodes[first].End;
            var objects = new GameObject[nodes.Count];
            var components = new Component?[nodes.Count][];
            for (var i = 0; i < nodes.Count; i++)
            {
                components[i] = [];
            }

            for (var i = first; i < end; i++)
            {
                var n = nodes[i].Node;
                var go = outsideScene ? GameObject.CreateOutsideScene(n.name) : new GameObject(n.name);
                go.SetActive(outsideScene ? n.active : i != first && n.active);
                if (i != first)
                {
                    go.Transform.SetParent(objects[nodes[i].Parent].Transform, false);
                }

                go.Layer = n.layer;
                go.Transform.LocalPosition = new Vector3(n.position.X, n.position.Y, n.position.Z);
                go.Transform.LocalRotation = Quaternion.Euler(n.rotation.X, n.rotation.Y, n.rotation.Z);
                go.Transform.LocalScale = new Vector3(n.scale.X, n.scale.Y, n.scale.Z);
                components[i] = nodes[i].Components.Select(c => c is null ? null : go.AddComponent(c.Type)).ToArray();
                objects[i] = go;
            }

            var built = new Built(this, objects, components);
            for (var i = first; i < end; i++)
            {
                for (var j = 0; j < nodes[i].Components.Count; j++)
                {
                    if (nodes[i].Components[j] is not { } plan || components[i][j] is not { } component)
                    {
                        continue;
                    }

                    foreach (var (member, value) in plan.Values)
                    {
                        try
                        {
                            SetMember(member, component, value.Make(built, outside, first, end));
                        }
                        catch (Exception e) when (e is ArgumentException or TargetInvocationException)
                        {
                            EngineLog.Error($"Template \"{templateName}\": object \"{objects[i].Name}\": {plan.Type.Name}.{member.Name}: {(e.InnerException ?? e).Message}");
                        }
                    }
                }
            }

            if (outsideScene)
            {
                lock (Gate)
                {
                    for (var i = first; i < end; i++)
                    {
                        Sources.AddOrUpdate(objects[i], built);
                    }
                }
            }
            else
            {
                objects[first].Transform.SetParent(parent, false);
                objects[first].SetActive(nodes[first].Node.active);
            }

            return built;
        }
    }
}
