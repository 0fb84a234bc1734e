using Cratebeat.Engine.Host;
using Cratebeat.Engine.InputDevices;

namespace Cratebeat.Core;

/// <summary>
/// Plays --keys through the keyboard: headless on the run's scripted input, in a window laid over the real
/// keyboard so the player can watch (and still use the keys). A headless run without --frames or --play ends,
/// successfully, on the frame the script's last item has finished.
/// </summary>
public sealed class KeyScriptPlayer : IHostModule
{
    private readonly KeyScript m_script;
    private readonly bool m_quitWhenDone;
    private GameHost? m_host;
    private ScriptedInputSource? m_input;
    private long m_polls;

    public KeyScriptPlayer(KeyScript script, bool quitWhenDone)
    {
        m_script = script;
        m_quitWhenDone = quitWhenDone;
    }

    /// <summary>The module for a run's options, or null without --keys.</summary>
    public static KeyScriptPlayer? FromOptions(HostOptions options)
        => options.KeyScript == null ? null
            : new KeyScriptPlayer(options.KeyScript, options.Headless && options.Frames == null && GameOptions.Of(options).Play == null);

    /// <summary>True once every item has been played out.</summary>
    public bool IsDone => m_polls >= m_script.TotalFrames;

    public void OnHostStarted(GameHost host)
    {
        m_host = host;
        m_input = host.ScriptedInput;
        if (m_input == null)
        {
            m_input = new ScriptedInputSource();
            Input.SetSource(new Board.ReplayInputSource(Input.Source, m_input));
        }
        m_script.ScheduleOn(m_input);
    }

    public void OnBeforeFrame() { }

    public void OnAfterFrame()
    {
        m_polls++;
        if (m_quitWhenDone && IsDone) m_host?.RequestQuit(GameHost.EXIT_OK);
    }

    public void OnHostStopping() { }
}
