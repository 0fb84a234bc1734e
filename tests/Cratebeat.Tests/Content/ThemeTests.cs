using System.Text.Json;
using Cratebeat.Content.Themes;
using Cratebeat.Engine;
using Cratebeat.Level;
using Cratebeat.Music.Synthesis;
using Cratebeat.Render;
using Xunit;

namespace Cratebeat.Tests.Content;

/// <summary>
/// The shipped themes as a player sees them: every theme pack finds its colours and its sound, every row reads on
/// its ground and differs from its neighbours, and the colour-blind theme keeps its rows apart for red-green eyes.
/// </summary>
public sealed class ThemeTests
{
    private static readonly string s_packsFile = Path.Combine(Resources.ContentRoot, "Packs", "Packs.json");

    private static PackConfig ShippedPacks()
    {
        // Only the theme half is checked here; levels are looked up as missing, which drops no theme.
        var config = PackConfig.LoadFile(s_packsFile, "Packs/Packs.json", _ => null);
        Assert.NotNull(config);
        return config!;
    }

    private static readonly Dictionary<string, Func<ColourSet>> s_sets = new()
    {
        [DefaultTheme.NAME] = DefaultTheme.Create,
        [DaybreakTheme.NAME] = DaybreakTheme.Create,
        [AuroraTheme.NAME] = AuroraTheme.Create,
        [EmberTheme.NAME] = EmberTheme.Create,
        [NeonTheme.NAME] = NeonTheme.Create,
    };

    public static TheoryData<string> ThemeNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in s_sets.Keys) data.Add(name);
        return data;
    }

    [Fact]
    public void Every_theme_pack_names_a_shipped_colour_set_and_its_own_voicing_and_the_first_is_free()
    {
        var themes = ShippedPacks().ThemePacks;
        Assert.True(themes.Count >= 5, $"only {themes.Count} theme packs ship");
        Assert.Equal(DefaultTheme.NAME, themes[0].ColourSetName);
        Assert.Equal(Pack.State.Unlocked, themes[0].InitialState);
        Assert.Equal(0, themes[0].StarCost);
        Assert.All(themes, t => Assert.True(s_sets.ContainsKey(t.ColourSetName), $"{t.Name} names colour set '{t.ColourSetName}'"));
        Assert.All(themes, t => Assert.NotNull(SynthVoicing.Find(t.VoicingName)));
        Assert.Equal(themes.Count, themes.Select(t => t.ColourSetName).Distinct().Count());
        Assert.Equal(themes.Count, themes.Select(t => t.VoicingName).Distinct().Count());
        // Themes are bought with stars; the free ones are the default and the colour-blind one.
        Assert.True(themes.Count(t => t.StarCost > 0 && t.InitialState == Pack.State.Locked) >= 3);
        var daybreak = themes.Single(t => t.ColourSetName == DaybreakTheme.NAME);
        Assert.Equal(Pack.State.Unlocked, daybreak.InitialState);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("French")]
    public void Every_theme_pack_has_a_name_in_every_shipped_language(string language)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Resources.ContentRoot, "Localisation", language + ".json")));
        var terms = doc.RootElement.GetProperty("terms");
        foreach (var theme in ShippedPacks().ThemePacks)
        {
            Assert.True(terms.TryGetProperty("Pack/" + theme.Name, out var text), $"{language} has no name for {theme.Name}");
            Assert.False(string.IsNullOrWhiteSpace(text.GetString()));
        }
    }

    [Theory]
    [MemberData(nameof(ThemeNames))]
    public void Every_row_reads_on_the_ground_and_differs_from_its_neighbours(string name)
    {
        var set = s_sets[name]();
        Assert.Equal(16, set.m_inGameColours.Length);
        Assert.Equal(6, set.m_levelSelectColours.Length);
        Assert.Equal(5, set.m_levelPackColours.Length);
        Assert.All(set.m_levelSelectColours.Concat(set.m_levelPackColours), c => Assert.True(c.A > 0.99f, "a palette entry is see-through"));
        double ground = ColourVision.Luminance(set.GroundColour);
        Assert.True((ground + 0.05) / (ColourVision.Luminance(set.BackgroundColour) + 0.05) > 1.2, "the ground must stand off the background");
        for (int y = 0; y < 16; y++)
        {
            double row = ColourVision.Luminance(set.GetColour(y));
            Assert.True((row + 0.05) / (ground + 0.05) >= 3.5, $"{name} row {y} is under 3.5:1 against its ground");
            if (y > 0)
            {
                double apart = ColourVision.Distance(set.GetColour(y - 1), set.GetColour(y), ColourVision.Sight.Full);
                Assert.True(apart >= 0.03, $"{name} rows {y - 1} and {y} are only {apart:F3} apart");
            }
        }
    }

    [Theory]
    [InlineData(ColourVision.Sight.Deuteranopia)]
    [InlineData(ColourVision.Sight.Protanopia)]
    public void The_daybreak_rows_stay_apart_for_red_green_colour_blindness_where_the_classic_ones_merge(ColourVision.Sight sight)
    {
        static double Closest(ColourSet set, ColourVision.Sight sight)
        {
            double closest = double.MaxValue;
            for (int a = 0; a < 16; a++)
                for (int b = a + 1; b < 16; b++)
                    closest = Math.Min(closest, ColourVision.Distance(set.GetColour(a), set.GetColour(b), sight));
            return closest;
        }
        // Every pair of rows, not just neighbours: a colour is how a player finds a row's note anywhere on the board.
        double daybreak = Closest(DaybreakTheme.Create(), sight);
        Assert.True(daybreak >= 0.05, $"two daybreak rows are only {daybreak:F3} apart with {sight}");
        double full = Closest(DaybreakTheme.Create(), ColourVision.Sight.Full);
        Assert.True(daybreak >= full * 0.85, $"the rows lean on red-green differences ({daybreak:F3} against {full:F3})");
        // The simulation is not a no-op: the classic warm ramp does collapse for the same eyes.
        Assert.True(Closest(DefaultTheme.Create(), sight) < 0.03);
    }
}
