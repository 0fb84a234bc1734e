using Cratebeat.Engine;
using Cratebeat.Level;
using Cratebeat.Music;
using Cratebeat.Tests.Board;
using Xunit;

namespace Cratebeat.Tests.Music;

/// <summary>The busiest board there can be, in the real game: no note may go unplayed for want of a voice.</summary>
public sealed class FullBoardVoicesTests
{
    /// <summary>
    /// Ground, a target and a crate on it on every cell: sixteen goal notes on every step. A level needs its
    /// player, who stands on the first cell's target in place of its crate.
    /// </summary>
    private static LevelData FullBoard(float bpm)
    {
        var level = new LevelData { AssetName = "FullBoard", m_name = "FullBoard", m_bpm = bpm };
        for (int i = 0; i < LevelData.CELL_COUNT; i++)
        {
            var cell = level.LevelObjects![i];
            cell.Add(new LevelObjectData(LevelObjectData.Type.Ground));
            cell.Add(new TargetLevelObjectData());
            cell.Add(i == 0 ? new LevelObjectData(LevelObjectData.Type.Player) : new CrateLevelObjectData());
        }
        return level;
    }

    [Theory]
    [InlineData(180f)]
    [InlineData(70f)]
    public void Every_note_of_a_board_full_of_crates_on_targets_finds_a_source(float bpm)
    {
        using var game = new GameplayFixture(FullBoard(bpm), waitForInput: false);
        game.StepUntil(() => game.Level.HasGameStarted, 60 * 30);
        // Long enough for the first notes to ring out while new ones keep coming: the most at once.
        game.Step(60 * 3);
        var player = SoundPlayer.Instance!;
        Assert.DoesNotContain(game.Log, l => l.Contains("No more AudioSources") || l.Contains("audio voices are taken"));
        Assert.InRange(player.MaxActiveSources, 16 * 2, player.PoolSize - 1);
    }
}
