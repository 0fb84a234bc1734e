using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.Render;

internal static class ColourBlocks
{
    /// <summary>Linear blend that lands exactly on <paramref name="b"/> at the end, so a finished blend shows the set's own colour.</summary>
    public static Colour Blend(Colour a, Colour b, float t) => t >= 1f ? b : Colour.Lerp(a, b, t);

    /// <summary>The set's four button colours; everything else (multiplier, fade time, selected) kept from <paramref name="keep"/>.</summary>
    public static Selectable.ColourBlock FromSet(Selectable.ColourBlock keep, ColourSet set)
    {
        var b = keep;
        b.Normal = set.ButtonNormalColour;
        b.Highlighted = set.ButtonHighlightedColour;
        b.Pressed = set.ButtonPressedColour;
        b.Disabled = set.ButtonDisabledColour;
        return b;
    }

    public static Selectable.ColourBlock Lerp(Selectable.ColourBlock a, Selectable.ColourBlock b, float t)
    {
        var r = a;
        r.Normal = Blend(a.Normal, b.Normal, t);
        r.Highlighted = Blend(a.Highlighted, b.Highlighted, t);
        r.Pressed = Blend(a.Pressed, b.Pressed, t);
        r.Disabled = Blend(a.Disabled, b.Disabled, t);
        return r;
    }
}
