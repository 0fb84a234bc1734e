using Cratebeat.Engine.Host;

namespace Cratebeat.Engine.Audio;

/// <summary>
/// Gives the host's runtime its audio system for the whole run: the sound device in a window (the null output
/// when none opens, so the music clock keeps running), the offline output headless so runs are sample-for-sample
/// repeatable, and the recording asked for with --record-audio.
/// </summary>
public sealed class AudioModule : IHostModule
{
    /// <summary>Opens the sound device, or returns null with the reason. Tests swap it for one that fails.</summary>
    public delegate IAudioOutput? DeviceOpener(out string error);

    private readonly DeviceOpener m_openDevice;
    private AudioSystem? m_system;
    private GameHost? m_host;

    public AudioModule() : this(OpenRaylibDevice) { }

    public AudioModule(DeviceOpener openDevice) { m_openDevice = openDevice; }

    /// <summary>The audio system of this run; null before the host starts and after it stops.</summary>
    public AudioSystem? System => m_system;

    public void OnHostStarted(GameHost host)
    {
        IAudioOutput output;
        if (host.IsWindowed)
        {
            var device = m_openDevice(out string error);
            if (device == null)
            {
                Log.Warning("No sound device ({0}); the game runs silent on the null audio output", error);
                output = new NullAudioOutput();
            }
            else output = device;
        }
        else output = new OfflineAudioOutput();

        m_system = AudioSystem.Install(host.Runtime, output);
        m_host = host;
        host.SetSummary("audio", output.Name);

        string? record = host.Options.RecordAudio;
        if (record != null && !m_system.TryStartRecording(record, out string problem))
        {
            // The run was asked for a recording; without one it has nothing to give, so it ends at once, failing.
            Log.Error("Cannot record audio to '{0}': {1}", record, problem);
            host.FailRun();
            host.RequestQuit(GameHost.EXIT_FAILED);
        }
    }

    public void OnBeforeFrame() { }

    public void OnAfterFrame()
    {
        if (m_system != null) m_host?.AddMixTime(m_system.TakeMixMilliseconds());
    }

    public void OnHostStopping()
    {
        // Closing the system finishes the recording's headers, so the files are whole even after a fault.
        m_system?.Dispose();
        // A recording that broke off (a full disk) is a failed run even though the game itself went on.
        if (m_system?.RecordingFault != null) m_host?.FailRun();
        m_system = null;
    }

    private static IAudioOutput? OpenRaylibDevice(out string error) => RaylibAudioOutput.TryOpen(out error);
}
