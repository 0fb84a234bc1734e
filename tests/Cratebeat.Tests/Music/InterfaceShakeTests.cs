/*
 * Runs the shake inside a full game built from a one-line level and checks what the player would
 * see of the HUD, the menus and the board. The tests first step until no shake is running, then
 * start one, step, and bring the canvases up to date before reading positions. HUD parts have to
 * stay fixed on screen, while a menu screen stays fixed in the world and so jolts with the board.
 * The last test covers a hint that moves itself under a progress bar.
 */
using System.Numerics;
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.UI;
using Cratebeat.Level;
using Cratebeat.Music;
using Cratebeat.Progress;
using Cratebeat.Tests.Board;
using Cratebeat.UI;
using Xunit;
using static Cratebeat.Tests.Board.GameplayFixture;

namespace Cratebeat.Tests.Music;

/// <summary>The shake as the interface asks for it, in the real game with its HUD and menus.</summary>
public sealed class InterfaceShakeTests
{
    /// <summary>
    /// Menu steps count y downwards while the world counts it upwards. A blocked step of (0, -1) is
    /// therefore up the screen, and the jolt away from that edge is -1 in world y.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 1f, 0f)]
    [InlineData(0, -1, 0f, -1f)] // up the screen: the camera jolts down
    public void A_menu_selection_run_into_an_edge_jolts_the_camera_back_from_it(int dx, int dy, float x, float y)
    {
        using var g = new GameplayFixture(Parse("name: t", "@$-."));
        var shake = CameraShakeController.Instance!;
        // A request made during another shake is dropped, so one that is still running has to
        // finish first.
        g.StepUntil(() => !shake.IsShaking, 120);
        MenuManager.Instance!.PlayBlocked(new Vector2I(dx, dy));
        Assert.True(shake.IsShaking);
        g.Step();
        // Normalising drops the size of the jolt and leaves its direction. A camera that had not
        // moved would give NaN and fail.
        var d = Vector3.Normalize(Camera.Main!.Transform.Position - shake.CameraStartPosition);
        Assert.Equal(x, d.X, 3);
        Assert.Equal(y, d.Y, 3);
    }

    [Fact]
    public void The_hud_holds_still_on_screen_through_a_shake_and_a_menu_screen_jolts_with_the_board()
    {
        using var g = new GameplayFixture(Parse("name: t", "@$-."));
        var shake = CameraShakeController.Instance!;
        g.StepUntil(() => !shake.IsShaking, 120);
        var hud = HudManager.Instance!.Root;
        var camera = Camera.Main!;
        // The menu has not been opened yet, so both searches have to include inactive objects.
        var screen = MenuManager.Instance!.GetComponentInChildren<MenuScreen>(includeInactive: true)
                     ?? g.Runtime.FindFirst<MenuScreen>(includeInactive: true)!;
        Assert.NotNull(screen.GetComponent<UICameraShakeResponder>());
        // As if the player had opened it.
        screen.SceneObject.SetActive(true);
        g.Step();
        // Brings the canvas positions up to date, so that the resting position is not read from a
        // stale layout.
        Canvas.ForceUpdateCanvases();
        var screenWorld = screen.Transform.Position;

        shake.Play(new Vector3(1f, 0f, 0f), CameraShakeController.Intensity.Low);
        g.Step();
        Canvas.ForceUpdateCanvases();
        var offset = camera.Transform.Position - shake.CameraStartPosition;
        // Makes sure the camera really moved; otherwise the two checks below would pass without
        // proving anything.
        Assert.True(offset.X > 0.05f);
        // The HUD's canvas stays centred on the camera: fixed on screen.
        Assert.Equal(camera.Transform.Position.X, hud.Position.X, 3);
        // The screen stays where it was in the world, so on screen it moves with the board.
        Assert.Equal(screenWorld.X, screen.Transform.Position.X, 2);

        g.StepUntil(() => !shake.IsShaking, 120);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(shake.CameraStartPosition.X, hud.Position.X, 3);
        // Exact, unlike the check during the shake: the screen must keep no trace of the offset.
        Assert.Equal(screenWorld, screen.Transform.Position);
    }

