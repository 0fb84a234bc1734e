using Cratebeat.Board;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Level;
using Xunit;
using static Cratebeat.Tests.Board.GameplayFixture;

namespace Cratebeat.Tests.Board;

/// <summary>
/// Every press of a direction key or pad button makes exactly one move (or one refusal) in its direction, queued
/// behind a running move, and letting the steering key go ends its hold. Played through the real game at 60
/// frames a second: a move lasts 6 frames and a held key waits about as long again before repeating.
/// </summary>
public sealed class PressInputTests
{
    // Open ground three rows deep with the player in the middle row; a crate and target sit out of the way.
    private static LevelData Field() => Parse("name: t", "----------------", "-------@--------", "-$.-------------");

    /// <summary>
    /// Runs a script of presses: "hR@0" holds Right from frame 0, "rR@20" lets it go at frame 20, "tU@8" taps Up
    /// for one frame at frame 8. Returns the moves made, as the letters of their directions, and the refusals.
    /// </summary>
    private static (string moves, int refusals) Run(string script, bool pad = false, int frames = 90)
    {
        using var g = new GameplayFixture(Field());
        var actions = script.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(a => (kind: a[0], move: a[1], frame: int.Parse(a[3..]))).ToList();
        for (int f = 0; f < frames; f++)
        {
            foreach (var a in actions.Where(a => a.frame == f))
            {
                if (pad)
                {
                    var b = PadFor(a.move);
                    if (a.kind == 'h') g.Input.HoldPadButton(b);
                    else if (a.kind == 'r') g.Input.ReleasePadButton(b);
                    else g.Input.PressPadButton(b, 1);
                }
                else
                {
                    var k = MovePlayer.KeyFor(a.move);
                    if (a.kind == 'h') g.Input.Hold(k);
                    else if (a.kind == 'r') g.Input.Release(k);
                    else g.Input.Press(k, 1);
                }
            }
            g.Step();
        }
        var undo = UndoController.Instance!;
        var made = new System.Text.StringBuilder();
        for (int i = 0; i < undo.Count; i++) made.Append(Letter(undo.GetMove(i).Player1.Delta));
        Assert.Equal(g.Level.NumMoves, undo.Count);
        return (made.ToString(), g.Players.Refusals);
    }

    private static PadButton PadFor(char move) => move switch
    {
        'U' => PadButton.DPadUp,
        'D' => PadButton.DPadDown,
        'L' => PadButton.DPadLeft,
        _ => PadButton.DPadRight,
    };

    private static char Letter(Vector2I d) =>
        d == Vector2I.up ? 'U' : d == Vector2I.down ? 'D' : d == Vector2I.left ? 'L' : d == Vector2I.right ? 'R' : '?';

    [Theory]
    // A tap during the pause of a held key is played at once, and its release ends the hold.
    [InlineData("hR@0 tU@8", "RU", 0)]
    // A tap while a held key's move slides is played straight after it.
    [InlineData("hR@0 tU@2", "RU", 0)]
    // A tap during a tapped move, with nothing held, is not lost when its key is already up.
    [InlineData("tR@0 tU@2", "RU", 0)]
    // Two taps during one move are two moves.
    [InlineData("tR@0 tU@2 tD@4", "RUD", 0)]
    // A key pressed and held a little during the pause is played at once; the held key's waiting repeat is
    // dropped, not slipped in before it.
    [InlineData("hR@0 hU@8 rU@12", "RU", 0)]
    [InlineData("hR@0 hU@10 rU@16", "RU", 0)]
    // Each press into a wall is its own refusal, heard even right after another.
    [InlineData("tU@0 tU@2 tU@4", "U", 2)]
    // A held key keeps repeating; letting it go ends that.
    [InlineData("hR@0 rR@30", "RRR", 0)]
    // The same direction pressed on another key is one more move at once, then its release ends the hold.
    [InlineData("hR@0 tD@2 hL@30 rL@31", "RDL", 0)]
    public void Every_press_makes_one_move_or_refusal(string script, string moves, int refusals)
    {
        Assert.Equal((moves, refusals), Run(script));
        Assert.Equal((moves, refusals), Run(script, pad: true));
    }

    [Fact]
    public void The_left_stick_steers_with_the_same_hold_and_repeat_as_keys()
    {
        using var g = new GameplayFixture(Field());
        g.Input.TiltLeftStick(0.9f, 0.1f);
        g.Step(30);
        int held = g.Level.NumMoves;
        Assert.InRange(held, 2, 3); // repeated about every two move lengths
        g.Input.TiltLeftStick(0.2f, 0f); // back towards the middle: the hold ends
        g.Step(30);
        Assert.Equal(held, g.Level.NumMoves);
        g.Input.TiltLeftStick(0f, 1f); // pushed up: one move up at once
        g.Step(2);
        Assert.Equal(held + 1, g.Level.NumMoves);
        g.Step(6);
        Assert.Equal(new Vector2I(7 + held, 0), g.PlayerCell(0));
    }

    [Fact]
    public void A_press_made_while_input_is_shut_is_dropped_not_played_later()
    {
        using var g = new GameplayFixture(Field(), waitForInput: false);
        // During the intro and countdown no move may be taken, and none may wait for the start either.
        g.Input.Press(Key.Right, 1);
        g.Input.PressPadButton(PadButton.DPadLeft, 1);
        g.StepUntil(() => g.Players.AcceptsInput, 60 * 30);
        g.Step(20);
        Assert.Equal(0, g.Level.NumMoves);
        Assert.Equal(new Vector2I(7, 1), g.PlayerCell(0));
    }
}
