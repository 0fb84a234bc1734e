using Cratebeat.Engine.Localisation;
using Cratebeat.Level;
using Cratebeat.UI;
using Xunit;

namespace Cratebeat.Tests.UI;

/// <summary>The title the HUD and the pause screen show for a level, in the player's language.</summary>
public sealed class LevelTitleTests : IDisposable
{
    private readonly Localiser m_saved = Localiser.Current;

    public LevelTitleTests()
    {
        var lib = new Localiser();
        var en = new TermTable("English");
        en.Set("Level/Overture01", "Downbeat");
        var fr = new TermTable("French", "Français");
        fr.Set("Level/Overture01", "Temps fort");
        lib.AddTable(en);
        lib.AddTable(fr);
        lib.SetLanguage("French");
        Localiser.Current = lib;
    }

    public void Dispose() => Localiser.Current = m_saved;

    [Theory]
    // A shipped level with a term; one without (its stored name); one with neither (its file's name); a player's own
    // level that happens to share a shipped level's file name keeps the name its maker gave it.
    [InlineData("Overture01", "Downbeat", false, "Temps fort")]
    [InlineData("Overture02", "Call and answer", false, "Call and answer")]
    [InlineData("Overture03", null, false, "Overture03")]
    [InlineData("Overture01", "My first", true, "My first")]
    public void The_title_is_the_languages_own_for_a_shipped_level(string asset, string? stored, bool userLevel, string expected)
    {
        var level = new LevelData { AssetName = asset, m_name = stored, IsUserLevel = userLevel };
        Assert.Equal(expected, HudManager.DisplayName(level));
        Assert.Equal(expected, PauseMenu.LevelTitle(level));
    }
}
