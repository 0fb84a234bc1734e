/*
 * Plays one session of the game, from buying a pack to finishing the last level of another, and
 * checks which analytics events reach the log file. The constructor makes a temporary folder for
 * the test and Dispose deletes it. The test points the running AnalyticsManager at that folder
 * before the first purchase, as the whole sequence is compared at the end. It then drives the game
 * by stepping frames and pressing keys, and Logged reads the events back from disk in the order
 * they were written.
 */
using System.Text.Json;
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Level;
using Cratebeat.Progress;
using Cratebeat.Services;
using Cratebeat.Tests.UI;
using Xunit;

namespace Cratebeat.Tests.Services;

/// <summary>The five events, each logged where it happens in the real game, into the event log file.</summary>
public sealed class AnalyticsFlowTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-flow-" + Guid.NewGuid().ToString("N"));

    public AnalyticsFlowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    /// <summary>
    /// Parses the whole file anew at each call, so it throws if nothing has been logged yet or a
    /// line is not whole JSON. The documents stay undisposed because the returned data elements
    /// still read from them.
    /// </summary>
    private List<(string Name, JsonElement Data)> Logged()
    {
        var events = new List<(string, JsonElement)>();
        foreach (var line in File.ReadAllLines(Path.Combine(m_dir, AnalyticsManager.FILE_NAME)))
        {
            var root = JsonDocument.Parse(line).RootElement;
            events.Add((root.GetProperty("name").GetString()!, root.GetProperty("data")));
        }
        return events;
    }

    [Fact]
    public void Buying_a_pack_choosing_one_and_completing_its_last_level_logs_all_five_events()
    {
        using var g = new MenuFixture(() => Preferences.SetInt(SaveController.Keys.TotalStars.ToString(), 40));
        AnalyticsManager.Instance!.m_folder = m_dir;
        var packs = PackManager.Instance!;
        var overture = packs.LevelPacks.First(p => p.Name == "Overture");
        var harmony = packs.LevelPacks.First(p => p.Name == "Harmony");

        // Exactly one event is expected from each of these two calls: a packSelect logged with the
        // purchase as well would break the sequence checked below.
        Assert.Equal(PackManager.PurchaseResult.Bought, packs.Buy(harmony));      // packPurchase
        Assert.Equal(PackManager.PurchaseResult.AlreadyOpen, packs.Buy(overture)); // packSelect
        g.Step(120);

        // Every level of the pack done but the last, which is open.
        overture.EnsureLoaded();
        foreach (var l in overture.m_levels)
        {
            l.SetFlag(LevelPack.Level.Flags.Unlocked);
            if (l != overture.m_levels[^1]) l.CompleteCount = 1;
        }
        var last = overture.m_levels[^1].LevelData!;
        LevelSelectController.Instance!.Load(last);                               // levelLoad
        // The first key of the solution would be lost before the player takes input, so both the
        // level and the player are waited for, with a limit of 60 * 30 = 1800 frames.
        g.StepUntil(() => PlayerController.Instance is { AcceptsInput: true } && LevelController.Instance!.LevelData == last, 60 * 30, "the level");
        // The solution lies beside the level file under the same name with another extension, one
        // character to a move.
        foreach (char move in MovePlayer.ReadSolution(Path.ChangeExtension(Path.Combine(Resources.ContentRoot, LevelFile.FOLDER, last.AssetName), MovePlayer.SOLUTION_EXTENSION))!)
        {
            g.Input.Press(MovePlayer.KeyFor(move), 1);
            g.Step(2);
            // The next key waits until this move is over.
            g.StepUntil(() => !PlayerController.Instance!.MoveIsSetup, 240, "the move");
        }
        Assert.True(LevelController.Instance!.GameIsOver);                       // levelComplete
        // The tap that moves on is taken once the stars have flown; keep tapping until the level is left.
        for (int i = 0; i < 40 && GameStateManager.Instance!.State == GameStateManager.GameState.InGame; i++)
        {
            g.Tap(Cratebeat.Engine.InputDevices.Key.Enter);
            g.Step(30);
        }
        g.StepUntil(() => Logged().Any(e => e.Name == "packComplete"), 60 * 30, "the bonus"); // packComplete

        var events = Logged();
        Assert.Equal(new[] { "packPurchase", "packSelect", "levelLoad", "levelComplete", "packComplete" }, events.Select(e => e.Name));
        Assert.Equal(("levelPack", "Harmony"), (events[0].Data.GetProperty("type").GetString(), events[0].Data.GetProperty("name").GetString()));
        Assert.Equal(("levelPack", "Overture"), (events[1].Data.GetProperty("type").GetString(), events[1].Data.GetProperty("name").GetString()));
        Assert.Equal(("Overture", last.AssetName), (events[2].Data.GetProperty("pack").GetString(), events[2].Data.GetProperty("name").GetString()));
        Assert.Equal(("Overture", last.AssetName), (events[3].Data.GetProperty("pack").GetString(), events[3].Data.GetProperty("name").GetString()));
        // The event carries the total from before the pack bonus, while the preferences already
        // include it: with 50 stars now and a bonus of 10, it must say 40.
        Assert.Equal(Preferences.GetInt("TotalStars") - LevelGrid.PACK_COMPLETE_BONUS_STARS, events[3].Data.GetProperty("totalStars").GetInt32());
        Assert.Equal("Overture", events[4].Data.GetProperty("pack").GetString());
    }
}
