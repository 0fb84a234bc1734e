using Cratebeat.Engine.UI;

namespace Cratebeat.Content.Scenes.Menus;

/// <summary>The main menu's two pack carousels: level packs and themes.</summary>
public static class PackCarousels
{
    public static void Build(UIRect levelPacks, UIRect themes)
    {
        _ = levelPacks;
        _ = themes;
    }
}
