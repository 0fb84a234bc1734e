using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Render;

namespace Cratebeat.Content.Scenes;

/// <summary>
/// A board-shaped showcase of the drawing layer: a merged mesh of 256 ground tiles, row-coloured crates and
/// targets, a sweeping column with glow, particles on every beat, text and the full post chain.
/// </summary>
public static class RenderDemoScene
{
    public const string NAME = "RenderDemo";
    private const int SIZE = 16;

    public static void Register(Runtime runtime) => runtime.Scenes.Register(NAME, Build);

    /// <summary>A bright ramp across the sixteen rows: warm at the top, through green, to violet at the bottom.</summary>
    public static Colour RowColour(int row)
    {
        float hue = 350f + row * (290f / (SIZE - 1));
        return FromHsv(hue % 360f, 0.72f, 1f);
    }

    private static Colour FromHsv(float h, float s, float v)
    {
        float c = v * s, x = c * (1 - MathF.Abs(h / 60f % 2 - 1)), m = v - c;
        var (r, g, b) = h switch
        {
            < 60 => (c, x, 0f), < 120 => (x, c, 0f), < 180 => (0f, c, x),
            < 240 => (0f, x, c), < 300 => (x, 0f, c), _ => (c, 0f, x),
        };
        return new Colour(r + m, g + m, b + m, 1f);
    }

