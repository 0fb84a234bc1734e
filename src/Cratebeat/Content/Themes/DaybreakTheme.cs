using Cratebeat.Engine;
using Cratebeat.Render;

namespace Cratebeat.Content.Themes;

/// <summary>
/// Daybreak: amber at the top through gold, pale yellow and mint to sky and deep blue at the bottom. Built for
/// red-green colour blindness: the ramp runs along the blue-yellow axis and in lightness, which such eyes still
/// tell apart, so neighbouring rows stay at least as far apart seen with deuteranopia or protanopia (simulated)
/// as with full colour vision; every row keeps 3.5:1 against the ground. Sounds with the kalimba voicing.
/// </summary>
public static class DaybreakTheme
{
    public const string NAME = "Daybreak";

    private static Colour B(byte r, byte g, byte b, byte a = 255) => Colour.FromBytes(r, g, b, a);

    public static ColourSet Create() => new()
    {
        m_inGameColours = new[]
        {
            B(183, 101, 43), B(190, 128, 37), B(196, 154, 25), B(201, 180, 0), B(212, 205, 0), B(233, 229, 0),
            B(255, 254, 21), B(232, 255, 134), B(205, 253, 193), B(177, 249, 240), B(167, 229, 255), B(164, 203, 255),
            B(136, 183, 255), B(107, 161, 255), B(79, 137, 255), B(52, 109, 255),
        },
        m_levelSelectColours = new[] { B(79, 137, 255), B(164, 203, 255), B(205, 253, 193), B(233, 229, 0), B(196, 154, 25), B(183, 101, 43) },
        m_levelPackColours = new[] { B(201, 180, 0), B(255, 254, 21), B(177, 249, 240), B(136, 183, 255), B(52, 109, 255) },
        m_groundColour = B(30, 34, 48),
        m_backgroundColour = B(11, 14, 26),
        m_playerColour = B(255, 255, 255),
        m_crateDefaultColour = B(130, 138, 152),
        m_miscDarkColours = B(19, 23, 35),
        m_crateChordLinkColour = B(232, 238, 246),
        m_loopFxColour = B(255, 244, 200),
        m_sequencerColour = B(222, 236, 255, 130),
        m_levelEditorEmptySpaceColour = B(24, 28, 42),
    };
}
