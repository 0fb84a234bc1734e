using Cratebeat.UI.Widgets;

namespace Cratebeat.Content.Scenes.Menus;

/// <summary>A level button: a press of a locked one is not even a hover, and it answers the edges with the blocked feedback.</summary>
public sealed class LevelButtonControl : ButtonEx
{
}
