/*
 * Gives the board tests a fresh runtime with a small grid whose pieces they can steer. The
 * constructor registers the game's templates, puts test versions over the crate, player, target
 * and pivot ones, and builds the grid over a LevelData with no pieces put in yet. A test adds
 * records with Put, spawns the grid itself, then finds pieces with At and moves time on with
 * Frames or Frame. Templates and the effects receiver are static and outlive a test, so the
 * fixture has to be disposed.
 */
using System.Numerics;
using Cratebeat.Board;
using Cratebeat.Content.Templates.Tiles;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Level;
using Cratebeat.Render;
using BatchType = Cratebeat.Render.BatchRenderer.BatchConfig.BatchType;

namespace Cratebeat.Tests.Board;

/// <summary>A piece whose blocking is set per template.</summary>
internal class TestPiece : LevelObject
{
    public bool Collides;
    public int PostSpawnCalls;
    public LevelObject? FoundAtPostSpawn;
    public string? LookFor;
    public override bool IsCollision => Collides;

    /// <summary>
    /// Looks LookFor up during the call itself, so a test can tell whether another piece could
    /// already be found at post-spawn. FoundAtPostSpawn stays null when LookFor is null or the id
    /// is not found.
    /// </summary>
    public override void OnPostSpawn()
    {
        PostSpawnCalls++;
        if (LookFor != null) FoundAtPostSpawn = RuntimeLevel!.FindObjectById(LookFor);
    }
}

/// <summary>A target with a knob whose placement the test sets.</summary>
internal sealed class TestTarget : LevelObject, ITarget, IExtendedTarget
{
    public bool Complete;
    public bool InPosition;
    public bool IsComplete => Complete;
    public bool IsExtendedInPosition => InPosition;
}

/// <summary>Records every effect request.</summary>
internal sealed class EffectLog : ILevelObjectEffects
{
    public readonly List<(string Kind, LevelObjectData.Type Type, Colour Colour)> Calls = new();
    public void PlayPing(LevelObjectData.Type type, Vector3 position, Colour colour, bool applyColour) => Calls.Add(("ping", type, colour));
    public void PlayTargetComplete(LevelObjectData.Type type, Vector3 position, Colour colour, bool applyColour) => Calls.Add(("target", type, colour));
    public void PlayGotTarget(LevelObjectData.Type type, Vector3 position, Colour colour) => Calls.Add(("got-target", type, colour));
    public void PlayFailState(LevelObjectData.Type type, Vector3 position, Colour colour) => Calls.Add(("fail-state", type, colour));
    public void PlayKnobDrag(Vector3 position, Colour colour) => Calls.Add(("knob-drag", LevelObjectData.Type.Target, colour));
    public void PlayKnobPing(Vector3 position, Colour colour) => Calls.Add(("knob-ping", LevelObjectData.Type.Target, colour));
}

/// <summary>
/// A fresh runtime with test templates under "Tiles/…": the real ground, a blocking crate and player, a test
/// target, and a pivot template that lacks any board-object component. Restores the game's templates on dispose.
/// </summary>
internal sealed class BoardFixture : IDisposable
{
    public const float DT = 1f / 60f;

    public readonly Runtime Rt;
    public readonly SceneObject Objects;
    public readonly SceneObject GroundParent;
    public readonly RuntimeLevel Grid;
    public readonly LevelData Level = new();

    public BoardFixture()
    {
        Rt = new Runtime();
        // The game's own set goes in first: the registrations below then replace four of its
        // templates, and the ground stays the real one.
        TileTemplates.Register();
        Resources.RegisterTemplate(TileTemplates.PathOf(LevelObjectData.Type.Crate), root => Piece(root, collides: true, BoardAtlas.CRATE, BatchType.Crate, rowColour: false));
        Resources.RegisterTemplate(TileTemplates.PathOf(LevelObjectData.Type.Player), root => Piece(root, collides: true, BoardAtlas.PLAYER, BatchType.None, rowColour: false));
        Resources.RegisterTemplate(TileTemplates.PathOf(LevelObjectData.Type.Target), root =>
            TileTemplates.BuildObject(root, root.AddComponent<TestTarget>(), BoardAtlas.TARGET, BatchType.Target, TileTemplates.TARGET_ORDER, true, ColourSet.ColourType.None));
        Resources.RegisterTemplate(TileTemplates.PathOf(LevelObjectData.Type.Pivot), root => SceneObject.Create("Sprite", root.Transform).AddComponent<SpriteRenderer>());
        Objects = SceneObject.Create("LevelObjects", new Vector3(0, 0, -3.5f));
        GroundParent = SceneObject.Create("GroundObjects", new Vector3(0, 0, -3.5f));
        Grid = new RuntimeLevel(Objects, GroundParent) { LevelData = Level };
    }

    private static void Piece(SceneObject root, bool collides, string sprite, BatchType batch, bool rowColour)
    {
        var piece = root.AddComponent<TestPiece>();
        piece.Collides = collides;
        TileTemplates.BuildObject(root, piece, sprite, batch, TileTemplates.CRATE_ORDER, rowColour, ColourSet.ColourType.CrateDefaultColour);
    }

    /// <summary>Adds a record to a cell and returns it.</summary>
    public LevelObjectData Put(int x, int y, LevelObjectData.Type type, bool enabled = true)
    {
        // Targets and crates have record classes of their own; any other type is a base record
        // that is told its type.
        var record = type switch
        {
            LevelObjectData.Type.Target => new TargetLevelObjectData(),
            LevelObjectData.Type.Crate => new CrateLevelObjectData(),
            _ => new LevelObjectData(type),
        };
        record.Enabled = enabled;
        // Cells lie row by row, so on a board 16 wide (5, 4) is list 4 * 16 + 5 = 69. The record
        // joins what the cell already holds, which lets ground and a piece share it.
        Level.LevelObjects![y * LevelData.X_SIZE + x].Add(record);
        return record;
    }

    /// <summary>
    /// Throws on an empty cell, so a failed test names the type and the cell instead of stumbling
    /// over a null later.
    /// </summary>
    public T At<T>(int x, int y) where T : class => Grid.GetObjectOfType<T>(x, y) ?? throw new InvalidOperationException($"Nothing of {typeof(T).Name} at ({x}, {y}).");

    /// <summary>
    /// Moves real time on from its last reading by the same step as game time, so the two keep
    /// pace.
    /// </summary>
    public void Frames(int n = 1) { for (int i = 0; i < n; i++) Rt.Step(DT, Rt.Clock.RealTimeSinceStartup + DT); }

    /// <summary>
    /// One frame of a length the test picks, for cases that turn on a long frame.
    /// </summary>
    public void Frame(float dt) => Rt.Step(dt, Rt.Clock.RealTimeSinceStartup + dt);

    public void Dispose()
    {
        // Left set, this would send the effects of later tests' pieces to this test's log.
        LevelObject.Effects = null;
        TileTemplates.Register();
    }
}
