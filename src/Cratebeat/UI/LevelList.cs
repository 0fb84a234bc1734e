namespace Cratebeat.UI;

/// <summary>The level editor's list of saved levels.</summary>
public sealed class LevelList : ScrollableList<LevelListItem>
{
}
