using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Level;
using Cratebeat.Progress;
using Cratebeat.UI;
using Xunit;
using LevelButton = Cratebeat.Progress.Level;

namespace Cratebeat.Tests.UI;

/// <summary>
/// Coming back to the menus after a level, played for real with its stored solution: what opened is shown after
/// a pause, the outline goes to the level played, and the pack-complete bonus is paid once.
/// </summary>
public sealed class ReturnFromLevelTests
{
    /// <summary>Plays <paramref name="level"/> from the screen <paramref name="from"/> through to the menus coming back.</summary>
    private static void PlayAndReturn(MenuFixture f, LevelData level, string from)
    {
        if (from == MenuNames.LEVELS) LevelsMenuScreen.Instance!.Load(level);
        else LevelSelectController.Instance!.Load(level);
        f.StepUntil(() => PlayerController.Instance?.AcceptsInput == true && LevelController.Instance?.LevelData == level, 60 * 20, "the level starting");
        string path = Resources.FilePath(LevelFile.FOLDER + "/" + level.AssetName + MovePlayer.SOLUTION_EXTENSION)!;
        foreach (char move in MovePlayer.ReadSolution(path)!)
        {
            f.Input.Press(MovePlayer.KeyFor(move), 1);
            f.Step(2);
            f.StepUntil(() => !PlayerController.Instance!.MoveIsSetup, 120, "a move");
        }
        f.StepUntil(() => LevelController.Instance!.GameIsOver, 600, "the level being won");
        // The tap that moves on, once the level lets it.
        f.StepUntil(() =>
        {
            if (f.Menus.CurrentScreen != null) return true;
            f.Input.Press(Key.Enter, 1);
            f.Step(3);
            return f.Menus.CurrentScreen != null;
        }, 60 * 20, "the menus coming back");
    }

    private static LevelData Level(string name) => PackManager.Instance!.SelectedLevelPack!.Levels.First(l => l.LevelData?.AssetName == name).LevelData!;

    [Fact]
    public void A_first_win_opens_its_neighbours_after_the_pause_and_the_screen_returned_to_takes_the_win()
    {
        using var f = new MenuFixture();
        f.Tap(Key.Enter);
        f.WaitForScreen(MenuNames.LEVELS);
        var first = Level("Overture01");
        int loads = f.CountEvents(EventManager.Event.MainMenuLoaded);
        PlayAndReturn(f, first, MenuNames.LEVELS);
        Assert.Equal(MenuNames.LEVELS, f.Screen);
        Assert.Equal(loads + 1, f.CountEvents(EventManager.Event.MainMenuLoaded)); // once per return

        var screen = LevelsMenuScreen.Instance!;
        var right = screen.GetLevel(new Vector2I(2, 1))!;
        var above = screen.GetLevel(new Vector2I(1, 2))!;
        // While the screen shows itself the newly opened levels still look shut, and the win has been taken.
        f.StepUntil(() => screen.Grid.Outline?.Current != null, 120, "the outline");
        Assert.Null(SaveController.Instance!.LastCompletedLevel);
        Assert.False(right.m_button!.Interactable);
        Assert.False(right.LevelResource!.IsNewUnlock); // cleared (and saved) once, as the refresh began
        Assert.Equal(new Vector2I(1, 1), screen.Grid.Outline!.Current!.Position);
        f.StepUntil(() => !screen.IsRefreshing, 300, "the refresh");
        Assert.True(right.m_button!.Interactable && above.m_button!.Interactable);
        // A ping over each newly opened level, and none spare.
        var pings = screen.Grid.Pings.Where(p => p != null && p.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(2, pings.Count);
        foreach (var opened in new[] { right, above })
        {
            var centre = opened.GetComponent<Cratebeat.Engine.UI.UIRect>()!.WorldCentre;
            Assert.Contains(pings, p => System.Numerics.Vector2.Distance(
                new System.Numerics.Vector2(p!.WorldCentre.X, p.WorldCentre.Y), new System.Numerics.Vector2(centre.X, centre.Y)) < 1f);
        }
        Assert.True(first.IsComplete);
        Assert.Equal(3, screen.Levels.Count(l => l.IsUnlocked));
        Assert.False(screen.Grid.LastRefreshPaidBonus);
        // The board on the main menu did not take the win as well.
        var board = LevelSelectController.Instance!;
        Assert.False(board.Grid.LastRefreshPaidBonus);
    }

    [Fact]
    public void Completing_a_pack_pays_its_bonus_once_and_a_second_win_pays_nothing()
    {
        using var f = new MenuFixture();
        var packs = PackManager.Instance!;
        var level = Level("Overture01");
        // A pack of one level, smaller than any board: it still completes.
        var solo = new LevelPack { Name = "Solo", PackKey = "LevelPackSoloTest", InitialState = Pack.State.Unlocked };
        solo.m_levels.Add(new LevelPack.Level(level, new Vector2I(1, 1)));
        solo.LinkLevels();
        packs.m_levelPacks.Add(solo);
        packs.SelectPack(solo, refresh: true, LoadLevelSource.LevelPackSelect);
        var board = LevelSelectController.Instance!;
        f.StepUntil(() => !board.RefreshingLevelButtons && ReferenceEquals(board.Pack, solo), 300, "the board on the new pack");

        var save = SaveController.Instance!;
        PlayAndReturn(f, level, MenuNames.MAIN_MENU);
        Assert.Equal(MenuNames.MAIN_MENU, f.Screen);
        board = LevelSelectController.Instance!;
        var landed = new List<int>();
        board.Grid.BonusStarLanded += landed.Add;
        int afterWin = 3; // completion, moves and loops within par
        f.StepUntil(() => board.Grid.LastRefreshPaidBonus, 600, "the bonus");
        // The bonus is stored as it starts, before its stars have landed.
        Assert.Equal(afterWin + LevelGrid.PACK_COMPLETE_BONUS_STARS, save.GetInt(SaveController.Keys.TotalStars));
        Assert.Equal(1, f.CountEvents(EventManager.Event.PackComplete));
        // Each star lands as the large star's own animation ends, not by the wait kept for one that never does.
        var progress = ProgressController.Instance!;
        int frames = f.StepUntil(() => landed.Count == LevelGrid.PACK_COMPLETE_BONUS_STARS, 60 * 30, "the bonus's stars");
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, landed);
        Assert.InRange(frames * MenuFixture.DT, LevelGrid.PACK_COMPLETE_BONUS_STARS * progress.m_pingStarTime * 0.9f,
            LevelGrid.PACK_COMPLETE_BONUS_STARS * (progress.m_pingStarTime + 0.1f));
        f.Step(60);
        Assert.Equal(afterWin + LevelGrid.PACK_COMPLETE_BONUS_STARS, save.GetInt(SaveController.Keys.TotalStars));

        PlayAndReturn(f, level, MenuNames.MAIN_MENU);
        board = LevelSelectController.Instance!;
        f.StepUntil(() => !board.RefreshingLevelButtons, 600, "the refresh");
        f.Step(60 * 3);
        Assert.Equal(1, f.CountEvents(EventManager.Event.PackComplete));
        Assert.Equal(afterWin + LevelGrid.PACK_COMPLETE_BONUS_STARS, save.GetInt(SaveController.Keys.TotalStars));
    }

