using Cratebeat.Engine;

namespace Cratebeat.Render;

/// <summary>
/// One theme's palette: a colour for every board row, the level-select and pack palettes, and the named colours
/// of everything else on screen. Unconfigured fields keep the defaults below.
/// </summary>
public sealed class ColourSet : Component
{
    public enum ColourType
    {
        BackgroundColour = 0,
        TextColour = 1,
        ProgressColour = 2,
        LockedLevelButtonColour = 3,
        LogoColour = 4,
        GroundColour = 5,
        PlayerColour = 6,
        MiscDarkColour = 7,
        CrateDefaultColour = 8,
        LevelEditorEmptySpaceColour = 9,
        None = 100,
    }

    private static ColourSet? s_unconfigured;

    /// <summary>
    /// Supplies the selected theme's set; the pack manager installs it. Until one is installed (tools, tests,
    /// the board demo) <see cref="DefaultSet"/> stands in, and failing that an unconfigured set.
    /// </summary>
    public static Func<ColourSet?>? CurrentProvider { get; set; }

    /// <summary>The game's default theme, registered with the content.</summary>
    public static ColourSet? DefaultSet { get; set; }

    /// <summary>The set every coloured thing reads when it draws or blends.</summary>
    public static ColourSet Current => CurrentProvider?.Invoke() ?? DefaultSet ?? (s_unconfigured ??= new ColourSet());

    private static Colour B(byte r, byte g, byte b, byte a = 255) => Colour.FromBytes(r, g, b, a);

    public Colour[] m_inGameColours =
    {
        B(255, 232, 44), B(255, 210, 49), B(253, 189, 52), B(250, 163, 52), B(247, 148, 51), B(235, 131, 56),
        B(223, 114, 58), B(212, 96, 59), B(202, 76, 61), B(179, 74, 88), B(156, 70, 110), B(133, 66, 131),
        B(108, 64, 153), B(92, 58, 144), B(77, 54, 135), B(62, 48, 126),
    };
    public Colour[] m_levelSelectColours = { Colour.Clear, Colour.Clear, Colour.Clear, Colour.Clear, Colour.Clear, Colour.Clear };
    public Colour[] m_levelPackColours = { Colour.Clear, Colour.Clear, Colour.Clear, Colour.Clear, Colour.Clear };
    public Colour m_beatTargetSuccessColour = Colour.White;
    public Colour m_playerColour = Colour.White;
    public Colour m_groundColour = Colour.White;
    public Colour m_crateDefaultColour = B(116, 120, 124);
    public Colour m_crateChordLinkColour = Colour.White;
    public Colour m_beatTargetPingColour = Colour.White;
    public Colour m_loopFxColour = Colour.White;
    public Colour m_sequencerColour = Colour.White;
    public Colour m_buttonNormalColour = B(255, 255, 255, 70);
    public Colour m_buttonHighlightedColour = B(245, 245, 245);
    public Colour m_buttonPressedColor = B(200, 200, 200);
    public Colour m_buttonDisabledColor = B(255, 255, 255, 70);
    public Colour m_toggleOnColour = B(255, 255, 255);
    public Colour m_textColour = new(1, 1, 1, 1);
    public Colour m_inverseTextColour = new(0, 0, 0, 1);
    public Colour m_miscDarkColours = Colour.Black;
    public Colour m_progressColour = B(102, 102, 102);
    public Colour m_progressFlashColour = Colour.White;
    public Colour m_backgroundColour = Colour.Black;
    public Colour m_lockedLevelButtonColour = B(116, 120, 124);
    public Colour m_levelPackLockedColour = B(40, 41, 43);
    public Colour m_starsColour = B(200, 200, 200);
    public Colour m_themeLockedColour = B(156, 156, 156, 64);
    public Colour m_logoColour = B(255, 255, 255);
    public Colour m_levelEditorEmptySpaceColour = B(255, 255, 255);
    public float m_levelSelectGlowIntensity = 0.1f;
    public float m_glowIntensity = 1f;
    public float m_blurAmount = 0.7f;

    public Colour GetColour(int y) => m_inGameColours[y];
    /// <summary>
    /// Counted from the end of the palette, so row 0 is the last entry. A board with more rows than the palette has
    /// entries keeps the first entry for the rows past it (a row below 0, the last) instead of failing.
    /// </summary>
    public Colour GetLevelSelectColour(int y)
    {
        int n = m_levelSelectColours.Length;
        if (n == 0) return Colour.Clear;
        return m_levelSelectColours[Math.Clamp(n - 1 - y, 0, n - 1)];
    }
    public Colour GetLevelPackColour(int y) => m_levelPackColours[y];

    public Colour GetColour(ColourType type) => type switch
    {
        ColourType.BackgroundColour => m_backgroundColour,
        ColourType.TextColour => m_textColour,
        ColourType.ProgressColour => m_progressColour,
        ColourType.LockedLevelButtonColour => m_lockedLevelButtonColour,
        ColourType.LogoColour => m_logoColour,
        ColourType.GroundColour => m_groundColour,
        ColourType.PlayerColour => m_playerColour,
        ColourType.MiscDarkColour => m_miscDarkColours,
        ColourType.CrateDefaultColour => m_crateDefaultColour,
        ColourType.LevelEditorEmptySpaceColour => m_levelEditorEmptySpaceColour,
        _ => Colour.White,
    };

    public Colour BeatTargetSuccessColour => m_beatTargetSuccessColour;
    public Colour PlayerColour => m_playerColour;
    public Colour GroundColour => m_groundColour;
    public Colour CrateDefaultColour => m_crateDefaultColour;
    public Colour CrateChordLinkColour => m_crateChordLinkColour;
    public Colour BeatTargetPingColour => m_beatTargetPingColour;
    public Colour LoopFxColour => m_loopFxColour;
    public Colour SequencerColour => m_sequencerColour;
    public Colour ButtonNormalColour => m_buttonNormalColour;
    public Colour ButtonHighlightedColour => m_buttonHighlightedColour;
    public Colour ButtonPressedColour => m_buttonPressedColor;
    public Colour ButtonDisabledColour => m_buttonDisabledColor;
    public Colour ToggleOnColour => m_toggleOnColour;
    public Colour TextColour => m_textColour;
    public Colour InverseTextColour => m_inverseTextColour;
    public Colour MiscDarkColours => m_miscDarkColours;
    public Colour ProgressFlashColour => m_progressFlashColour;
    public Colour BackgroundColour => m_backgroundColour;
    public Colour LockedLevelButtonColour => m_lockedLevelButtonColour;
    public Colour LevelPackLockedColour => m_levelPackLockedColour;
    public Colour StarsColour => m_starsColour;
    public Colour ThemeLockedColour => m_themeLockedColour;
    public Colour LogoColour => m_logoColour;
    public float LevelSelectGlowIntensity => m_levelSelectGlowIntensity;
    public float GlowIntensity => m_glowIntensity;
    public float BlurAmount => m_blurAmount;

    protected internal override void OnCloned(CloneMap map)
    {
        // Each copy owns its palettes, so editing one theme never edits another.
        m_inGameColours = (Colour[])m_inGameColours.Clone();
        m_levelSelectColours = (Colour[])m_levelSelectColours.Clone();
        m_levelPackColours = (Colour[])m_levelPackColours.Clone();
    }
}