    [Theory]
    [InlineData(540, 960, 1f, 0f, HudLayout.Mode.Tall)]
    [InlineData(540, 960, 0f, 1f, HudLayout.Mode.Tall)]
    [InlineData(1920, 1080, 1f, 0f, HudLayout.Mode.Wide)]
    [InlineData(1920, 1080, 0f, -1f, HudLayout.Mode.Wide)]
    public void Every_part_of_the_hud_keeps_its_place_on_screen_while_the_board_jolts(int w, int h, float dx, float dy, HudLayout.Mode mode)
    {
        // The size is set before the game is built, since the layout mode expected below depends
        // on it. The game is declared inside the try block, so it is disposed before the finally
        // block restores the default size.
        Screen.SetSize(w, h);
        try
        {
            using var g = new GameplayFixture(Parse("name: t", "@$-."));
            var shake = CameraShakeController.Instance!;
            g.StepUntil(() => !shake.IsShaking, 120);
            var layout = g.Runtime.FindFirst<HudLayout>()!;
            Assert.Equal(mode, layout.CurrentMode);
            var camera = Camera.Main!;
            var parts = new[] { layout.m_title!, layout.m_stars!, layout.m_bars[0], layout.m_buttons! };
            Vector3 OnScreen(Vector3 world) => camera.WorldToScreenPoint(world);
            Canvas.ForceUpdateCanvases();
            var before = parts.Select(p => OnScreen(p.Transform.Position)).ToArray();
            // The world origin stands in for the board. It does not move itself, so a change in
            // its screen position comes from the camera alone.
            var boardBefore = OnScreen(Vector3.Zero);

            shake.Play(new Vector3(dx, dy, 0f), CameraShakeController.Intensity.Low);
            // Only the opening frames are sampled, because the shake later springs back through
            // its resting point, where the board would be less than 2 pixels away.
            for (int frame = 0; frame < 3; frame++)
            {
                g.Step();
                Canvas.ForceUpdateCanvases();
                // The board jolts by a few pixels...
                Assert.True(Vector3.Distance(boardBefore, OnScreen(Vector3.Zero)) > 2f);
                // ...while the HUD around it stays put.
                for (int i = 0; i < parts.Length; i++)
                {
                    var now = OnScreen(parts[i].Transform.Position);
                    // Half a pixel of slack absorbs rounding in the projection, well below the 2
                    // pixels the board has to move.
                    Assert.True(Vector3.Distance(before[i], now) < 0.5f, $"{parts[i].SceneObject.Name} moved from {before[i]} to {now}");
                }
            }
        }
        finally
        {
            Screen.SetSize(Screen.DEFAULT_WIDTH, Screen.DEFAULT_HEIGHT);
        }
    }

    [Fact]
    public void A_reparented_hint_hangs_under_its_bar_keeping_its_place_across_and_goes_with_the_level()
    {
        using var g = new GameplayFixture(Parse("name: t", "@$-."));
        var bar = ProgressController.Instance!.GetBar(ProgressBar.ProgressTypeEnum.Moves)!;
        var canvas = HudManager.Instance!.UICanvas!;
        var rect = UIRect.Create("Hint", canvas.Transform, new Vector2(0.5f), new Vector2(40f, 10f), new Vector2(200f, 50f));
        Canvas.ForceUpdateCanvases();
        // Read before the component is added, because adding it changes the parent at once, with
        // no frame stepped in between.
        float x = rect.Transform.Position.X;
        var hint = rect.SceneObject.AddComponent<HintReparenter>();
        Assert.Same(bar.Root, rect.Transform.Parent);
        // The hint remembers the parent it had before the move.
        Assert.Same(canvas.Transform, hint.m_oldParent);
        Assert.Equal(HintReparenter.BELOW_BAR, rect.AnchoredPosition.Y);
        // The world x is compared because the parent has changed, so a local x would be measured
        // from another origin.
        Assert.Equal(x, rect.Transform.Position.X, 3);

        g.Level.ReturnToMainMenu(false);
        // Leaving the level takes a number of frames, so the test waits for the event and then
        // steps once more before expecting the hint to be destroyed.
        g.StepUntil(() => g.CountEvents(EventManager.Event.ReturnToMainMenu) > 0, 600);
        g.Step();
        Assert.True(rect.SceneObject.IsDestroyed);
    }
}
