using Cratebeat.Engine;
using Cratebeat.Render;

namespace Cratebeat.Content.Themes;

/// <summary>
/// The game's first theme. The row ramp runs warm to cool, yellow at the top through orange, red and magenta to
/// violet at the bottom, with even steps in lightness so neighbouring rows stay apart; every row reads against the
/// dark slate ground, and the ground against the near-black background.
/// </summary>
public static class DefaultTheme
{
    private static Colour B(byte r, byte g, byte b, byte a = 255) => Colour.FromBytes(r, g, b, a);

    public static ColourSet Create() => new()
    {
        m_inGameColours = new[]
        {
            B(255, 232, 44), B(255, 210, 49), B(253, 189, 52), B(250, 163, 52), B(247, 142, 51), B(240, 122, 56),
            B(232, 102, 62), B(222, 84, 72), B(210, 70, 92), B(196, 66, 116), B(180, 66, 140), B(160, 68, 162),
            B(138, 72, 180), B(118, 80, 194), B(100, 90, 204), B(86, 102, 212),
        },
        m_levelSelectColours = new[] { B(86, 102, 212), B(160, 68, 162), B(222, 84, 72), B(247, 142, 51), B(253, 189, 52), B(255, 232, 44) },
        m_levelPackColours = new[] { B(255, 210, 49), B(240, 122, 56), B(210, 70, 92), B(160, 68, 162), B(100, 90, 204) },
        m_groundColour = B(38, 41, 52),
        m_backgroundColour = B(14, 15, 20),
        m_playerColour = B(250, 250, 252),
        m_crateDefaultColour = B(128, 133, 146),
        m_miscDarkColours = B(22, 24, 30),
        m_crateChordLinkColour = B(230, 232, 240),
        m_sequencerColour = B(255, 255, 255, 60),
        m_levelEditorEmptySpaceColour = B(28, 30, 38),
    };
}
