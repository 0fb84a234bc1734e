using Cratebeat.Engine;
using Cratebeat.Engine.UI;
using Cratebeat.UI.Widgets;

namespace Cratebeat.Content.Scenes.Menus;

/// <summary>
/// The settings' theme row: one choice per theme the player has opened, named as its theme pack. Locked and
/// coming-soon themes are not offered (they are bought from the theme carousel on the main menu).
/// </summary>
public static class ThemeChoices
{
    /// <summary>The open themes, as (pack name, text shown).</summary>
    public static List<(string Name, string Text)> OpenThemes()
    {
        var list = new List<(string, string)>();
        var packs = Progress.PackManager.Instance;
        if (packs == null) return list;
        foreach (var theme in packs.ThemePacks)
            if (Progress.PackManager.StateOf(theme) == Level.Pack.State.Unlocked) list.Add((theme.Name, Progress.PackButton.DisplayName(theme)));
        return list;
    }

    public static void Fill(ButtonExWithToggles row)
    {
        var cells = row.Transform.Find("Choices")?.SceneObject;
        var group = cells?.GetComponent<ToggleGroup>();
        if (cells == null || group == null) return;
        var themes = OpenThemes();
        if (SameAs(cells, themes)) return;
        for (int i = cells.Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = cells.Transform.GetChild(i).SceneObject;
            child.Name += " (gone)";
            child.SetActive(false);
            SceneObject.Destroy(child);
        }
        SettingsScreenBuilder.FillChoices(cells.GetComponent<UIRect>()!, group, themes, terms: false);
        // A row with a single theme has nothing to choose: it still shows which theme is on.
        row.Interactable = themes.Count > 1;
    }

    private static bool SameAs(SceneObject cells, IReadOnlyList<(string Name, string Text)> themes)
    {
        int live = 0;
        for (int i = 0; i < cells.Transform.ChildCount; i++)
        {
            var child = cells.Transform.GetChild(i).SceneObject;
            if (child.IsDestroyedOrQueued) continue;
            if (live >= themes.Count || child.Name != themes[live].Name) return false;
            live++;
        }
        return live == themes.Count;
    }
}
