using System.Text;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Level;
using Cratebeat.Tests.Board;
using Xunit;
using static Cratebeat.Tests.Board.GameplayFixture;

namespace Cratebeat.Tests.Core;

/// <summary>
/// A level's pack keeps its progress record in memory until the level is left. A run that ends in the middle of a
/// level (the window closed, a stop signal) or loses focus writes that record first, unless it was never read.
/// </summary>
public sealed class QuitSaveTests
{
    private static LevelPack PackOf(LevelData level)
    {
        var pack = new LevelPack { Name = "Quit", PackKey = "PackQuit" };
        pack.m_levels.Add(new LevelPack.Level(level, new Vector2I(0, 0)));
        pack.LinkLevels();
        return pack;
    }

    private static LevelPack Stored(LevelPack pack)
    {
        var copy = PackOf(pack.m_levels[0].LevelData!);
        using var reader = new BinaryReader(new MemoryStream(Convert.FromBase64String(Preferences.GetString(pack.PackKey))), Encoding.UTF8);
        copy.Deserialise(reader);
        return copy;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ending_the_run_after_a_completion_stores_the_pack_record(bool byFocus)
    {
        using var g = new GameplayFixture(Parse("name: q", "@$.-"));
        var pack = PackOf(g.Level.LevelData!);
        pack.SaveDataNeedsLoad = false;
        g.Play("R");
        Assert.True(g.Level.GameIsOver);
        Assert.True(Preferences.HasKey(pack.PackKey)); // written (with the stars) the moment the level is won
        Preferences.DeleteKey(pack.PackKey);             // so the run's end must write it again from memory

        if (byFocus) g.Runtime.NotifyApplicationFocus(false);
        else g.Runtime.NotifyApplicationQuit();
        var stored = Stored(pack);
        Assert.Equal(1, stored.m_levels[0].CompleteCount);
        Assert.Equal(1, stored.TotalStarsCompletion);
    }

    [Fact]
    public void A_record_never_read_is_not_written_over_the_stored_one()
    {
        using var g = new GameplayFixture(Parse("name: q", "@$.-"));
        var pack = PackOf(g.Level.LevelData!);
        Preferences.SetString(pack.PackKey, "stored progress");
        pack.SaveDataNeedsLoad = true;
        g.Runtime.NotifyApplicationQuit();
        Assert.Equal("stored progress", Preferences.GetString(pack.PackKey));
    }
}
