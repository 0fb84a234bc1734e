using Cratebeat.Engine.Host;

namespace Cratebeat;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!Core.GameOptions.TryParse(args, out var options, out string error))
        {
            Console.Error.WriteLine(error);
            return GameHost.EXIT_USAGE;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(Core.GameOptions.FullUsage);
            return GameHost.EXIT_OK;
        }
        var host = new GameHost(options, Content.ContentRegistry.RegisterAll);
        foreach (var module in CreateModules(options)) host.AddModule(module);
        return host.Run();
    }

    /// <summary>Everything that lives beside the runtime for the whole run. Each area adds its module here.</summary>
    public static List<IHostModule> CreateModules(HostOptions options)
    {
        var modules = new List<IHostModule>();
        _ = options;
        // Drawing comes first so it is stopped last, after every module that might still draw.
        modules.Add(new Engine.Graphics.RenderModule());
        // After drawing: labels measure with the fonts the renderer's loader bakes.
        modules.Add(new Engine.UI.UIModule());
        modules.Add(new Engine.Audio.AudioModule());
        // Replays --play moves through the keys and reports the level's result in the summary line.
        var movePlayer = Board.MovePlayer.FromOptions(options);
        if (movePlayer != null) modules.Add(movePlayer);
        // Presses --keys through the keyboard, on any screen.
        var keys = Core.KeyScriptPlayer.FromOptions(options);
        if (keys != null) modules.Add(keys);
        // F11 and Alt+Enter: full screen, anywhere.
        modules.Add(new Core.FullScreenKeys());
        // The summary line says which level and which menu screen the run ended on.
        modules.Add(new Core.PlaceSummary());
        return modules;
    }
}
