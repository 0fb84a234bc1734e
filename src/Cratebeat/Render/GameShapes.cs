using System.Numerics;
using System.Runtime.CompilerServices;
using Cratebeat.Engine.Graphics;
using static Cratebeat.Engine.Graphics.ShapePainter;

namespace Cratebeat.Render;

/// <summary>
/// The game's own shapes in the default atlas, beside the plain ones: the bar, knob and link markers and the
/// interface icons. They join the atlas as the game's code loads, so the interface and the board share its one
/// texture from the first frame.
/// </summary>
public static class GameShapes
{
    public const string BAR = "Bar";
    public const string KNOB = "Knob";
    public const string LINK = "Link";
    public const string ICON_UNDO = "IconUndo";
    public const string ICON_RESTART = "IconRestart";
    public const string ICON_MENU = "IconMenu";
    public const string ICON_STAR = "IconStar";
    public const string ICON_LOCK = "IconLock";
    public const string ICON_ARROW = "IconArrow";
    public const string ICON_PLAY = "IconPlay";
    public const string ICON_ARROW_LEFT = "IconArrowLeft";
    public const string ICON_CHEVRON_LEFT = "IconChevronLeft";
    public const string ICON_CHEVRON_RIGHT = "IconChevronRight";
    public const string ICON_REDO = "IconRedo";
    public const string ICON_CHECK = "IconCheck";
    public const string ICON_CROSS = "IconCross";

    // The engine and the game share one assembly: adding the shapes as it loads puts them in the atlas before
    // anything, in a run or a test, can ask for it.
#pragma warning disable CA2255 // an application's own start-up, not a library's
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => SpriteAtlas.AddDefaultShapes(Paint);

