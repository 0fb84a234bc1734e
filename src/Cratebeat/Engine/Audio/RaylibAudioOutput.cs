using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cratebeat.Engine.Audio;

/// <summary>
/// The sound device, through a Raylib audio stream whose callback pulls frames straight from our mixer on the
/// device thread. Buffers are kept at 512 frames (11.6 ms) so scheduled notes and the clock stay tight.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const int BUFFER_FRAMES = 512;

    // The callback is a static function pointer, so the mixer it feeds is static too; there is one device.
    private static SoftwareMixer? s_mixer;
    private AudioStream m_stream;
    private bool m_open;

    private RaylibAudioOutput() { }

    public string Name => "device";
    public bool MixesOnMainThread => false;

    /// <summary>Opens the default device, or returns null (with the reason) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen(out string error)
    {
        error = "";
        try
        {
            // Without a sound card the native side has a lot to say; the one warning that follows says it all.
            bool ready = NativeOutput.Quietly(() =>
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.None);
                Raylib.InitAudioDevice();
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                return Raylib.IsAudioDeviceReady();
            });
            if (!ready)
            {
                error = "no audio device could be opened";
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BUFFER_FRAMES);
            var stream = Raylib.LoadAudioStream(AudioSystem.SAMPLE_RATE, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                error = "the audio device refused a 44100 Hz float stereo stream";
                return null;
            }
            return new RaylibAudioOutput { m_stream = stream, m_open = true };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = "the audio library could not be loaded: " + e.Message;
            return null;
        }
    }

    public void Start(AudioSystem system)
    {
        s_mixer = system.Mixer;
        Raylib.SetAudioStreamCallback(m_stream, &Fill);
        Raylib.PlayAudioStream(m_stream);
    }

    /// <summary>The device thread asks for frames; nothing here allocates or waits on the main thread.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        var mixer = s_mixer;
        if (mixer == null) { output.Clear(); return; }
        try { mixer.Render(output); }
        catch { output.Clear(); } // an exception must never unwind into the native audio thread
    }

    public void Advance(float deltaTime) { }

    public void Dispose()
    {
        if (!m_open) return;
        m_open = false;
        Raylib.StopAudioStream(m_stream);
        Raylib.UnloadAudioStream(m_stream);
        Raylib.CloseAudioDevice();
        s_mixer = null;
    }
}