    private static void Build(Scene scene)
    {
        var atlas = SpriteAtlas.Default;
        var glow = new Material("Glow") { Additive = true };

        var camObj = SceneObject.Create("Main Camera");
        camObj.Transform.Position = new Vector3(7.5f, -10f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.BackgroundColour = Colour.Hex("#0D0E1A");
        cam.PostEffects = new PostEffects();
        cam.PostEffects.Bloom.Enabled = true;
        cam.PostEffects.Bloom.Threshold = 0.6f;
        cam.PostEffects.Bloom.Intensity = 0.9f;
        cam.PostEffects.Vignette.Enabled = true;
        cam.PostEffects.Vignette.Intensity = 0.45f;
        cam.PostEffects.MotionBlur.Enabled = true;
        cam.PostEffects.MotionBlur.Amount = 0.5f;
        cam.PostEffects.MotionBlur.Reset();
        cam.PostEffects.Blur.Amount = 0.85f;

        // Ground: every cell one quad of a single merged mesh, one draw call.
        var ground = SceneObject.Create("Ground");
        var mesh = new Mesh("GroundMesh", SIZE * SIZE * 4, SIZE * SIZE * 6);
        mesh.SetCounts(SIZE * SIZE * 4, SIZE * SIZE * 6);
        var tile = atlas.Get(SpriteAtlas.ROUNDED_SQUARE);
        for (int y = 0; y < SIZE; y++)
        for (int x = 0; x < SIZE; x++)
            WriteTile(mesh, y * SIZE + x, tile, new Vector2(x, -y), 0.92f, GroundColour(x, y));
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.Mesh = mesh;
        groundRenderer.Texture = atlas.Texture;
        groundRenderer.SortingOrder = 0;

        // Targets (rings) and crates (rounded squares) in their row's colour; some crates sit on targets.
        var crates = new List<(int X, int Y)>();
        for (int y = 1; y < SIZE - 1; y += 1)
        {
            int tx = 2 + (y * 5) % 12, cx = 2 + (y * 7 + 3) % 12;
            Place(atlas.Get(SpriteAtlas.RING), tx, y, 0.86f, RowColour(y), 2);
            bool onTarget = y % 4 == 1;
            int crateX = onTarget ? tx : cx;
            Place(atlas.Get(SpriteAtlas.ROUNDED_SQUARE), crateX, y, onTarget ? 0.62f : 0.74f, RowColour(y), 3);
            if (onTarget) Place(atlas.Get(SpriteAtlas.GLOW_DOT), crateX, y, 2.6f, RowColour(y).WithAlpha(0.55f), 1, glow);
            crates.Add((crateX, y));
        }
        // A chord link between two neighbouring crates and an extended target's knob with its bar.
        Place(atlas.Get(GameShapes.LINK), 5.5f, 6, 0.9f, Colour.White.WithAlpha(0.9f), 4);
        Place(atlas.Get(SpriteAtlas.ROUNDED_SQUARE), 5f, 6, 0.74f, RowColour(6), 3);
        Place(atlas.Get(SpriteAtlas.ROUNDED_SQUARE), 6f, 6, 0.74f, RowColour(6), 3);
        Place(atlas.Get(GameShapes.BAR), 11.5f, 11, 2f, RowColour(11).WithAlpha(0.6f), 2);
        Place(atlas.Get(GameShapes.KNOB), 12.5f, 11, 0.8f, RowColour(11), 4);

        // The player: a white disc with a soft halo.
        Place(atlas.Get(SpriteAtlas.GLOW_DOT), 8, 8, 3f, new Colour(1, 1, 1, 0.5f), 5, glow);
        Place(atlas.Get(SpriteAtlas.CIRCLE), 8, 8, 0.7f, Colour.White, 6);

        // The sweeping column.
        var sweep = SceneObject.Create("Sweep");
        var sweepSprite = sweep.AddComponent<SpriteRenderer>();
        sweepSprite.Sprite = atlas.Get(SpriteAtlas.WHITE);
        sweepSprite.Material = glow;
        sweepSprite.Colour = new Colour(1f, 1f, 1f, 0.16f);
        sweepSprite.SortingOrder = 7;
        sweep.Transform.LocalScale = new Vector3(8f, 8f * 16.4f, 1f);

        // Header: title and a line of interface icons.
        Label("Cratebeat", new Vector3(7.5f, 2.15f, 0), 1.5f, Colour.White, 10);
        Label("Pack 2 · Level 7   ★ 24", new Vector3(7.5f, 0.95f, 0), 0.55f, new Colour(1, 1, 1, 0.7f), 10);
        string[] icons = { GameShapes.ICON_MENU, GameShapes.ICON_UNDO, GameShapes.ICON_RESTART, GameShapes.ICON_STAR, GameShapes.ICON_LOCK, GameShapes.ICON_ARROW, GameShapes.ICON_PLAY };
        for (int i = 0; i < icons.Length; i++)
        {
            float x = 7.5f + (i - (icons.Length - 1) * 0.5f) * 1.7f;
            Place(atlas.Get(SpriteAtlas.ROUNDED_SQUARE_OUTLINE), x, 17.4f, 1.2f, new Colour(1, 1, 1, 0.35f), 9);
            Place(atlas.Get(icons[i]), x, 17.4f, 0.9f, i == 3 ? Colour.Hex("#FFD23F") : Colour.White, 10);
        }
        Label("moves 12 / 14     loops 2 / 3", new Vector3(7.5f, -18.8f, 0), 0.5f, new Colour(1, 1, 1, 0.6f), 10);

        // Particles: bursts from crates as the sweep crosses them, one shared system.
        var fxObj = SceneObject.Create("Pings");
        fxObj.Transform.Position = new Vector3(0, 0, -1f);
        var fx = fxObj.AddComponent<ParticleSystem>();
        fx.Material = glow;
        fx.MaxParticles = 600;
        fx.Shape = ParticleSystem.ShapeKind.Circle;
        fx.ShapeRadius = 0.3f;
        fx.StartSize = new ParticleSystem.Range(0.25f, 0.6f);
        fx.StartLifetime = new ParticleSystem.Range(0.6f, 1.3f);
        fx.StartSpeed = new ParticleSystem.Range(0.8f, 3.2f);
        fx.Gravity = new Vector2(0, -2.5f);
        fx.ColourOverLifetime = t => new Colour(1, 1, 1, 1f - t * t);
        fx.SizeOverLifetime = t => 1f - 0.6f * t;
        fx.SortingOrder = 8;
        fx.SetSeed(3);

        // A thumbnail of the board drawn by a second camera into a texture, as a level list would show it.
        var preview = new RenderTexture("BoardPreview", 256, 256);
        var previewCamObj = SceneObject.Create("Preview Camera");
        previewCamObj.Transform.Position = new Vector3(7.5f, -7.5f, -10f);
        var previewCam = previewCamObj.AddComponent<Camera>();
        previewCam.TargetTexture = preview;
        previewCam.OrthographicSize = 8.3f;
        previewCam.Depth = -1f;
        previewCam.BackgroundColour = Colour.Hex("#171A2E");
        Place(atlas.Get(SpriteAtlas.ROUNDED_SQUARE_OUTLINE), 7.5f, 21.6f, 3.5f, new Colour(1, 1, 1, 0.3f), 9);
        Place(Sprite.Whole(preview, 256f / 3f), 7.5f, 21.6f, 3f, Colour.White, 10);
        Label("next", new Vector3(10.2f, -21.6f, 0), 0.45f, new Colour(1, 1, 1, 0.5f), 10).Alignment = TextAlignment.Left;

        var driver = camObj.AddComponent<Driver>();
        driver.Init(mesh, sweep.Transform, fx, crates);
        cam.AfterRender += DrawBrackets;
        _ = scene;
    }

    /// <summary>Editor-style corner brackets round the player's cell, drawn in pixels over the finished picture.</summary>
    private static void DrawBrackets(Camera cam)
    {
        var lo = cam.WorldToScreenPoint(new Vector3(7.5f, -8.5f, 0f));
        var hi = cam.WorldToScreenPoint(new Vector3(8.5f, -7.5f, 0f));
        float arm = (hi.X - lo.X) * 0.28f, width = MathF.Max(1.5f, (hi.X - lo.X) * 0.06f);
        var colour = new Colour(1f, 1f, 1f, 0.85f);
        for (int corner = 0; corner < 4; corner++)
        {
            float x = corner % 2 == 0 ? lo.X : hi.X, y = corner < 2 ? lo.Y : hi.Y;
            float dx = corner % 2 == 0 ? arm : -arm, dy = corner < 2 ? arm : -arm;
            ScreenOverlay.Line(new Vector2(x, y), new Vector2(x + dx, y), width, colour);
            ScreenOverlay.Line(new Vector2(x, y), new Vector2(x, y + dy), width, colour);
        }
    }

    private static Colour GroundColour(int x, int y)
    {
        // A faint checker keeps the grid readable without lines.
        float v = (x + y) % 2 == 0 ? 0.17f : 0.15f;
        return new Colour(v, v, v * 1.35f, 1f);
    }

    private static void WriteTile(Mesh mesh, int quad, Sprite sprite, Vector2 centre, float size, Colour colour)
    {
        var uv = sprite.Uvs;
        float h = size * 0.5f;
        int v = quad * 4;
        mesh.Positions[v] = new Vector3(centre.X - h, centre.Y - h, 0);
        mesh.Positions[v + 1] = new Vector3(centre.X - h, centre.Y + h, 0);
        mesh.Positions[v + 2] = new Vector3(centre.X + h, centre.Y + h, 0);
        mesh.Positions[v + 3] = new Vector3(centre.X + h, centre.Y - h, 0);
        for (int k = 0; k < 4; k++) { mesh.Uvs[v + k] = uv[k]; mesh.Colours[v + k] = colour; }
        var tri = Sprite.Triangles;
        for (int k = 0; k < 6; k++) mesh.Indices[quad * 6 + k] = v + tri[k];
    }

    private static SpriteRenderer Place(Sprite sprite, float x, float y, float size, Colour colour, int order, Material? material = null)
    {
        var o = SceneObject.Create(sprite.Name);
        o.Transform.Position = new Vector3(x, -y, 0);
        o.Transform.LocalScale = new Vector3(size / sprite.Size.X, size / sprite.Size.X, 1f);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Colour = colour;
        r.SortingOrder = order;
        r.Material = material;
        return r;
    }

    private static TextRenderer Label(string text, Vector3 position, float size, Colour colour, int order)
    {
        var o = SceneObject.Create("Label");
        o.Transform.Position = position;
        var t = o.AddComponent<TextRenderer>();
        t.Text = text;
        t.Size = size;
        t.Colour = colour;
        t.SortingOrder = order;
        return t;
    }

    /// <summary>Moves the sweep, lights the swept column of the ground mesh in place, and pings crates it crosses.</summary>
    private sealed class Driver : Component
    {
        private const float STEP_SECONDS = 0.125f;
        private Mesh m_mesh = null!;
        private Transform m_sweep = null!;
        private ParticleSystem m_fx = null!;
        private List<(int X, int Y)> m_crates = null!;
        private int m_lastColumn = -1;
        private float m_time;
        private float m_kick;

        public void Init(Mesh mesh, Transform sweep, ParticleSystem fx, List<(int X, int Y)> crates)
        {
            m_mesh = mesh; m_sweep = sweep; m_fx = fx; m_crates = crates;
        }

        protected internal override void Tick()
        {
            // Start part-way through a sweep so a short run already shows trails and bursts.
            m_time += Runtime.Clock.DeltaTime;
            var post = Camera.Main?.PostEffects;
            if (post != null)
            {
                // 1-4 switch the effects, to compare the picture with and without each one.
                if (Engine.InputDevices.Input.GetKeyDown(Engine.InputDevices.Key.Digit1)) post.Bloom.Enabled = !post.Bloom.Enabled;
                if (Engine.InputDevices.Input.GetKeyDown(Engine.InputDevices.Key.Digit2)) post.Vignette.Enabled = !post.Vignette.Enabled;
                if (Engine.InputDevices.Input.GetKeyDown(Engine.InputDevices.Key.Digit3)) post.MotionBlur.Enabled = !post.MotionBlur.Enabled;
                if (Engine.InputDevices.Input.GetKeyDown(Engine.InputDevices.Key.Digit4)) post.Blur.Enabled = !post.Blur.Enabled;
                // A colour fringe that kicks on every step and settles before the next.
                m_kick = MathF.Max(0f, m_kick - Runtime.Clock.DeltaTime * 12f);
                post.Vignette.ChromaticAberration = 0.5f + 3f * m_kick;
            }
            // Fit the board with its header and footer, whatever the window's shape.
            GetComponent<Camera>()!.Fit(17f, 27f);
            float pos = (m_time / STEP_SECONDS + 5f) % SIZE;
            int column = (int)pos;
            // Over the lit column half way through its step, so light and column stay together.
            m_sweep.Position = new Vector3(pos - 0.5f, -7.5f, -2f);
            if (column == m_lastColumn) return;
            // Jumping back to the first column must not smear a trail across the whole board.
            if (column < m_lastColumn) post?.MotionBlur.Reset();
            m_kick = 1f;
            if (m_lastColumn >= 0) PaintColumn(m_lastColumn, lit: false);
            PaintColumn(column, lit: true);
            m_lastColumn = column;
            foreach (var (x, y) in m_crates)
                if (x == column)
                    m_fx.Emit(14, new ParticleSystem.EmitParams { Position = new Vector2(x, -y), StartColour = RowColour(y) });
        }

        private void PaintColumn(int x, bool lit)
        {
            for (int y = 0; y < SIZE; y++)
            {
                var c = lit ? Colour.Lerp(GroundColour(x, y), RowColour(y), 0.35f) : GroundColour(x, y);
                int v = (y * SIZE + x) * 4;
                for (int k = 0; k < 4; k++) m_mesh.Colours[v + k] = c;
            }
            m_mesh.MarkChanged();
        }
    }
}
