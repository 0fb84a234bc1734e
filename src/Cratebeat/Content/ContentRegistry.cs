namespace Cratebeat.Content;

/// <summary>
/// Registers every scene builder, template and resource loader the game ships with.
/// Each area adds one call here, so there is one place to see what content exists.
/// </summary>
public static class ContentRegistry
{
    public static void RegisterAll(Engine.Runtime runtime)
    {
        Scenes.StartupScene.Register(runtime);
        Scenes.HudScene.Register(runtime);
        Templates.Tiles.TileTemplates.Register();
        Scenes.LevelSelectScene.Register(runtime);
        Scenes.BoardDemoScene.Register(runtime);
        Render.ColourSetRegistry.Register(Themes.DefaultTheme.NAME, Themes.DefaultTheme.Create);
        Render.ColourSetRegistry.Register(Themes.DaybreakTheme.NAME, Themes.DaybreakTheme.Create);
        Render.ColourSetRegistry.Register(Themes.AuroraTheme.NAME, Themes.AuroraTheme.Create);
        Render.ColourSetRegistry.Register(Themes.EmberTheme.NAME, Themes.EmberTheme.Create);
        Render.ColourSetRegistry.Register(Themes.NeonTheme.NAME, Themes.NeonTheme.Create);
        Render.ColourSet.DefaultSet ??= Render.ColourSetRegistry.Find(Themes.DefaultTheme.NAME);
        Scenes.MainScene.Register(runtime);
        Engine.Resources.RegisterLoader(Level.LevelFile.FOLDER, Level.LevelFile.LoadFromContent);
        Engine.Resources.RegisterLoader(Level.PackConfig.FOLDER, Level.PackConfig.LoadFromContent);
        // The note clips render on worker threads from here on; the sample set picks them up at the end of start-up.
        _ = Music.Synthesis.SynthClips.Studio.WarmUp();
        Scenes.RenderDemoScene.Register(runtime);
        Scenes.RenderBenchScene.Register(runtime);
        Scenes.UIDemoScene.Register(runtime);
        Scenes.OnboardingScene.Register(runtime);
    }
}
