using Cratebeat.Engine;
using Cratebeat.Engine.Host;
using Cratebeat.Engine.InputDevices;

namespace Cratebeat.Core;

/// <summary>
/// F11 or Alt+Enter switches the window to or from full screen on every screen, in the menus and in a level (the
/// platform keeps the choice for the next run).
/// </summary>
public sealed class FullScreenKeys : IHostModule
{
    public static bool IsTogglePressed()
        => Input.GetKeyDown(Key.F11) || (Input.GetKey(Key.Alt) && Input.GetKeyDown(Key.Enter));

    public void OnHostStarted(GameHost host) => _ = host;

    public void OnBeforeFrame()
    {
        if (IsTogglePressed()) Platform.ToggleFullScreen();
    }

    public void OnAfterFrame() { }
    public void OnHostStopping() { }
}
