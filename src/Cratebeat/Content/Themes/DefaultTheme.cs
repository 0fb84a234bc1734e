using Cratebeat.Engine;
using Cratebeat.Render;

namespace Cratebeat.Content.Themes;

/// <summary>
/// The game's first theme. The row ramp runs warm to cool, yellow at the top through orange, red and magenta to
/// violet and blue at the bottom; the lower rows are lifted so every row keeps at least 3.5:1 contrast against
/// the dark slate ground, and the ground stands off a deep blue-black background (black made the board look dead).
/// </summary>
public static class DefaultTheme
{
    /// <summary>The name theme packs give this set by.</summary>
    public const string NAME = "Classic";

    private static Colour B(byte r, byte g, byte b, byte a = 255) => Colour.FromBytes(r, g, b, a);

    public static ColourSet Create() => new()
    {
        m_inGameColours = new[]
        {
            B(255, 232, 44), B(255, 210, 49), B(253, 189, 52), B(250, 163, 52), B(247, 142, 51), B(240, 122, 56),
            B(234, 104, 64), B(226, 90, 80), B(216, 82, 104), B(206, 84, 132), B(194, 88, 160), B(178, 94, 184),
            B(160, 102, 206), B(138, 110, 220), B(120, 124, 232), B(104, 140, 240),
        },
        m_levelSelectColours = new[] { B(86, 102, 212), B(160, 68, 162), B(222, 84, 72), B(247, 142, 51), B(253, 189, 52), B(255, 232, 44) },
        m_levelPackColours = new[] { B(255, 210, 49), B(240, 122, 56), B(210, 70, 92), B(160, 68, 162), B(100, 90, 204) },
        m_groundColour = B(36, 40, 56),
        m_backgroundColour = B(13, 15, 28),
        m_playerColour = B(250, 250, 252),
        m_crateDefaultColour = B(128, 133, 146),
        m_miscDarkColours = B(22, 25, 38),
        m_crateChordLinkColour = B(230, 232, 240),
        m_sequencerColour = B(214, 226, 255, 130),
        m_levelEditorEmptySpaceColour = B(28, 31, 46),
        // A short trail: enough to soften a move, not so much that the sparks and the sweep smear.
        m_blurAmount = 0.35f,
    };
}