    [Theory]
    [InlineData("won")]
    [InlineData("left through the pause screen")]
    public void Back_on_the_main_menu_both_carousels_show_their_packs_laid_out_in_the_view(string how)
    {
        using var f = new MenuFixture();
        var level = Level("Overture01");
        if (how == "won") PlayAndReturn(f, level, MenuNames.MAIN_MENU);
        else
        {
            LevelSelectController.Instance!.Load(level);
            f.StepUntil(() => PlayerController.Instance?.AcceptsInput == true, 60 * 20, "the level starting");
            f.Input.Press(Key.Escape, 1);
            f.StepUntil(() => f.Menus.CurrentScreen is PauseMenu && !f.Menus.IsAnimating, 60 * 5, "the pause screen");
            ((PauseMenu)f.Menus.CurrentScreen!).m_mainMenuButton!.Clicked.Invoke();
        }
        f.WaitForScreen(MenuNames.MAIN_MENU, 60 * 20);
        f.Step(30);
        var packs = PackManager.Instance!;
        var selectors = f.Runtime.FindAll<PackSelector>().ToList();
        Assert.Equal(2, selectors.Count); // the menu scene of the level is gone, the new one has its own
        foreach (var selector in selectors)
        {
            string row = selector.m_themes ? "themes" : "level packs";
            int count = selector.m_themes ? packs.ThemePacks.Count : packs.LevelPacks.Count;
            Assert.True(count == selector.Buttons.Count, $"{how}, {row}: {selector.Buttons.Count} buttons for {count} packs");
            var view = selector.m_scroll!.Viewport;
            Assert.True(view.Width > 0f && view.Height > 0f, $"{how}, {row}: the view is {view.Width}x{view.Height}");
            var focused = selector.Focused;
            Assert.True(focused != null, $"{how}, {row}: no pack is focused");
            var rect = focused!.GetComponent<Cratebeat.Engine.UI.UIRect>()!;
            Assert.True(focused.SceneObject.ActiveInHierarchy, $"{how}, {row}: the focused pack is hidden");
            Assert.True(rect.Width > 0f && rect.Height > 0f, $"{how}, {row}: the focused pack is {rect.Width}x{rect.Height}");
            // In the middle of the view, whole, and not faded out.
            Assert.Equal(view.WorldCentre.X, rect.WorldCentre.X, 1);
            Assert.Equal(view.WorldCentre.Y, rect.WorldCentre.Y, 1);
            Assert.True(rect.Width <= view.Width, $"{how}, {row}: the focused pack is wider than the view");
            float alpha = Cratebeat.Engine.UI.CanvasGroup.AlphaAt(focused.Transform);
            Assert.True(alpha > 0.9f, $"{how}, {row}: the focused pack's alpha is {alpha}");
            Assert.Equal(PackButton.DisplayName(focused.Pack!), focused.m_nameText!.Value);
        }
    }
}
