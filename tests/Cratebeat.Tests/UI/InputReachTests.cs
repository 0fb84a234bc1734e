/*
 * Feeds gamepad, wheel and mouse input to the menus through MenuFixture and checks which control
 * is selected, which pack is in the middle or which level opens. Input is set on the fixture's
 * scripted source and takes effect only as frames are stepped, so each action is followed by a
 * step or a wait. Clicks are aimed by converting a control's world centre to the screen through
 * its own canvas. The last test checks the order in which the level board animates its buttons.
 */
using System.Numerics;
using Cratebeat.Board;
using Cratebeat.Engine;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.UI;
using Cratebeat.Progress;
using Cratebeat.UI;
using Xunit;
using LevelButton = Cratebeat.Progress.Level;

namespace Cratebeat.Tests.UI;

/// <summary>Every way in: a gamepad moves, presses and goes back; the wheel and the mouse turn a carousel.</summary>
public sealed class InputReachTests
{
    /// <summary>
    /// Single makes the test fail at once unless exactly one selector is not for themes.
    /// </summary>
    private static PackSelector LevelPacks(MenuFixture f) => f.Runtime.FindAll<PackSelector>().Single(s => !s.m_themes);

    /// <summary>
    /// Steps through the release as well as the press, so the next call is seen as a new press even
    /// for the same button.
    /// </summary>
    private static void Pad(MenuFixture f, PadButton button)
    {
        f.Input.PressPadButton(button, KeyScript.PRESS_FRAMES);
        f.Step(KeyScript.PRESS_FRAMES + KeyScript.RELEASE_FRAMES);
    }

    [Fact]
    public void A_gamepad_moves_with_the_d_pad_and_stick_presses_with_a_and_goes_back_with_b()
    {
        using var f = new MenuFixture();
        Assert.Equal("Play", f.Selected?.Name);
        Pad(f, PadButton.DPadDown);
        Assert.Equal("LevelEditor", f.Selected?.Name);
        Pad(f, PadButton.DPadLeft);
        Assert.Equal("Settings", f.Selected?.Name);
        Pad(f, PadButton.A);
        f.WaitForScreen(MenuNames.SETTINGS);
        Pad(f, PadButton.B);
        f.WaitForScreen(MenuNames.MAIN_MENU);
        // The stick steers as the d-pad does.
        f.Input.SetPadAxis(PadAxis.LeftY, 1f);
        f.Step(2);
        f.Input.SetPadAxis(PadAxis.LeftY, 0f);
        f.Step(2);
        Assert.NotEqual("Settings", f.Selected?.Name);
    }

    [Fact]
    public void The_wheel_turns_the_carousel_under_the_pointer_and_a_click_on_a_side_pack_brings_it_to_the_middle()
    {
        using var f = new MenuFixture();
        var selector = LevelPacks(f);
        var canvas = selector.GetComponentInParent<Canvas>()!;
        var first = selector.Focused!;
        Vector2 ScreenOf(Component c) => canvas.WorldToScreen(c.GetComponent<UIRect>()!.WorldCentre);

        f.Input.MousePosition = ScreenOf(first);
        f.Step(2);
        f.Input.Scroll(-1f);
        f.Step(2);
        // The focus is read only after the turn ends, as the carousel moves over several frames.
        f.StepUntil(() => !selector.m_toggler!.moving, 120, "the turn");
        var second = selector.Focused!;
        Assert.NotSame(first, second);
        Assert.Same(first.Pack, PackManager.Instance!.SelectedLevelPack); // the wheel only focuses

        // The pack to the left of the middle one is the first again: a click brings it back to the middle.
        var side = selector.Buttons.First(b => ReferenceEquals(b.Pack, first.Pack));
        f.Input.Click(ScreenOf(side));
        f.Step(4);
        f.StepUntil(() => !selector.m_toggler!.moving, 120, "the move to the middle");
        Assert.Same(first.Pack, selector.Focused!.Pack);
        // Being focused is not enough: the button's centre must lie on the viewport's centre, to
        // one decimal place.
        Assert.Equal(selector.m_scroll!.Viewport.WorldCentre.X, selector.Focused.GetComponent<UIRect>()!.WorldCentre.X, 1);
    }

    [Fact]
    public void A_click_on_an_open_level_of_the_board_plays_it_and_one_on_a_locked_level_does_nothing()
    {
        using var f = new MenuFixture();
        var board = LevelSelectController.Instance!;
        // The board fills in over several frames; its buttons are looked up only once that is
        // done.
        f.StepUntil(() => !board.RefreshingLevelButtons, 300, "the board");
        var canvas = board.GetComponentInParent<Canvas>()!;
        Vector2 ScreenOf(LevelButton l) => canvas.WorldToScreen(l.GetComponent<UIRect>()!.WorldCentre);
        var locked = board.Levels.First(l => !l.CanPlay);
        f.Input.Click(ScreenOf(locked));
        // Thirty frames give a wrongly accepted click time to change the screen.
        f.Step(30);
        Assert.Equal(MenuNames.MAIN_MENU, f.Screen);
        // Exactly one level is open at this point, and Single fails the test if that changes.
        var open = board.Levels.Single(l => l.CanPlay);
        f.Input.Click(ScreenOf(open));
        f.StepUntil(() => LevelController.Instance?.LevelData == open.LevelResource && PlayerController.Instance!.AcceptsInput, 60 * 20, "the level");
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void A_shuffled_order_is_every_button_once_and_the_same_for_the_same_seed(int seed)
    {
        using var f = new MenuFixture();
        var board = LevelSelectController.Instance!;
        f.StepUntil(() => !board.RefreshingLevelButtons, 300, "the board");
        // Seeding again before the second call puts the shared generator back to the same start,
        // which is what makes the two orders comparable.
        GameRandom.Seed(seed);
        var a = board.Order(Cratebeat.Board.IntroOutroAnimationBehaviour.AnimationType.Random);
        GameRandom.Seed(seed);
        var b = board.Order(Cratebeat.Board.IntroOutroAnimationBehaviour.AnimationType.Random);
        Assert.Equal(a, b);
        // Once sorted, the order must be 0, 1, 2 and so on up to the last button, so a repeated or
        // missing index fails.
        Assert.Equal(Enumerable.Range(0, board.Levels.Length), a.OrderBy(i => i));
    }
}
