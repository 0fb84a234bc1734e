using System.Collections;
using System.Numerics;
using Cratebeat.Board;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Level;
using Cratebeat.Render;
using T = Cratebeat.Level.LevelObjectData.Type;
using BatchType = Cratebeat.Render.BatchRenderer.BatchConfig.BatchType;

namespace Cratebeat.Content.Scenes;

/// <summary>
/// A board on its own ("--scene BoardDemo"): a level is spawned into the batches and revealed tile by tile,
/// then a sweep pings every object in its column so the hand-over between batch and sprite runs all the time.
/// </summary>
public static class BoardDemoScene
{
    public const string NAME = "BoardDemo";

    public static void Register(Runtime runtime) => runtime.Scenes.Register(NAME, Build);

    private static void Build(Scene scene)
    {
        _ = scene;
        var colours = ColourSet.Current;
        var camObj = SceneObject.Create("Main Camera", new Vector3(7.5f, -7.5f, -10f));
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.BackgroundColour = colours.BackgroundColour;

        var batches = SceneObject.Create("BatchRenderer");
        batches.AddComponent(new BatchRenderer { m_batchConfig = Templates.SystemTemplates.BoardBatches() });

        var demo = SceneObject.Create("BoardDemo").AddComponent<BoardDemo>();
        demo.m_introAnimType = IntroOutroAnimationBehaviour.AnimationType.Radial;
        demo.m_introTime = 1.5f;
    }

    /// <summary>A showcase level: an island with a hole, a target on most rows, crates on and off them, two players.</summary>
    public static LevelData ShowcaseLevel()
    {
        var level = new LevelData { m_name = "Board demo" };
        void Put(int x, int y, T type)
        {
            var record = LevelObjectData.Create(type)!;
            level.LevelObjects![y * LevelData.X_SIZE + x].Add(record);
        }
        for (int y = 1; y < 15; y++)
            for (int x = 1; x < 15; x++)
            {
                bool corner = (x < 3 || x > 12) && (y < 3 || y > 12);
                bool hole = x >= 6 && x <= 9 && y >= 6 && y <= 8;
                if (!corner && !hole) Put(x, y, T.Ground);
            }
        for (int y = 1; y < 15; y++)
        {
            if (y >= 6 && y <= 8) continue;
            int tx = 2 + (y * 5) % 11;
            Put(tx, y, T.Target);
            // Every third target already holds its crate; the rest wait a few cells away.
            if (y % 3 == 0) Put(tx, y, T.Crate);
            else Put(Math.Clamp(tx + (y % 2 == 0 ? 2 : -2), 3, 12), y, T.Crate);
        }
        Put(7, 10, T.Player);
        Put(10, 4, T.Player);
        Put(4, 7, T.Pivot);
        Put(4, 6, T.Arm);
        Put(12, 7, T.BeatTarget);
        Put(11, 9, T.Beat);
        return level;
    }

    private sealed class BoardDemo : BoardRevealBehaviour
    {
        private const float STEP_SECONDS = 0.125f;
        private RuntimeLevel? m_board;
        private int m_column = -1;
        private float m_sweepTime;
        private bool m_sweeping;

        protected override RuntimeLevel? Board => m_board;

        protected internal override void OnStarted()
        {
            var objects = SceneObject.Create("LevelObjects", new Vector3(0, 0, -3.5f), Transform);
            var ground = SceneObject.Create("GroundObjects", new Vector3(0, 0, -3.5f), Transform);
            m_board = new RuntimeLevel(objects, ground) { LevelData = ShowcaseLevel() };
            SpawnBatched(m_board, disabled: false);
            StartRoutine(Run());
        }

        private IEnumerator Run()
        {
            yield return PlayAnimsImp(m_introAnimType, INTRO);
            m_sweeping = true;
        }

        protected internal override void Tick()
        {
            var cam = Camera.Main;
            // Fit the board with a margin, whatever the window's shape.
            cam?.Fit(17f, 17f);
            if (!m_sweeping || m_board == null) return;
            m_sweepTime += Runtime.Clock.DeltaTime;
            int column = (int)(m_sweepTime / STEP_SECONDS) % LevelData.X_SIZE;
            if (column == m_column) return;
            m_column = column;
            for (int y = 0; y < LevelData.Y_SIZE; y++)
            {
                var list = m_board.GetObjects(column, y);
                for (int i = 0; i < list.Count; i++) list[i].Ping(playFx: true);
            }
        }
    }
}
