using System.Numerics;

namespace Cratebeat.Engine.Graphics;

/// <summary>
/// An orthographic camera looking along +z (so larger z is farther away) with y up on screen. It draws the
/// world-space queue into the window or into <see cref="TargetTexture"/>; screen points are in pixels with
/// (0, 0) at the bottom-left.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> s_cameras = new();

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Colour BackgroundColour { get; set; } = new(0.05f, 0.05f, 0.08f, 1f);
    /// <summary>Whether the camera fills its target with the background colour before drawing.</summary>
    public bool ClearsBackground { get; set; } = true;
    /// <summary>Bit n set draws objects on layer n.</summary>
    public int CullingMask { get; set; } = ~0;
    /// <summary>Cameras draw in ascending depth; the main camera's picture is what reaches the screen.</summary>
    public float Depth { get; set; }
    /// <summary>Draw into this texture instead of the window.</summary>
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>The camera game code finds as the main one.</summary>
    public bool IsMain { get; set; }
    /// <summary>Full-screen effects run on this camera's picture; null for none.</summary>
    public PostEffects? PostEffects { get; set; }

    /// <summary>Runs after this camera has drawn (and its effects have run) each frame.</summary>
    public event Action<Camera>? AfterRender;

    internal void RaiseAfterRender() => AfterRender?.Invoke(this);

    public int PixelWidth => TargetTexture?.Width ?? Screen.Width;
    public int PixelHeight => TargetTexture?.Height ?? Screen.Height;
    public float Aspect => (float)PixelWidth / PixelHeight;
    /// <summary>World units per pixel at the current size.</summary>
    public float UnitsPerPixel => OrthographicSize * 2f / PixelHeight;

    /// <summary>The main camera of the current runtime, or null.</summary>
    public static Camera? Main
    {
        get
        {
            if (!Runtime.HasCurrent) return null;
            var rt = Runtime.Current;
            foreach (var c in s_cameras)
                if (c.IsMain && c.Runtime == rt && c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras of <paramref name="runtime"/> in drawing order (depth, then creation).</summary>
    public static void GetCameras(Runtime runtime, List<Camera> into)
    {
        into.Clear();
        foreach (var c in s_cameras) if (c.Runtime == runtime && c.IsActiveAndEnabled) into.Add(c);
        // Insertion sort: a handful of cameras, and it is stable without allocating.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Depth > c.Depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    protected internal override void OnEnabled() { if (!s_cameras.Contains(this)) s_cameras.Add(this); }
    protected internal override void OnDisabled() => s_cameras.Remove(this);
    protected internal override void OnDestroyed() => s_cameras.Remove(this);

    /// <summary>
    /// The orthographic size that shows at least <paramref name="worldWidth"/> by <paramref name="worldHeight"/>
    /// on a view of this aspect: on a tall screen the width limits, on a wide one the height does.
    /// </summary>
    public static float FitOrthographicSize(float worldWidth, float worldHeight, float aspect)
    {
        if (aspect <= 0f) throw new ArgumentOutOfRangeException(nameof(aspect), "Aspect must be positive.");
        return MathF.Max(worldWidth * 0.5f / aspect, worldHeight * 0.5f);
    }

    /// <summary>Sets the size so the given world area fits the current view.</summary>
    public void Fit(float worldWidth, float worldHeight) => OrthographicSize = FitOrthographicSize(worldWidth, worldHeight, Aspect);

    /// <summary>World point to pixels (y up from the bottom-left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var cam = Transform.Position;
        float ppu = PixelHeight / (OrthographicSize * 2f);
        return new Vector3((world.X - cam.X) * ppu + PixelWidth * 0.5f, (world.Y - cam.Y) * ppu + PixelHeight * 0.5f, world.Z - cam.Z);
    }

    /// <summary>Pixels (y up) back to world; the screen point's z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var cam = Transform.Position;
        float upp = OrthographicSize * 2f / PixelHeight;
        return new Vector3((screen.X - PixelWidth * 0.5f) * upp + cam.X, (screen.Y - PixelHeight * 0.5f) * upp + cam.Y, cam.Z + screen.Z);
    }

    /// <summary>Viewport point (0..1 across the view, y up) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport) => ScreenToWorldPoint(new Vector3(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z));

    /// <summary>The visible world rectangle: minimum corner and size.</summary>
    public (Vector2 Min, Vector2 Size) WorldBounds
    {
        get
        {
            var cam = Transform.Position;
            float h = OrthographicSize * 2f, w = h * Aspect;
            return (new Vector2(cam.X - w * 0.5f, cam.Y - h * 0.5f), new Vector2(w, h));
        }
    }
}
