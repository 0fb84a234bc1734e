using Cratebeat.Engine.Graphics;

namespace Cratebeat.Engine.UI;

/// <summary>
/// The interface's two faces, regular and bold, loaded once through the renderer's font loader. Without a
/// loader (headless tests) both are null and labels lay out with the fixed-advance estimate instead.
/// </summary>
public static class UIFonts
{
    public const string REGULAR_PATH = "Fonts/DejaVuSans.ttf";
    public const string BOLD_PATH = Font.DEFAULT_PATH;

    /// <summary>
    /// Where the baseline sits below the top of a line of the baked fonts, as a fraction of the line: the
    /// baker scales a face so ascent plus descent fill the line, and DejaVu's ascent is about four fifths of that.
    /// </summary>
    public const float BASELINE_FROM_TOP = 0.8f;

    private static Font? s_regular, s_bold;
    private static bool s_regularTried, s_boldTried;

    public static Font? Regular
    {
        get
        {
            if (s_regular == null && !s_regularTried && Font.Loader != null)
            {
                s_regularTried = true;
                s_regular = Font.Load(REGULAR_PATH, Font.DEFAULT_BAKE_SIZE);
            }
            return s_regular;
        }
    }

    public static Font? Bold
    {
        get
        {
            if (s_bold == null && !s_boldTried && Font.Loader != null)
            {
                s_boldTried = true;
                s_bold = Font.Default ?? Font.Load(BOLD_PATH, Font.DEFAULT_BAKE_SIZE);
            }
            return s_bold;
        }
    }

    /// <summary>Drops the loaded faces so the next use loads them again (tests switch the loader).</summary>
    internal static void Forget()
    {
        s_regular = s_bold = null;
        s_regularTried = s_boldTried = false;
    }

    /// <summary>The face a label draws with: its own font when set, else regular or bold; either falls back to the other.</summary>
    public static Font? For(bool bold, Font? own) => own ?? (bold ? Bold ?? Regular : Regular ?? Bold);

    /// <summary>Metrics from the real faces when they load, so wrapping and the caret match what is drawn.</summary>
    public static ITextMeasure? CreateMeasure()
    {
        var regular = Regular;
        var bold = Bold;
        if (regular == null && bold == null) return null;
        return new FontTextMeasure(regular ?? bold!, bold ?? regular!);
    }
}
