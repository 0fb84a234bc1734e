/*
 * Sets up a fixed drawing load and keeps it moving. Build makes the main camera, one mesh whose
 * counts are set once, and a renderer using the sprite's texture, then passes mesh, sprite and
 * camera to a Mover on the camera object. From then on Mover.Tick refits the view, recomputes the
 * quads from the running time and marks the mesh changed.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;

namespace Cratebeat.Content.Scenes;

/// <summary>
/// A measuring scene: 1000 sprites as one merged mesh, moved in place every frame, with no effects. In a window,
/// <c>--stats</c> shows two draw calls a frame: the mesh and the copy to the screen.
/// </summary>
public static class RenderBenchScene
{
    public const string NAME = "RenderBench";
    public const int SPRITES = 1000;
    private const int COLUMNS = 40;

    public static void Register(Runtime runtime) => runtime.Scenes.Register(NAME, Build);

    private static void Build(Scene scene)
    {
        _ = scene;
        var camObj = SceneObject.Create("Main Camera");
        // Centres the view on the grid: 40 columns give x = 19.5, and 1000 / 40 = 25 rows running
        // down from y = 0 give y = -12.
        camObj.Transform.Position = new Vector3(COLUMNS * 0.5f - 0.5f, -(SPRITES / COLUMNS) * 0.5f + 0.5f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.BackgroundColour = Colour.Hex("#0D0E1A");

        var mesh = new Mesh("Sprites", SPRITES * 4, SPRITES * 6);
        mesh.SetCounts(SPRITES * 4, SPRITES * 6);
        var renderer = SceneObject.Create("Sprites").AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        var tile = SpriteAtlas.Default.Get(SpriteAtlas.ROUNDED_SQUARE);
        renderer.Texture = tile.Texture;
        camObj.AddComponent<Mover>().Init(mesh, tile, cam);
    }

    /// <summary>Rewrites every quad each frame, as the board's batches do.</summary>
    private sealed class Mover : Component
    {
        private Mesh m_mesh = null!;
        private Sprite m_tile = null!;
        private Camera m_camera = null!;
        private float m_time;

        public void Init(Mesh mesh, Sprite tile, Camera camera) { m_mesh = mesh; m_tile = tile; m_camera = camera; }

        protected internal override void Tick()
        {
            m_time += Runtime.Clock.DeltaTime;
            m_camera.Fit(COLUMNS + 1f, SPRITES / COLUMNS + 1f);
            var uvMin = m_tile.Uvs[0];
            var uvMax = m_tile.Uvs[2];
            for (int i = 0; i < SPRITES; i++)
            {
                int cx = i % COLUMNS, cy = i / COLUMNS;
                // The phase depends on the column alone, so tiles above one another rise together
                // and keep their gap of 0.2.
                float x = cx, y = -cy + MathF.Sin(m_time * 3f + cx * 0.3f) * 0.15f, h = 0.4f;
                // Integer arithmetic squeezes 25 rows into sixteen colours: row 12 gives 192 / 25
                // = 7 and row 24 gives 384 / 25 = 15.
                var colour = RenderDemoScene.RowColour(cy * 16 / (SPRITES / COLUMNS));
                m_mesh.SetQuad(i, new Vector3(x - h, y - h, 0), new Vector3(x - h, y + h, 0), new Vector3(x + h, y + h, 0), new Vector3(x + h, y - h, 0),
                    uvMin, uvMax, colour);
            }
            m_mesh.MarkChanged();
        }
    }
}
