namespace Cratebeat.Engine.Graphics;

/// <summary>
/// How a batch is drawn: texture, tint, shader and named shader values. Draws that share the same material
/// object (and texture) merge into one draw call, so share materials rather than copying them.
/// </summary>
public sealed class Material
{
    private static Material? s_default;

    private readonly Dictionary<string, float> m_floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Colour> m_colours = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> m_textures = new(StringComparer.Ordinal);

    public Material(string name, Shader? shader = null, Texture? texture = null)
    {
        Name = name;
        Shader = shader;
        Texture = texture;
    }

    /// <summary>The material every renderer uses when given none.</summary>
    public static Material Default => s_default ??= new Material("Default");

    public string Name { get; set; }
    public Shader? Shader { get; set; }
    /// <summary>Main texture; when null each draw's own texture (a sprite's atlas) is used.</summary>
    public Texture? Texture { get; set; }
    /// <summary>Multiplied into every vertex colour.</summary>
    public Colour Colour { get; set; } = Colour.White;
    /// <summary>Additive blending instead of alpha blending (glows, particles).</summary>
    public bool Additive { get; set; }

    public void SetFloat(string name, float value) => m_floats[name] = value;
    public float GetFloat(string name, float fallback = 0f) => m_floats.TryGetValue(name, out var v) ? v : fallback;
    public bool HasFloat(string name) => m_floats.ContainsKey(name);
    public void SetColour(string name, Colour value) => m_colours[name] = value;
    public Colour GetColour(string name) => m_colours.TryGetValue(name, out var v) ? v : Colour.White;
    public bool HasColour(string name) => m_colours.ContainsKey(name);
    public void SetTexture(string name, Texture value) => m_textures[name] = value;
    public Texture? GetTexture(string name) => m_textures.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, float> Floats => m_floats;
    public IReadOnlyDictionary<string, Colour> Colours => m_colours;
    public IReadOnlyDictionary<string, Texture> Textures => m_textures;

    /// <summary>An independent copy named with "(Clone)" appended, for one object's own colour.</summary>
    public Material Clone()
    {
        var m = new Material(Name + "(Clone)", Shader, Texture) { Colour = Colour, Additive = Additive };
        foreach (var kv in m_floats) m.m_floats[kv.Key] = kv.Value;
        foreach (var kv in m_colours) m.m_colours[kv.Key] = kv.Value;
        foreach (var kv in m_textures) m.m_textures[kv.Key] = kv.Value;
        return m;
    }

    public override string ToString() => Name;
}
