using Cratebeat.Engine.Localisation;
using Cratebeat.Level;
using Cratebeat.Render;

namespace Cratebeat.Progress;

/// <summary>A level pack's button: the stars won in the pack under its name.</summary>
public sealed class LevelPackButton : PackButton
{
    protected override void RefreshContents(ColourSet set, bool animate)
    {
        if (Pack is not LevelPack pack || m_unlockedText == null) return;
        int won = pack.TotalStarsCompletion + pack.TotalStarsMoves + pack.TotalStarsLoops;
        int most = pack.RecordedLevelCount * 3;
        m_unlockedText.Value = Localiser.Current.Format("Levels/PackStars", won, most) ?? LocalisedLabel.MISSING;
    }
}
