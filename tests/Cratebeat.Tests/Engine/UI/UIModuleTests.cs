/*
 * Runs the host headless, with the modules the program itself creates and a one-component scene,
 * to check that a chosen language is stored and restored. Run resets the probe's static fields,
 * plays five frames against a temporary data folder and returns the host's exit code. The host
 * builds the probe inside the scene, so the probe reports back through those statics. Two runs in
 * one test share the folder, which is how a language chosen in the first reaches the second.
 */
using Cratebeat.Engine;
using Cratebeat.Engine.Host;
using Cratebeat.Engine.Localisation;
using Cratebeat.Engine.UI;
using Xunit;

namespace Cratebeat.Tests.Engine.UI;

public sealed class UIModuleTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("cratebeat-ui-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    /// <summary>Sees the language when the scene starts and, on its second frame, switches to another if asked.</summary>
    private sealed class LanguageProbe : Component
    {
        public static string? SeenAtStart;
        public static string? SwitchTo;
        private int m_frames;

        protected internal override void OnStarted() => SeenAtStart = Localiser.Current.CurrentLanguage;

        protected internal override void Tick()
        {
            // Waits for the second frame so that OnStarted has already recorded the old language;
            // one run can then both report that and store the new one.
            if (++m_frames == 2 && SwitchTo != null) Localiser.Current.SetLanguage(SwitchTo);
        }
    }

    private int Run(string? switchTo)
    {
        LanguageProbe.SeenAtStart = null;
        LanguageProbe.SwitchTo = switchTo;
        Assert.True(HostOptions.TryParse(new[] { "--headless", "--frames", "5", "--data-dir", m_dir, "--scene", "Probe" }, out var options, out var error), error);
        var host = new GameHost(options, rt => rt.Scenes.Register("Probe", _ => SceneObject.Create("Probe").AddComponent<LanguageProbe>()));
        foreach (var m in Cratebeat.Program.CreateModules(options)) host.AddModule(m);
        return host.Run();
    }

    [Fact]
    public void The_chosen_language_is_kept_for_the_next_run_and_the_run_leaves_the_globals_as_it_found_them()
    {
        var before = Localiser.Current;
        var metrics = Text.Metrics;

        Assert.Equal(0, Run(switchTo: "French"));
        Assert.Equal("English", LanguageProbe.SeenAtStart);
        Assert.Same(before, Localiser.Current);
        Assert.Same(metrics, Text.Metrics);

        Assert.Equal(0, Run(switchTo: null));
        Assert.Equal("French", LanguageProbe.SeenAtStart);
    }

    [Fact]
    public void A_stored_language_without_translations_falls_back_to_english()
    {
        // Written before the host starts, because the probe records the language as soon as its
        // scene starts.
        File.WriteAllText(Path.Combine(m_dir, Preferences.FILE_NAME), "{ \"version\": 1, \"strings\": { \"Language\": \"Klingon\" } }");
        Assert.Equal(0, Run(switchTo: null));
        Assert.Equal("English", LanguageProbe.SeenAtStart);
    }
}
