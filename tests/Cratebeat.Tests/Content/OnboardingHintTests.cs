/*
 * Plays the shipped onboarding levels in a gameplay fixture and checks which hint panel is active
 * after each run of moves. The tests that play find a panel through the activator named after the
 * hint, send direction letters, let the animations settle and then read ActiveSelf. Taking a move
 * back goes through the held Z key and is followed by the undo count. The text tests start no
 * game: they parse the localisation files directly and check the hint terms in them.
 */
using Cratebeat.Board;
using Cratebeat.Content.Scenes;
using Cratebeat.Engine;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.Localisation;
using Cratebeat.Engine.UI;
using Cratebeat.Level;
using Cratebeat.Tests.Board;
using Cratebeat.UI;
using Xunit;

namespace Cratebeat.Tests.Content;

/// <summary>The shipped first steps in the real game: their hints show, teach and go as the player walks.</summary>
public sealed class OnboardingHintTests
{
    /// <summary>
    /// A null from the loader becomes an exception that names the level, so the test stops here and
    /// not on a null deeper in the fixture.
    /// </summary>
    private static LevelData Shipped(string name) =>
        LevelFile.LoadFile(Path.Combine(AppContext.BaseDirectory, "Content", "Levels", name + ".json"))
        ?? throw new InvalidOperationException($"no shipped level {name}");

    /// <summary>
    /// The name matched is the activator's, not the panel's own. Single throws when the level has
    /// no activator of that name, or two.
    /// </summary>
    private static SceneObject Panel(GameplayFixture g, string hint) =>
        g.Level.Activators.Single(a => a.SceneObject.Name == hint).m_objectToActivate!;

    private static void Settle(GameplayFixture g) => g.Step(40); // past any show or hide animation

    /// <summary>Holds the rewind key until one more move has been taken back.</summary>
    private static void RewindOne(GameplayFixture g)
    {
        // The count is read before the key goes down, so a drop of one is enough to end the hold.
        var undo = UndoController.Instance!;
        int before = undo.Count;
        g.Input.Hold(Key.Z);
        g.StepUntil(() => undo.Count < before, 240);
        // Letting go as soon as the count drops keeps the held key from going on to further moves.
        // The wait after it lets the rewind finish, so a following call starts from rest.
        g.Input.Release(Key.Z);
        g.StepUntil(() => !undo.IsRewinding, 240);
    }

    [Fact]
    public void The_first_level_shows_how_to_move_until_the_player_walks_then_how_to_push_until_the_push()
    {
        using var g = new GameplayFixture(Shipped("Onboard1"));
        Settle(g);
        var move = Panel(g, OnboardingScene.MOVE);
        var push = Panel(g, OnboardingScene.PUSH);
        Assert.True(move.ActiveSelf);
        Assert.False(push.ActiveSelf);
        Assert.Equal("Hint/Move", move.GetComponentInChildren<LocalisedLabel>()!.Term);

        g.Play("UU");
        Settle(g);
        Assert.False(move.ActiveSelf);
        g.Play("RRRRRRRURRU");
        Settle(g);
        Assert.True(push.ActiveSelf);
        Assert.False(move.ActiveSelf);
        g.Play("UUR");
        // The end of the level is checked straight after the last push, but the hint only after
        // settling, because its hide animation may still be running.
        Assert.True(g.Level.GameIsOver);
        Settle(g);
        Assert.False(push.ActiveSelf);
    }

    [Fact]
    public void Rewinding_back_onto_a_hints_cell_shows_it_again()
    {
        using var g = new GameplayFixture(Shipped("Onboard2"));
        var listen = Panel(g, OnboardingScene.LISTEN);
        Settle(g);
        Assert.True(listen.ActiveSelf);
        g.Play("RRUU"); // the first crate lands: the hint has said its piece
        Settle(g);
        Assert.False(listen.ActiveSelf);
        // RRUU was four moves, so four single rewinds bring the player back to the cell it started
        // on.
        for (int i = 0; i < 4; i++) RewindOne(g);
        Settle(g);
        Assert.Equal(new Vector2I(7, 10), g.PlayerCell(0));
        Assert.True(listen.ActiveSelf);
    }

    [Fact]
    public void The_rewind_hint_shows_when_the_board_gets_stuck_and_goes_once_it_is_not()
    {
        using var g = new GameplayFixture(Shipped("Onboard5"));
        var stuck = Panel(g, OnboardingScene.STUCK);
        var corner = Panel(g, OnboardingScene.CORNER);
        // Three steps only bring the player up to the corner hint; the fourth R, played separately
        // below, is the push that gets the board stuck.
        g.Play("RRR");
        Settle(g);
        Assert.False(stuck.ActiveSelf);
        Assert.True(corner.ActiveSelf);
        g.Play("R"); // the crate into the corner
        Settle(g);
        Assert.True(g.Level.InFailState);
        Assert.True(stuck.ActiveSelf);
        Assert.False(corner.ActiveSelf); // one hint at a time, the urgent one
        Assert.Equal("Hint/Stuck", stuck.GetComponentInChildren<LocalisedLabel>()!.Term);
        // The HUD knows the board is stuck, but its own line would only say it twice.
        var hud = HudManager.Instance!;
        Assert.True(hud.StuckHintShown);
        // The flag above follows the board's state, while the alpha is what the player sees, so
        // the one must be set and the other near zero.
        Assert.True(hud.m_stuckHint!.Alpha < 0.01f, $"the HUD's stuck line shows too ({hud.m_stuckHint.Alpha})");
        // One rewind takes back just the push into the corner, which is enough to leave the fail
        // state.
        RewindOne(g);
        Settle(g);
        Assert.False(g.Level.InFailState);
        Assert.False(stuck.ActiveSelf);
        Assert.True(hud.StuckLineAllowed);
    }

    /// <summary>
    /// The words are matched with their case, so a key must be written as a capital letter in the
    /// text.
    /// </summary>
    [Theory]
    [InlineData("Hint/Move", new[] { "arrow", "WASD" })]
    [InlineData("Hint/Stuck", new[] { "Z", "Backspace", "R" })]
    public void The_hints_name_the_desktop_keys(string term, string[] words)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "Content", "Localisation", "English.json");
        // The callback turns a parse error into a test failure.
        var table = TermTable.Parse(File.ReadAllText(file), "English", file, e => Assert.Fail(e))!;
        Assert.True(table.TryGet(term, out var text));
        foreach (var w in words) Assert.Contains(w, text);
    }

    [Fact]
    public void Every_hint_has_its_text_in_every_shipped_language()
    {
        var terms = new[] { "Hint/Move", "Hint/Push", "Hint/Listen", "Hint/Together", "Hint/Stretch", "Hint/Corner", "Hint/Stuck" };
        var folder = Path.Combine(AppContext.BaseDirectory, "Content", "Localisation");
        var files = Directory.GetFiles(folder, "*.json");
        // Without this check the loop below would pass on an empty folder.
        Assert.True(files.Length >= 2);
        foreach (var file in files)
        {
            // The file name gives the language, so French.json is parsed as French.
            var table = TermTable.Parse(File.ReadAllText(file), Path.GetFileNameWithoutExtension(file), file, e => Assert.Fail(e))!;
            foreach (var term in terms)
                Assert.True(table.TryGet(term, out var text) && text.Trim().Length > 0, $"{Path.GetFileName(file)} lacks {term}");
        }
    }
}
