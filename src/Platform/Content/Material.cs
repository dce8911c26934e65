using System.Globalization;
using System.Text.Json;

namespace Platform;

/// <summary>
/// One material property: a number, a vector or colour (2 to 4 numbers), or a text (a texture
/// path or a keyword).
/// </summary>
public sealed record MaterialProperty
{
    private MaterialProperty(float[]? numbers, string? text)
    {
        Numbers = numbers;
        Text = text;
    }

    /// <summary>The numbers of a number or vector property; none for a text property.</summary>
    public float[]? Numbers { get; }

    /// <summary>The text of a text property; none otherwise.</summary>
    public string? Text { get; }

    public static MaterialProperty Number(float value) => new([value], null);

    public static MaterialProperty Vector(params float[] values) => new((float[])values.Clone(), null);

    public static MaterialProperty OfText(string text) => new(null, text);

    public bool Equals(MaterialProperty? other) =>
        other is not null && Text == other.Text &&
        (Numbers is null ? other.Numbers is null : other.Numbers is not null && Numbers.AsSpan().SequenceEqual(other.Numbers));

    public override int GetHashCode() => HashCode.Combine(Text, Numbers?.Length);
}

/// <summary>
/// A material: a shader by name and named properties (numbers, colours, texts). Renderers read
/// it; per-unit code changes colours on its own copy, made explicitly with
/// <see cref="Material(Material)"/>: a renderer's material is shared until then.
/// </summary>
public sealed class Material : EngineObject
{
    // Declared order is kept so a material writes back the way it was read.
    private readonly List<string> order = [];
    private readonly Dictionary<string, MaterialProperty> properties = new(StringComparer.Ordinal);

    public Material(string name, string shaderName)
        : base(name)
    {
        shader = shaderName ?? throw new ArgumentNullException(nameof(shaderName));
    }

    /// <summary>A copy with the same shader and properties.</summary>
    public Material(Material source)
        : this(source.Name, source.shader)
    {
        foreach (var key in source.order)
        {
            Set(key, source.properties[key]);
        }
    }

    /// <summary>The name of the main colour property.</summary>
    public const string MainColorName = "_Color";

    /// <summary>The main texture drawn with the material; none unless set.</summary>
    public Texture? mainTexture { get; set; }

    /// <summary>The shader's name.</summary>
    public string shader { get; set; }

    /// <summary>The main colour ("_Color"); white when the material has none.</summary>
    public Color color
    {
        get => GetColor(MainColorName);
        set => SetColor(MainColorName, value);
    }

    /// <summary>Switches to the shader (by its name; none leaves the shader as it is).</summary>
    public void SetShader(Shader? value)
    {
        if (value is not null)
        {
            shader = value.Name;
        }
    }

    /// <summary>A colour property (r, g, b, a); white when absent, alpha 1 when it holds three numbers.</summary>
    public Color GetColor(string propertyName)
    {
        var v = properties.TryGetValue(propertyName, out var p) ? p.Numbers : null;
        return v is { Length: >= 3 } ? new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f) : Color.White;
    }

    public void SetColor(string propertyName, Color value) => Set(propertyName, MaterialProperty.Vector(value.R, value.G, value.B, value.A));

    /// <summary>Property names in declared order.</summary>
    public IReadOnlyList<string> PropertyNames => order;

    public bool HasProperty(string propertyName) => properties.ContainsKey(propertyName);

    public MaterialProperty? GetProperty(string propertyName) => properties.GetValueOrDefault(propertyName);

    /// <summary>The first number of the property, or <paramref name="fallback"/> when it has none.</summary>
    public float GetFloat(string propertyName, float fallback = 0f) =>
        properties.TryGetValue(propertyName, out var p) && p.Numbers is { Length: > 0 } n ? n[0] : fallback;

    /// <summary>The numbers of the property (a copy), or none.</summary>
    public float[]? GetVector(string propertyName) =>
        properties.TryGetValue(propertyName, out var p) && p.Numbers is { } n ? (float[])n.Clone() : null;

    public string? GetText(string propertyName) => properties.GetValueOrDefault(propertyName)?.Text;

    public void SetFloat(string propertyName, float value) => Set(propertyName, MaterialProperty.Number(value));

    public void SetVector(string propertyName, params float[] values) => Set(propertyName, MaterialProperty.Vector(values));

    public void SetText(string propertyName, string text) => Set(propertyName, MaterialProperty.OfText(text));

    public void Set(string propertyName, MaterialProperty value)
    {
        ArgumentNullException.ThrowIfNull(propertyName);
        ArgumentNullException.ThrowIfNull(value);
        if (!properties.ContainsKey(propertyName))
        {
            order.Add(propertyName);
        }

        properties[propertyName] = value;
    }

    /// <summary>
    /// Reads the material description: {"shader": name, "properties": {name: number | [numbers] | text}}.
    /// Throws <see cref="InvalidDataException"/> when it does not have that shape.
    /// </summary>
    public static Material Parse(string name, string json)
    {
        using var doc = ContentText.ParseJson(json, "material");
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("material: the description must be a JSON object");
        }

        if (!root.TryGetProperty("shader", out var shaderEl) || shaderEl.ValueKind != JsonValueKind.String ||
            string.IsNullOrEmpty(shaderEl.GetString()))
        {
            throw new InvalidDataException("material: \"shader\" must be a non-empty text");
        }

        var material = new Material(name, shaderEl.GetString()!);
        if (root.TryGetProperty("properties", out var props))
        {
            if (props.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("material: \"properties\" must be a JSON object");
            }

            foreach (var p in props.EnumerateObject())
            {
                material.Set(p.Name, ReadProperty(p));
            }
        }

        return material;
    }

    /// <summary>Writes the description that <see cref="Parse"/> reads.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("shader", shader);
            w.WriteStartObject("properties");
            foreach (var key in order)
            {
                var p = properties[key];
                if (p.Text is not null)
                {
                    w.WriteString(key, p.Text);
                }
                else if (p.Numbers!.Length == 1)
                {
                    w.WriteNumber(key, p.Numbers[0]);
                }
                else
                {
                    w.WriteStartArray(key);
                    foreach (var n in p.Numbers)
                    {
                        w.WriteNumberValue(n);
                    }

                    w.WriteEndArray();
                }
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    private static MaterialProperty ReadProperty(JsonProperty p)
    {
        switch (p.Value.ValueKind)
        {
            case JsonValueKind.Number:
                return MaterialProperty.Number(ReadFloat(p.Value, p.Name));
            case JsonValueKind.String:
                return MaterialProperty.OfText(p.Value.GetString()!);
            case JsonValueKind.Array:
                var values = p.Value.EnumerateArray().Select(v => ReadFloat(v, p.Name)).ToArray();
                if (values.Length is < 1 or > 4)
                {
                    throw new InvalidDataException($"material: property \"{p.Name}\" must hold 1 to 4 numbers");
                }

                return MaterialProperty.Vector(values);
            default:
                throw new InvalidDataException($"material: property \"{p.Name}\" must be a number, a list of numbers or a text");
        }
    }

    private static float ReadFloat(JsonElement e, string propertyName)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var f) || !float.IsFinite(f))
        {
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                "material: property \"{0}\" holds a value that is not a finite number", propertyName));
        }

        return f;
    }
}
