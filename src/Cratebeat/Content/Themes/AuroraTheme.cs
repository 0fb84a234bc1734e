using Cratebeat.Engine;
using Cratebeat.Render;

namespace Cratebeat.Content.Themes;

/// <summary>
/// Northern lights: the rows run from lime at the top through mint, teal and sky blue to violet at the bottom,
/// over a deep blue-green night. Sounds with the glassy voicing.
/// </summary>
public static class AuroraTheme
{
    public const string NAME = "Aurora";

    private static Colour B(byte r, byte g, byte b, byte a = 255) => Colour.FromBytes(r, g, b, a);

    public static ColourSet Create() => new()
    {
        m_inGameColours = new[]
        {
            B(217, 249, 95), B(185, 247, 118), B(149, 244, 137), B(118, 240, 158), B(100, 235, 183), B(81, 230, 206),
            B(75, 220, 220), B(72, 209, 233), B(79, 196, 240), B(84, 183, 247), B(98, 169, 251), B(121, 155, 251),
            B(138, 141, 251), B(165, 135, 248), B(190, 129, 244), B(213, 120, 240),
        },
        m_levelSelectColours = new[] { B(138, 141, 251), B(98, 169, 251), B(75, 220, 220), B(100, 235, 183), B(149, 244, 137), B(217, 249, 95) },
        m_levelPackColours = new[] { B(185, 247, 118), B(81, 230, 206), B(84, 183, 247), B(138, 141, 251), B(190, 129, 244) },
        m_groundColour = B(24, 40, 52),
        m_backgroundColour = B(7, 17, 24),
        m_playerColour = B(240, 255, 250),
        m_crateDefaultColour = B(122, 142, 152),
        m_miscDarkColours = B(13, 25, 33),
        m_crateChordLinkColour = B(222, 242, 240),
        m_loopFxColour = B(190, 255, 230),
        m_sequencerColour = B(200, 255, 236, 130),
        m_progressColour = B(70, 104, 116),
        m_starsColour = B(200, 244, 228),
        m_levelEditorEmptySpaceColour = B(17, 31, 41),
        m_glowIntensity = 1.1f,
    };
}
