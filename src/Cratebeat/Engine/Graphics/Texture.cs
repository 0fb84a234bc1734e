namespace Cratebeat.Engine.Graphics;

/// <summary>
/// An image the renderer can sample. Pixels live on the CPU side (RGBA, 8 bits a channel, rows top to bottom)
/// so everything works headless; the back end uploads them when <see cref="Version"/> changes.
/// </summary>
public class Texture
{
    private static Texture? s_white;

    public Texture(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (pixels != null && pixels.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    /// <summary>RGBA bytes, row 0 at the top; null for textures that only exist on the device (render targets).</summary>
    public byte[]? Pixels { get; }
    /// <summary>Smooth sampling; off for pixel-exact images.</summary>
    public bool Bilinear { get; set; } = true;
    /// <summary>Keep smaller copies on the device, for images drawn much smaller than they are (text).</summary>
    public bool Mipmaps { get; set; }
    /// <summary>Bumped whenever the pixels change so the device copy is refreshed.</summary>
    public int Version { get; private set; }
    /// <summary>The back end's handle for this texture; opaque to everything else.</summary>
    internal object? DeviceHandle { get; set; }

    public void MarkChanged() => Version++;

    private static readonly List<Texture> s_released = new();
    private bool m_releasePending;

    /// <summary>
    /// Frees the device copy at the start of the next drawn frame (a level's thumbnail once its list is gone, say).
    /// The texture stays usable: drawing it again uploads it afresh.
    /// </summary>
    public void Release()
    {
        if (m_releasePending) return;
        m_releasePending = true;
        s_released.Add(this);
    }

    /// <summary>Hands the back end every texture released since it last asked, and forgets them.</summary>
    internal static void TakeReleased(List<Texture> into)
    {
        foreach (var t in s_released) t.m_releasePending = false;
        into.AddRange(s_released);
        s_released.Clear();
    }

    private static readonly List<Texture> s_preloads = new();
    private bool m_preloadPending;

    /// <summary>
    /// Uploads the device copy at the start of the next drawn frame, for a texture made at load but first drawn
    /// later (a face used only by the count-in): the frame that first draws it then neither stalls nor allocates.
    /// </summary>
    public void Preload()
    {
        if (m_preloadPending) return;
        m_preloadPending = true;
        s_preloads.Add(this);
    }

    /// <summary>Hands the back end every texture asked to be preloaded since it last asked, and forgets them.</summary>
    internal static void TakePreloads(List<Texture> into)
    {
        foreach (var t in s_preloads) t.m_preloadPending = false;
        into.AddRange(s_preloads);
        s_preloads.Clear();
    }

    /// <summary>One opaque white pixel: what untextured quads and meshes sample.</summary>
    public static Texture White => s_white ??= new Texture("White", 1, 1, new byte[] { 255, 255, 255, 255 });

    public override string ToString() => $"{Name} {Width}x{Height}";
}
