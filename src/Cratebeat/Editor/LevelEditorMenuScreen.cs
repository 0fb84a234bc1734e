using Cratebeat.Engine;

namespace Cratebeat.Editor;

/// <summary>The level editor screen.</summary>
public sealed class LevelEditorMenuScreen : Component
{
    /// <summary>The toolbar's tools; the numbers are stored in nothing, but keep them as they are.</summary>
    public enum Tool
    {
        Clear = 0,
        Select = 1,
        Ground = 2,
        Player = 3,
        Target = 4,
        TargetExtended = 5,
        TargetChordLink = 6,
        Crate = 7,
        CrateChordLink = 8,
        BeatTarget = 9,
        Pivot = 10,
        Beat = 11,
        Arm = 12,
    }
}
