/*
 * Holds the palette and the shared sizes for the editor's interface as fixed values, so that
 * builders such as LevelEditorPopup.Build draw on one set instead of repeating literals.
 */
using Cratebeat.Engine;

namespace Cratebeat.Editor;

/// <summary>The editor's own colours: calm slate panels that sit back from the board, one warm accent, clear signals.</summary>
public static class LevelEditorStyle
{
    /// <summary>
    /// Slightly see-through: at 0.94 alpha, about 6% of what lies behind still shows.
    /// </summary>
    public static readonly Colour Panel = Colour.Hex("#171A2B").WithAlpha(0.94f);
    public static readonly Colour PanelEdge = Colour.Hex("#2C3150");
    public static readonly Colour Control = Colour.Hex("#252A42");
    public static readonly Colour ControlRaised = Colour.Hex("#30365A");
    public static readonly Colour Field = Colour.Hex("#10121F");
    public static readonly Colour Accent = Colour.Hex("#FFC53D");
    public static readonly Colour OnAccent = Colour.Hex("#1A1405");
    public static readonly Colour Selection = Colour.Hex("#67E8F9");
    public static readonly Colour Refusal = Colour.Hex("#FF5A6A");
    public static readonly Colour Good = Colour.Hex("#7BE495");
    public static readonly Colour Warning = Colour.Hex("#FFB454");
    public static readonly Colour Text = Colour.Hex("#F2F3F8");
    public static readonly Colour TextDim = Colour.Hex("#9AA0C3");
    public static readonly Colour TextFaint = Colour.Hex("#5D6388");
    /// <summary>
    /// Nearly black at 0.72 alpha, so about 28% of the screen behind a popup stays visible.
    /// </summary>
    public static readonly Colour Shade = Colour.Hex("#05060D").WithAlpha(0.72f);

    public const float CORNER = 0.55f;
    public const int TITLE_SIZE = 21;
    /// <summary>
    /// Also a base for derived sizes: the popup's question uses BODY_SIZE + 1, which is 17, so
    /// changing this moves that too.
    /// </summary>
    public const int BODY_SIZE = 16;
    public const int SMALL_SIZE = 13;
}
