using Cratebeat.Engine;
using Cratebeat.Engine.UI;
using Cratebeat.Level;
using Cratebeat.Render;

namespace Cratebeat.Progress;

/// <summary>A theme's button: a swatch of its colours, bright once it can be had.</summary>
public sealed class ThemePackButton : PackButton
{
    public Image[] m_swatch = Array.Empty<Image>();
    /// <summary>Holds the swatch; a theme still to be had shows its price in that place instead.</summary>
    public SceneObject? m_swatchRoot;

    protected override string KindTerm => "Theme";

    protected override void RefreshContents(ColourSet set, bool animate)
    {
        _ = set;
        if (Pack is not ThemePack theme) return;
        var colours = theme.ColourSet ?? ColourSet.DefaultSet ?? set;
        bool bright = IsUnlocked || CanAfford;
        for (int i = 0; i < m_swatch.Length; i++)
        {
            var c = Level.LevelSelectColour(colours, m_swatch.Length - 1 - i);
            m_swatch[i].Colour = bright ? c : Colour.Lerp(c, colours.ThemeLockedColour, 0.7f);
        }
        if (m_unlockedText != null) m_unlockedText.Value = "";
        m_swatchRoot?.SetActive(IsUnlocked);
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        m_swatch = (Image[])m_swatch.Clone();
        for (int i = 0; i < m_swatch.Length; i++) m_swatch[i] = map.Remap(m_swatch[i]);
        m_swatchRoot = map.RemapOrNull(m_swatchRoot);
    }
}
