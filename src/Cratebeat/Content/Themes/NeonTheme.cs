using Cratebeat.Engine;
using Cratebeat.Render;

namespace Cratebeat.Content.Themes;

/// <summary>
/// Neon signs at night: cyan at the top through electric blue, violet and magenta to hot pink and coral at the
/// bottom, on a deep purple dark with a stronger glow. Sounds with the bright pulse-wave voicing.
/// </summary>
public static class NeonTheme
{
    public const string NAME = "Neon";

    private static Colour B(byte r, byte g, byte b, byte a = 255) => Colour.FromBytes(r, g, b, a);

    public static ColourSet Create() => new()
    {
        m_inGameColours = new[]
        {
            B(2, 246, 246), B(17, 226, 253), B(29, 207, 255), B(68, 187, 255), B(96, 167, 255), B(117, 146, 255),
            B(155, 132, 255), B(185, 114, 255), B(211, 98, 255), B(232, 95, 237), B(253, 87, 209), B(255, 95, 182),
            B(255, 111, 156), B(255, 125, 127), B(255, 147, 112), B(255, 168, 93),
        },
        m_levelSelectColours = new[] { B(255, 147, 112), B(253, 87, 209), B(185, 114, 255), B(96, 167, 255), B(29, 207, 255), B(2, 246, 246) },
        m_levelPackColours = new[] { B(17, 226, 253), B(96, 167, 255), B(185, 114, 255), B(253, 87, 209), B(255, 125, 127) },
        m_groundColour = B(44, 28, 70),
        m_backgroundColour = B(11, 5, 22),
        m_playerColour = B(255, 250, 255),
        m_crateDefaultColour = B(134, 122, 164),
        m_miscDarkColours = B(24, 14, 40),
        m_crateChordLinkColour = B(242, 222, 255),
        m_loopFxColour = B(255, 160, 240),
        m_sequencerColour = B(232, 204, 255, 140),
        m_progressColour = B(92, 70, 130),
        m_starsColour = B(255, 200, 246),
        m_levelEditorEmptySpaceColour = B(30, 18, 50),
        m_glowIntensity = 1.3f,
    };
}
