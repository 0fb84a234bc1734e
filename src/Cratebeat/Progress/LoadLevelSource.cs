namespace Cratebeat.Progress;

/// <summary>Why the level select board is being filled again: it animates differently for each.</summary>
public enum LoadLevelSource
{
    LevelPackSelect = 0,
    ThemePackSelect = 1,
    None = 2,
    ForcePackComplete = 3,
}
