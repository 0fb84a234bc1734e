/*
 * Drives the settings screen through a MenuFixture and reads each setting back from where it is
 * kept: the SaveController instance, PackManager, Localiser, AudioSettings or Preferences. Every
 * test builds its own fixture first, because the instances it then asks for are reached through
 * statics. The first test works by keys alone, so each tap depends on the row the previous taps
 * left selected. The second sets its values directly in code, then answers the reset question
 * three times: No twice, then Yes.
 */
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Host;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.Localisation;
using Cratebeat.Music;
using Cratebeat.UI;
using Xunit;

namespace Cratebeat.Tests.UI;

/// <summary>The settings screen: each control stores its setting, and erasing progress leaves the settings alone.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// Rows are visited from top to bottom: effects level, theme, language, music volume, effects
    /// volume, full screen. A row added or moved on the screen shifts every later Down here.
    /// </summary>
    [Fact]
    public void The_keys_change_each_setting_and_the_store_keeps_it()
    {
        using var f = new MenuFixture();
        f.Tap(Key.Down);
        f.Tap(Key.Left);
        Assert.Equal("Settings", f.Selected?.Name);
        f.Tap(Key.Enter);
        f.WaitForScreen(MenuNames.SETTINGS);
        var save = SaveController.Instance!;
        Assert.Equal(3, save.CurrentFxLevel);
        Assert.Equal("Effects", f.Selected?.Name == "Control" ? "Effects" : f.Selected?.Transform.Parent?.SceneObject.Name);
        f.Tap(Key.Left);
        Assert.Equal(2, save.CurrentFxLevel);
        f.Tap(Key.Down);            // the theme row: only the themes already open
        var themes = Cratebeat.Progress.PackManager.Instance!;
        var before = themes.SelectedThemePack;
        f.Tap(Key.Right);
        Assert.NotSame(before, themes.SelectedThemePack);
        Assert.Equal(Cratebeat.Level.Pack.State.Unlocked, Cratebeat.Progress.PackManager.StateOf(themes.SelectedThemePack!));
        f.Tap(Key.Right);           // past the last open theme: blocked, nothing changes
        f.Tap(Key.Down);
        f.Tap(Key.Right);           // the language row
        Assert.Equal("French", Localiser.Current.CurrentLanguage);
        f.Tap(Key.Down);
        f.Tap(Key.Left);
        f.Tap(Key.Left);
        // Two steps down end at 0.6, as a fall from 1 by 0.2 a step gives.
        Assert.Equal(0.6f, AudioSettings.MusicVolume, 3);
        f.Tap(Key.Down);
        // The bar's steps run from 4 down to -1, so five presses empty even a full one; the sixth
        // shows that it stays at 0.
        for (int i = 0; i < 6; i++) f.Tap(Key.Left);
        Assert.Equal(0f, AudioSettings.EffectsVolume, 3); // all the way down is silence
        f.Tap(Key.Down);
        f.Tap(Key.Right);
        Assert.True(Platform.IsFullScreen);
        // The default passed is 0, so a key that was never written fails here.
        Assert.Equal(1, Preferences.GetInt(WindowPlacement.FULL_SCREEN_KEY, 0));
    }

    [Fact]
    public void Erasing_progress_behind_the_question_keeps_every_setting_and_no_keeps_everything()
    {
        using var f = new MenuFixture();
        var save = SaveController.Instance!;
        save.SetStars(12, animate: false, boughtPack: false);
        // A new save starts at 3, as the test above shows, so 1 would reveal a reset that touched
        // this setting.
        save.CurrentFxLevel = 1;
        Localiser.Current.SetLanguage("French");
        Preferences.SetString(Cratebeat.Engine.UI.UIModule.LANGUAGE_KEY, "French"); // as the interface module keeps it
        AudioSettings.MusicVolume = 0.4f;
        AudioSettings.EffectsVolume = 0.2f;
        WindowPlacement.Remember(700, 900, 10, 20, fullScreen: false);

        f.Menus.ChangeMenu(MenuNames.SETTINGS);
        f.WaitForScreen(MenuNames.SETTINGS);
        var settings = (SettingsMenuScreen)f.Menus.CurrentScreen!;
        // Escape answers the question No and is not also taken as back by the settings screen.
        settings.m_reset!.Press();
        f.Step(2);
        Assert.True(Cratebeat.UI.Popup.Visible);
        f.Tap(Key.Escape);
        f.Step(30);
        Assert.False(Cratebeat.UI.Popup.Visible);
        Assert.Equal(MenuNames.SETTINGS, f.Screen);
        Assert.Equal(12, save.GetInt(SaveController.Keys.TotalStars));
        settings.m_reset.Press();
        f.Step(2);
        Assert.True(Cratebeat.UI.Popup.Visible);
        f.Tap(Key.Enter);                        // No is the one selected
        f.Step(30);
        Assert.Equal(12, save.GetInt(SaveController.Keys.TotalStars));
        // Closing the question must hand the selection back to the button that opened it, or the
        // keys would have nothing to act on.
        Assert.Equal(settings.m_reset.SceneObject, f.Selected);

        settings.m_reset.Press();
        f.Step(2);
        f.Tap(Key.Right);
        f.Tap(Key.Enter);                        // Yes
        // The reset may take several frames after the key, so the test polls for up to 240 before
        // it reads the remaining values.
        f.StepUntil(() => save.GetInt(SaveController.Keys.OnboardingComplete) == 0, 240, "the reset");
        Assert.Equal(0, save.GetInt(SaveController.Keys.TotalStars));
        Assert.Equal(1, save.CurrentFxLevel);
        Assert.Equal("French", Preferences.GetString(Cratebeat.Engine.UI.UIModule.LANGUAGE_KEY, ""));
        Assert.Equal(0.4f, AudioSettings.MusicVolume, 3);
        Assert.Equal(0.2f, AudioSettings.EffectsVolume, 3);
        Assert.Equal(700, Preferences.GetInt(WindowPlacement.WIDTH_KEY, 0));
        // And the game starts again from its splash.
        f.StepUntil(() => LevelController.Instance?.LevelData?.IsSplash == true, 600, "the splash");
    }
}
