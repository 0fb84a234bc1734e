using Cratebeat.Core;
using Cratebeat.Level;
using Cratebeat.Tests.Board;
using Xunit;

namespace Cratebeat.Tests.Progress;

/// <summary>Stars and openings as the running game awards them: the level is won through the keys.</summary>
public sealed class StarAwardPlayTests
{
    /// <summary>Puts the level being played into a pack of its own, with neighbours to its right and below it.</summary>
    private static LevelPack PackAround(LevelData level)
    {
        var pack = new LevelPack { Name = "Test", PackKey = "PackTest", InitialState = Pack.State.Unlocked };
        pack.m_levels.Add(new LevelPack.Level(level, new Vector2I(0, 0)));
        pack.m_levels.Add(new LevelPack.Level(new LevelData { AssetName = "Right" }, new Vector2I(1, 0)));
        pack.m_levels.Add(new LevelPack.Level(new LevelData { AssetName = "Below" }, new Vector2I(0, 1)));
        pack.m_levels.Add(new LevelPack.Level(new LevelData { AssetName = "Far" }, new Vector2I(1, 1)));
        pack.LinkLevels();
        pack.Reset();
        return pack;
    }

    [Fact]
    public void A_level_won_inside_its_first_sweep_earns_all_three_stars_and_opens_its_neighbours()
    {
        using var g = new GameplayFixture(GameplayFixture.Parse("name: t\nbpm: 60\npar: 1 1", "@$."));
        var pack = PackAround(g.Level.LevelData!);
        g.Tap('R');
        Assert.True(g.Level.GameIsOver);
        // The sweep in progress counts: the quickest solve is within a loop par of 1.
        Assert.Equal(1, g.Level.NumSequencerLoops);
        Assert.Equal(3, SaveController.Instance!.GetInt(SaveController.Keys.TotalStars));
        var entry = pack.m_levels[0];
        Assert.Equal((1, 1, 1), (entry.CompleteCount, entry.NumMoves, entry.NumLoops));
        // The pack manager's handler ran after the award had counted the completion.
        Assert.Equal(new[] { true, true, false }, pack.Levels.Skip(1).Select(l => l.LevelData!.IsNewUnlock));
    }

    [Fact]
    public void A_level_won_after_its_loop_par_of_sweeps_earns_no_loops_star()
    {
        using var g = new GameplayFixture(GameplayFixture.Parse("name: t\nbpm: 180\npar: 1 1", "@$."));
        var pack = PackAround(g.Level.LevelData!);
        // Wait out the first sweep of play: the second is running when the crate lands.
        g.Step((int)(global::Cratebeat.Music.Sequencer.Instance!.BoardLengthSeconds * 60f) + 10);
        g.Tap('R');
        Assert.Equal(2, g.Level.NumSequencerLoops);
        Assert.Equal(2, SaveController.Instance!.GetInt(SaveController.Keys.TotalStars));
        Assert.Equal(0, pack.m_levels[0].NumLoops);
    }
}
