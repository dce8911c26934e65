using System.Numerics;
using System.Text.Json;

namespace Platform;

/// <summary>
/// A template (prefab): a JSON tree of scene objects with their components and field values.
/// <see cref="TemplateObjects"/> builds scene objects from <see cref="root"/>; this class only holds the data.
/// </summary>
/// <remarks>
/// Format: a node is {"name": text, "active": bool = true, "layer": int = 0,
/// "position": [x,y,z] = 0, "rotation": [x,y,z] euler degrees = 0, "scale": [x,y,z] = 1,
/// "components": [{"type": name, "fields": {field: any JSON value}}], "children": [node]}.
/// Keys it does not know are ignored.
/// </remarks>
public sealed class Template : EngineObject
{
    public Template(string name, string json)
        : base(name)
    {
        text = json ?? throw new ArgumentNullException(nameof(json));
        root = TemplateNode.Parse(json);
    }

    /// <summary>The JSON text as stored.</summary>
    public string text { get; }

    /// <summary>The parsed root object.</summary>
    public TemplateNode root { get; }
}

/// <summary>One scene object of a template.</summary>
public sealed class TemplateNode
{
    // A template tree is shallow in practice; the limit only stops a hostile file from recursing deep.
    internal const int MaxJsonDepth = 256;

    public TemplateNode(string name, bool active, int layer, Vector3 position, Vector3 rotation, Vector3 scale,
        IReadOnlyList<TemplateComponent> components, IReadOnlyList<TemplateNode> children)
    {
        this.name = name;
        this.active = active;
        this.layer = layer;
        this.position = position;
        this.rotation = rotation;
        this.scale = scale;
        this.components = components;
        this.children = children;
    }

    public string name { get; }

    public bool active { get; }

    public int layer { get; }

    /// <summary>Local position.</summary>
    public Vector3 position { get; }

    /// <summary>Local rotation as euler angles in degrees.</summary>
    public Vector3 rotation { get; }

    /// <summary>Local scale.</summary>
    public Vector3 scale { get; }

    public IReadOnlyList<TemplateComponent> components { get; }

    public IReadOnlyList<TemplateNode> children { get; }

    /// <summary>The first child of that name, or none.</summary>
    public TemplateNode? FindChild(string childName) => children.FirstOrDefault(c => c.name == childName);

    /// <summary>A descendant by a "/"-separated path of child names, or none.</summary>
    public TemplateNode? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            node = node.FindChild(part);
            if (node is null)
            {
                return null;
            }
        }

        return node;
    }

    /// <summary>Throws <see cref="InvalidDataException"/> naming the faulty node when the text is not a template.</summary>
    public static TemplateNode Parse(string json)
    {
        using var doc = ContentText.ParseJson(json, "template", MaxJsonDepth);
        return Read(doc.RootElement, "root");
    }

    private static TemplateNode Read(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"template: {where} must be a JSON object");
        }

        var name = "";
        var active = true;
        var layer = 0;
        Vector3 position = Vector3.Zero, rotation = Vector3.Zero, scale = Vector3.One;
        var components = new List<TemplateComponent>();
        var children = new List<TemplateNode>();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    name = p.Value.ValueKind == JsonValueKind.String
                        ? p.Value.GetString()!
                        : throw new InvalidDataException($"template: {where}: \"name\" must be a text");
                    break;
                case "active":
                    active = p.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw new InvalidDataException($"template: {where}: \"active\" must be true or false"),
                    };
                    break;
                case "layer":
                    layer = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var l) && l is >= 0 and < 32
                        ? l
                        : throw new InvalidDataException($"template: {where}: \"layer\" must be a whole number from 0 to 31");
                    break;
                case "position":
                    position = ReadVector(p.Value, where, p.Name);
                    break;
                case "rotation":
                    rotation = ReadVector(p.Value, where, p.Name);
                    break;
                case "scale":
                    scale = ReadVector(p.Value, where, p.Name);
                    break;
                case "components":
                    foreach (var c in Array(p.Value, where, p.Name))
                    {
                        components.Add(TemplateComponent.Read(c, $"{where}: component {components.Count}"));
                    }

                    break;
                case "children":
                    foreach (var c in Array(p.Value, where, p.Name))
                    {
                        children.Add(Read(c, $"{where}/{children.Count}"));
                    }

                    break;
            }
        }

        return new TemplateNode(name, active, layer, position, rotation, scale, components, children);
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement e, string where, string key) =>
        e.ValueKind == JsonValueKind.Array
            ? e.EnumerateArray()
            : throw new InvalidDataException($"template: {where}: \"{key}\" must be a list");

    private static Vector3 ReadVector(JsonElement e, string where, string key)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
        {
            var v = new float[3];
            var i = 0;
            foreach (var n in e.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.Number || !n.TryGetSingle(out v[i]) || !float.IsFinite(v[i]))
                {
                    break;
                }

                i++;
            }

            if (i == 3)
            {
                return new Vector3(v[0], v[1], v[2]);
            }
        }

        throw new InvalidDataException($"template: {where}: \"{key}\" must be a list of three finite numbers");
    }
}

/// <summary>One component of a template node: its type name and the field values to set.</summary>
public sealed class TemplateComponent
{
    public TemplateComponent(string type, IReadOnlyDictionary<string, JsonElement> fields)
    {
        this.type = type;
        this.fields = fields;
    }

    /// <summary>The component's registered type name.</summary>
    public string type { get; }

    /// <summary>Field values as JSON values (detached from the parsed document), in declared order.</summary>
    public IReadOnlyDictionary<string, JsonElement> fields { get; }

    internal static TemplateComponent Read(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"template: {where} must be a JSON object");
        }

        if (!e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(t.GetString()))
        {
            throw new InvalidDataException($"template: {where}: \"type\" must be a non-empty text");
        }

        // Insertion-only dictionary: enumerates in declared order.
        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (e.TryGetProperty("fields", out var f))
        {
            if (f.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"template: {where}: \"fields\" must be a JSON object");
            }

            foreach (var p in f.EnumerateObject())
            {
                if (!fields.TryAdd(p.Name, p.Value.Clone()))
                {
                    throw new InvalidDataException($"template: {where}: field \"{p.Name}\" is set twice");
                }
            }
        }

        return new TemplateComponent(t.GetString()!, fields);
    }
}
