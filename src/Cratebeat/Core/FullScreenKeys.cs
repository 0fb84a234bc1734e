using Cratebeat.Engine;
using Cratebeat.Engine.Host;
using Cratebeat.Engine.Input;

namespace Cratebeat.Core;

/// <summary>
/// F11 or Alt+Enter switches the window to or from full screen on every screen, in the menus and in a level, and
/// the choice is kept for the next run at once.
/// </summary>
public sealed class FullScreenKeys : IHostModule
{
    private Action? m_onChanged;

    public static bool IsTogglePressed()
        => Input.GetKeyDown(Key.F11) || (Input.GetKey(Key.Alt) && Input.GetKeyDown(Key.Enter));

    public void OnHostStarted(GameHost host)
    {
        _ = host;
        m_onChanged = () => Preferences.SetInt(WindowPlacement.FULL_SCREEN_KEY, Platform.IsFullScreen ? 1 : 0);
        Platform.FullScreenChanged += m_onChanged;
    }

    public void OnBeforeFrame()
    {
        if (IsTogglePressed()) Platform.ToggleFullScreen();
    }

    public void OnAfterFrame() { }

    public void OnHostStopping()
    {
        if (m_onChanged != null) Platform.FullScreenChanged -= m_onChanged;
        m_onChanged = null;
    }
}
