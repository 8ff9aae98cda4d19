namespace Swirl.Engine;

/// <summary>A shader is a name and the colour properties it has.</summary>
[Asset]
public sealed class Shader
{
    public string name { get; }
    public IReadOnlyList<string> ColorProperties { get; }

    Shader(string name, params string[] colorProperties) { this.name = name; ColorProperties = colorProperties; }

    /// <summary>Lit surface with one main colour.</summary>
    public static readonly Shader Standard = new("Standard", "_Color");
    /// <summary>Soft-serve cream: two colours swirled along the tube (see <see cref="CreamStripes"/> for why it is here).</summary>
    public static readonly Shader Cream = new("Cream", "_Color", "_Color1", "_Color2");
    /// <summary>Unlit, for pictures and UI.</summary>
    public static readonly Shader Unlit = new("Unlit", "_Color");
}

/// <summary>A shader with colour values and an optional texture.</summary>
public sealed class Material : EngineObject
{
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Shader shader { get; set; }
    public Texture? mainTexture { get; set; }
    /// <summary>Changes each time a value changes.</summary>
    public int Version { get; private set; }

    public Material(Shader shader)
    {
        this.shader = shader;
        name = shader.name;
        foreach (var p in shader.ColorProperties) _colors[p] = Color.white;
    }

    /// <summary>A copy of another material, with its own values.</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        mainTexture = source.mainTexture;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
    }

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public bool HasProperty(string property) => _colors.ContainsKey(property);

    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.black;

    public void SetColor(string property, Color value)
    {
        // Like the engine's materials, setting a property the shader lacks is ignored.
        if (!_colors.ContainsKey(property)) return;
        _colors[property] = value;
        Version++;
    }
}
