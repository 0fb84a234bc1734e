using System.Text;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Level;
using Cratebeat.Tests.Board;
using Xunit;
using static Cratebeat.Tests.Board.GameplayFixture;

namespace Cratebeat.Tests.Core;

/// <summary>
/// Winning a level in the real game: the stars, the level's record and the levels a first completion opens go to
/// disk in one write, the moment the level is won, so a run killed straight after finds all of them.
/// </summary>
public sealed class WinSaveTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-win-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Preferences.s_beforeRename = null;
        Preferences.Open(null);
        try { Directory.Delete(m_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The played level at (0, 0) and a level to its right, which a first completion opens.</summary>
    private static LevelPack PackOf(LevelData played)
    {
        var pack = new LevelPack { Name = "Win", PackKey = "PackWin" };
        pack.m_levels.Add(new LevelPack.Level(played, new Vector2I(0, 0)));
        pack.m_levels.Add(new LevelPack.Level(new LevelData { AssetName = "Next", m_guidBytes = Enumerable.Range(40, 16).Select(i => (byte)i).ToArray() }, new Vector2I(1, 0)));
        pack.LinkLevels();
        pack.SaveDataNeedsLoad = false;
        return pack;
    }

    [Fact]
    public void A_first_win_is_one_write_holding_the_stars_the_record_and_the_opened_level()
    {
        using var g = new GameplayFixture(Parse("name: w", "@$.-"));
        Preferences.OpenFolder(m_dir); // a store on disk, as the game's own data folder is
        var pack = PackOf(g.Level.LevelData!);
        int writes = 0;
        Preferences.s_beforeRename = () => writes++;

        g.Play("R");
        Assert.True(g.Level.GameIsOver);
        Assert.Equal(1, writes);
        Assert.False(Preferences.HasUnsavedChanges);

        // What a new run finds after the process was killed straight after the win.
        Preferences.s_beforeRename = null;
        Preferences.OpenFolder(m_dir);
        Assert.Equal(1, Preferences.GetInt(nameof(SaveController.Keys.TotalStars), -1));
        var stored = PackOf(pack.m_levels[0].LevelData!);
        using (var reader = new BinaryReader(new MemoryStream(Convert.FromBase64String(Preferences.GetString(pack.PackKey))), Encoding.UTF8))
            stored.Deserialise(reader);
        Assert.Equal(1, stored.m_levels[0].CompleteCount);
        Assert.Equal(1, stored.TotalStarsCompletion);
        Assert.True(stored.m_levels[1].IsFlagSet(LevelPack.Level.Flags.Unlocked));
        Assert.True(stored.m_levels[1].IsFlagSet(LevelPack.Level.Flags.NewUnlock));
    }
}
