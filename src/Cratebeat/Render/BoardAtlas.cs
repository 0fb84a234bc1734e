using System.Numerics;
using Cratebeat.Engine.Graphics;

namespace Cratebeat.Render;

/// <summary>
/// The board's sprites, painted in code into one atlas so every batch samples the same texture. Every sprite is
/// one cell square with its pivot in the centre: a batch copies its first sprite's quad for all its sprites, so
/// they must share that shape. Shapes are white; colour comes from the colour set.
/// </summary>
public static class BoardAtlas
{
    public const string GROUND = "Ground";
    public const string CRATE = "Crate";
    public const string TARGET = "Target";
    public const string BEAT_TARGET = "BeatTarget";
    public const string PLAYER = "Player";
    public const string PIVOT = "Pivot";
    public const string ARM = "Arm";
    public const string BEAT = "Beat";
    public const string BEAT_LINE = "BeatLine";
    public const string KNOB = "Knob";
    public const string EXTENDED_LINE = "ExtendedLine";
    public const string CHORD_LINK = "ChordLink";
    public const string TARGET_LINK = "TargetLink";

    /// <summary>Painted at twice the cell pixels of the shapes atlas so tiles stay crisp on large screens.</summary>
    public const int CELL_PIXELS = 128;

    private static SpriteAtlas? s_atlas;

    public static SpriteAtlas Atlas => s_atlas ??= Build();

    public static Sprite Get(string name) => Atlas.Get(name);

    private static float Cov(float d) => ShapePainter.Coverage(d);

    private static SpriteAtlas Build()
    {
        const int C = CELL_PIXELS;
        const float H = C * 0.5f;
        var diamond = new[] { new Vector2(0, H * 0.62f), new Vector2(H * 0.62f, 0), new Vector2(0, -H * 0.62f), new Vector2(-H * 0.62f, 0) };
        return new SpriteAtlas.Builder()
            // Ground leaves a hairline gap so neighbouring tiles read as a grid of cells.
            .Add(GROUND, C, C, p => Cov(ShapePainter.RoundedBox(p, new Vector2(H - 3f), C * 0.08f)))
            .Add(CRATE, C, C, p => Cov(ShapePainter.RoundedBox(p, new Vector2(H * 0.72f), C * 0.14f)))
            .Add(TARGET, C, C, p => MathF.Max(
                Cov(ShapePainter.Outline(ShapePainter.RoundedBox(p, new Vector2(H * 0.8f), C * 0.14f), C * 0.07f)),
                Cov(ShapePainter.RoundedBox(p, new Vector2(H * 0.2f), C * 0.05f))))
            .Add(BEAT_TARGET, C, C, p => Cov(ShapePainter.Outline(ShapePainter.Circle(p, H * 0.8f), C * 0.07f)))
            .Add(PLAYER, C, C, p => Cov(ShapePainter.Circle(p, H * 0.55f)))
            .Add(PIVOT, C, C, p => MathF.Max(
                Cov(ShapePainter.Outline(ShapePainter.Circle(p, H * 0.62f), C * 0.08f)),
                Cov(ShapePainter.Circle(p, H * 0.2f))))
            .Add(ARM, C, C, p => Cov(ShapePainter.RoundedBox(p, new Vector2(H * 0.72f, H * 0.26f), H * 0.2f)))
            .Add(BEAT, C, C, p => Cov(ShapePainter.Polygon(p, diamond) - 2f))
            .Add(BEAT_LINE, C, C, p => Cov(ShapePainter.RoundedBox(p - new Vector2(H * 0.5f, 0), new Vector2(H * 0.5f, C * 0.04f), C * 0.04f)))
            .Add(KNOB, C, C, p => MathF.Max(
                Cov(ShapePainter.Outline(ShapePainter.Circle(p, H * 0.5f), C * 0.07f)),
                Cov(ShapePainter.Circle(p, H * 0.2f))))
            // A unit line from the cell centre to the right edge; the line sprites are scaled along x.
            .Add(EXTENDED_LINE, C, C, p => Cov(ShapePainter.RoundedBox(p - new Vector2(H * 0.5f, 0), new Vector2(H * 0.5f + 1f, C * 0.05f), 0f)))
            // Links join chord members stacked in one column, so they run top to bottom through their cell.
            .Add(CHORD_LINK, C, C, p => Cov(ShapePainter.RoundedBox(p, new Vector2(C * 0.06f, H), 0f)))
            .Add(TARGET_LINK, C, C, p => Cov(ShapePainter.RoundedBox(p, new Vector2(C * 0.035f, H), 0f)))
            .Build("Board", C);
    }
}
