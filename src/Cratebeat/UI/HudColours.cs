using Cratebeat.Engine;
using Cratebeat.Progress;

namespace Cratebeat.UI;

/// <summary>The HUD's colours, taken from the current theme so a theme change recolours it.</summary>
public static class HudColours
{
    /// <summary>Each bar takes a colour of the board's own palette: warm for moves, cool for loops, between for targets.</summary>
    public static Colour BarColour(Render.ColourSet colours, ProgressBar.ProgressTypeEnum type) => type switch
    {
        ProgressBar.ProgressTypeEnum.Moves => colours.GetColour(2),
        ProgressBar.ProgressTypeEnum.Loops => colours.GetColour(14),
        _ => colours.GetColour(9),
    };

    /// <summary>The gold of the stars: the theme's second row (the top rows are its brightest).</summary>
    public static Colour Star(Render.ColourSet colours) => colours.GetColour(1);

    public static Colour Text(Render.ColourSet colours) => colours.TextColour;
    public static Colour DimText(Render.ColourSet colours) => colours.TextColour.WithAlpha(0.6f);
    public static Colour Panel(Render.ColourSet colours) => colours.GroundColour.WithAlpha(0.92f);
    public static Colour Track(Render.ColourSet colours) => colours.TextColour.WithAlpha(0.1f);
}
