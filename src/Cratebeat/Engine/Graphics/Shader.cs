namespace Cratebeat.Engine.Graphics;

/// <summary>
/// A GLSL program by name: the back end loads Content/Shaders/{Name}.vs and {Name}.fs at run time.
/// A null shader on a material means the plain textured, vertex-coloured one.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);

    private Shader(string name) { Name = name; }

    public string Name { get; }
    /// <summary>False once the back end failed to compile it; such shaders draw as the plain one.</summary>
    public bool IsSupported { get; internal set; } = true;
    internal object? DeviceHandle { get; set; }

    /// <summary>The shader of that name; one instance per name so materials can compare them cheaply.</summary>
    public static Shader Find(string name)
    {
        if (!Resources.IsSafeName(name)) throw new ArgumentException($"Shader name '{name}' is not a plain file name.", nameof(name));
        if (!s_byName.TryGetValue(name, out var s)) { s = new Shader(name); s_byName[name] = s; }
        return s;
    }

    public override string ToString() => Name;
}
