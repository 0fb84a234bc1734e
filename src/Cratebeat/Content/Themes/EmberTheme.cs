using Cratebeat.Engine;
using Cratebeat.Render;

namespace Cratebeat.Content.Themes;

/// <summary>
/// Embers in a hearth: pale gold at the top through amber, orange and vermilion to rose at the bottom, on warm
/// charcoal. Sounds with the soft felted voicing.
/// </summary>
public static class EmberTheme
{
    public const string NAME = "Ember";

    private static Colour B(byte r, byte g, byte b, byte a = 255) => Colour.FromBytes(r, g, b, a);

    public static ColourSet Create() => new()
    {
        m_inGameColours = new[]
        {
            B(255, 249, 151), B(255, 233, 126), B(255, 218, 98), B(255, 202, 73), B(255, 186, 67), B(255, 169, 61),
            B(255, 153, 57), B(255, 136, 57), B(255, 118, 57), B(255, 101, 66), B(255, 86, 81), B(247, 76, 98),
            B(236, 73, 118), B(226, 78, 140), B(216, 87, 163), B(207, 93, 186),
        },
        m_levelSelectColours = new[] { B(216, 87, 163), B(247, 76, 98), B(255, 118, 57), B(255, 169, 61), B(255, 218, 98), B(255, 249, 151) },
        m_levelPackColours = new[] { B(255, 233, 126), B(255, 186, 67), B(255, 136, 57), B(255, 86, 81), B(226, 78, 140) },
        m_groundColour = B(50, 36, 34),
        m_backgroundColour = B(21, 12, 10),
        m_playerColour = B(255, 248, 238),
        m_crateDefaultColour = B(152, 130, 122),
        m_miscDarkColours = B(32, 20, 18),
        m_crateChordLinkColour = B(250, 232, 220),
        m_loopFxColour = B(255, 226, 180),
        m_sequencerColour = B(255, 222, 190, 130),
        m_progressColour = B(112, 84, 74),
        m_starsColour = B(255, 226, 170),
        m_levelEditorEmptySpaceColour = B(38, 26, 24),
    };
}
