/*
 * Tests that the notes follow the theme: the pack manager gives the current theme's voicing and a
 * `SampleSet` takes it up. The first voicing is there as soon as the set is added, but a later
 * change waits for its clips, so tests go through `SampleSetSettled` before they look. The stored
 * theme must be written before `Make`, because the manager reads it as it is added.
 */
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Level;
using Cratebeat.Music;
using Cratebeat.Music.Synthesis;
using Cratebeat.Progress;
using Cratebeat.Render;
using Xunit;
using E = Cratebeat.Core.EventManager.Event;

namespace Cratebeat.Tests.Progress;

/// <summary>A theme changes how the board sounds as well as how it looks.</summary>
public sealed class ThemeVoicingTests : IDisposable
{
    private readonly Runtime m_runtime = new();
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-themevoice-" + Guid.NewGuid().ToString("N"));
    private readonly EventManager m_bus;

    public ThemeVoicingTests()
    {
        Directory.CreateDirectory(m_dir);
        Preferences.OpenFolder(m_dir);
        ColourSet.CurrentProvider = null;
        m_bus = SceneObject.Create("EventManager").AddComponent<EventManager>();
        SceneObject.Create("SaveController").AddComponent<SaveController>();
    }

    public void Dispose()
    {
        Preferences.Open(null);
        ColourSet.CurrentProvider = null;
        try { Directory.Delete(m_dir, recursive: true); } catch (IOException) { }
    }

    private static ThemePack Theme(string name, string voicing) =>
        new() { Name = name, PackKey = "Theme" + name, InitialState = Pack.State.Unlocked, VoicingName = voicing };

    /// <summary>
    /// No level packs are given, since these tests need only themes. The order of the arguments
    /// matters: the first is the default theme, and a theme without a known voicing gets one by its
    /// place.
    /// </summary>
    private PackManager Make(params ThemePack[] themes) =>
        SceneObject.Create("PackManager").AddComponent(new PackManager { m_themePacks = themes.ToList() });

    /// <summary>
    /// Waits until a change under way has been taken up. The clips are warmed first, so they are
    /// ready when the single step lets the set swap to them. With no change pending it returns at
    /// once, without stepping.
    /// </summary>
    private static async Task<SampleSet> SampleSetSettled(SampleSet set)
    {
        if (set.IsChangingVoicing)
        {
            await SynthClips.For(PackManager.Instance!.CurrentVoicing).WarmUp();
            set.Runtime.Step(1 / 60f, 0);
        }
        return set;
    }

    [Fact]
    public async Task The_stored_theme_sounds_from_the_first_note_and_a_new_choice_or_the_forced_default_follows_it()
    {
        Preferences.SetString("CurrentThemePack", "Night");
        var manager = Make(Theme("Day", "Studio"), Theme("Night", "Felt"));
        var set = SceneObject.Create("SampleSet").AddComponent(new SampleSet());
        Assert.Equal("Felt", set.Voicing!.Name);
        // Checks the clip itself and not just the voicing's name, so the notes must come from the
        // same shared bank.
        Assert.Same(SynthClips.For(SynthVoicing.Felt).Row(SynthBank.Names.CRATE, 3), set.CrateNotes[3]);

        // The splash and first steps force the default theme: its sound comes with its colours.
        manager.SetOverrideWithDefaultTheme(true, 0f);
        Assert.Equal("Studio", (await SampleSetSettled(set)).Voicing!.Name);
        manager.SetOverrideWithDefaultTheme(false, 0.5f);
        Assert.Equal("Felt", (await SampleSetSettled(set)).Voicing!.Name);

        // A choice in the settings recolours with a blend; the notes change with it.
        manager.SelectPack("Day", refresh: false, LoadLevelSource.ThemePackSelect);
        // Broadcast by the test after the choice, so "Day" is already the current theme when the
        // set hears of the blend.
        m_bus.BroadcastEvent(E.AnimateColours, 0.3f);
        Assert.Equal("Studio", (await SampleSetSettled(set)).Voicing!.Name);
    }

    [Fact]
    public void A_theme_naming_no_voicing_or_an_unknown_one_takes_the_voicings_in_turn_by_its_place()
    {
        var manager = Make(Theme("A", ""), Theme("B", "NoSuchVoicing"), Theme("C", "Pulse"));
        // "A" and "B", at places 0 and 1, fall back to the voicing for their place. "C" names a
        // known one, so its place, 2, plays no part.
        Assert.Equal(SynthVoicing.ForTheme(0), manager.VoicingOf(manager.ThemePacks[0]));
        Assert.Equal(SynthVoicing.ForTheme(1), manager.VoicingOf(manager.ThemePacks[1]));
        Assert.Same(SynthVoicing.Pulse, manager.VoicingOf(manager.ThemePacks[2]));
    }
}