    private static void Paint(SpriteAtlas.Builder builder)
    {
        const int C = SpriteAtlas.CELL_PIXELS;
        const float H = C * 0.5f;
        var star = Star(5, H * 0.92f, H * 0.4f);
        var arrow = new[] { new Vector2(-H * 0.7f, H * 0.16f), new Vector2(H * 0.1f, H * 0.16f), new Vector2(H * 0.1f, H * 0.5f),
            new Vector2(H * 0.75f, 0f), new Vector2(H * 0.1f, -H * 0.5f), new Vector2(H * 0.1f, -H * 0.16f), new Vector2(-H * 0.7f, -H * 0.16f) };
        var play = new[] { new Vector2(-H * 0.45f, H * 0.6f), new Vector2(H * 0.65f, 0f), new Vector2(-H * 0.45f, -H * 0.6f) };
        float deg = MathF.PI / 180f;
        // Each head sits where its arc ends at the gap and points on into it (along the arc it would lie on the
        // stroke and vanish), with gap enough for it to read as an arrow: undo turns anticlockwise, redo is its mirror.
        var undoHead = ArrowHead(new Vector2(MathF.Cos(130 * deg), MathF.Sin(130 * deg)) * H * 0.55f, new Vector2(-MathF.Sin(130 * deg), MathF.Cos(130 * deg)), H * 0.48f);
        var redoHead = ArrowHead(new Vector2(MathF.Cos(50 * deg), MathF.Sin(50 * deg)) * H * 0.55f, new Vector2(MathF.Sin(50 * deg), -MathF.Cos(50 * deg)), H * 0.48f);
        var restartHead = ArrowHead(new Vector2(MathF.Cos(100 * deg), MathF.Sin(100 * deg)) * H * 0.55f, new Vector2(-MathF.Sin(100 * deg), MathF.Cos(100 * deg)), H * 0.48f);

        builder
            .Add(BAR, C, 16, p => Coverage(RoundedBox(p, new Vector2(H - 1f, 7f), 7f)))
            .Add(KNOB, C, C, p => MathF.Max(Coverage(Outline(Circle(p, H * 0.8f), 7f)), Coverage(Circle(p, H * 0.32f))))
            .Add(LINK, C, 16, p => Coverage(RoundedBox(p, new Vector2(H - 1f, 4f), 4f)))
            .Add(ICON_UNDO, C, C, p => MathF.Max(Coverage(Arc(p, H * 0.55f, 230 * deg, 130 * deg, 4.5f)), Coverage(Polygon(p, undoHead))))
            .Add(ICON_RESTART, C, C, p => MathF.Max(Coverage(Arc(p, H * 0.55f, 160 * deg, 100 * deg, 4.5f)), Coverage(Polygon(p, restartHead))))
            .Add(ICON_MENU, C, C, p =>
            {
                float d = MathF.Min(RoundedBox(p - new Vector2(0, H * 0.45f), new Vector2(H * 0.65f, 4f), 4f),
                    MathF.Min(RoundedBox(p, new Vector2(H * 0.65f, 4f), 4f), RoundedBox(p + new Vector2(0, H * 0.45f), new Vector2(H * 0.65f, 4f), 4f)));
                return Coverage(d);
            })
            .Add(ICON_STAR, C, C, p => Coverage(Polygon(p, star) - 1.5f) )
            .Add(ICON_LOCK, C, C, p =>
            {
                float body = RoundedBox(p + new Vector2(0, H * 0.25f), new Vector2(H * 0.6f, H * 0.45f), 5f);
                float shackle = Arc(p - new Vector2(0, H * 0.25f), H * 0.36f, 0f, MathF.PI, 4.5f);
                float keyhole = Circle(p + new Vector2(0, H * 0.22f), 5f);
                return Coverage(MathF.Max(MathF.Min(body, shackle), -keyhole));
            })
            .Add(ICON_ARROW, C, C, p => Coverage(Polygon(p, arrow)))
            .Add(ICON_PLAY, C, C, p => Coverage(Polygon(p, play) + 0f))
            // Interface quads are never rotated or mirrored, so each way an arrow points is its own sprite.
            .Add(ICON_ARROW_LEFT, C, C, p => Coverage(Polygon(new Vector2(-p.X, p.Y), arrow)))
            .Add(ICON_CHEVRON_LEFT, C, C, p => Coverage(Chevron(new Vector2(-p.X, p.Y), H)))
            .Add(ICON_CHEVRON_RIGHT, C, C, p => Coverage(Chevron(p, H)))
            .Add(ICON_REDO, C, C, p => MathF.Max(Coverage(Arc(p, H * 0.55f, 50 * deg, -50 * deg, 4.5f)), Coverage(Polygon(p, redoHead))))
            .Add(ICON_CHECK, C, C, p => Coverage(MathF.Min(Segment(p, new Vector2(-H * 0.55f, 0f), new Vector2(-H * 0.15f, -H * 0.42f), 4.5f),
                Segment(p, new Vector2(-H * 0.15f, -H * 0.42f), new Vector2(H * 0.6f, H * 0.45f), 4.5f))))
            .Add(ICON_CROSS, C, C, p => Coverage(MathF.Min(Segment(p, new Vector2(-H * 0.5f, -H * 0.5f), new Vector2(H * 0.5f, H * 0.5f), 4.5f),
                Segment(p, new Vector2(-H * 0.5f, H * 0.5f), new Vector2(H * 0.5f, -H * 0.5f), 4.5f))));
    }


    /// <summary>A round-capped "&gt;" pointing right, for carousels and pack arrows.</summary>
    private static float Chevron(Vector2 p, float h)
    {
        var tip = new Vector2(h * 0.28f, 0f);
        return MathF.Min(Segment(p, new Vector2(-h * 0.22f, h * 0.5f), tip, 5.5f), Segment(p, new Vector2(-h * 0.22f, -h * 0.5f), tip, 5.5f));
    }

    /// <summary>A triangle pointing along <paramref name="direction"/> with its base centred on <paramref name="at"/>.</summary>
    private static Vector2[] ArrowHead(Vector2 at, Vector2 direction, float size)
    {
        var d = Vector2.Normalize(direction);
        var n = new Vector2(-d.Y, d.X);
        return new[] { at + n * size * 0.75f, at + d * size, at - n * size * 0.75f };
    }
}
