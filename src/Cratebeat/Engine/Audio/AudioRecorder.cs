using System.Globalization;

namespace Cratebeat.Engine.Audio;

/// <summary>
/// Writes what the mixer outputs to a 16-bit stereo WAV, and to a CSV beside it every voice event: its start, each
/// change of speed (a rewind turning it round), its stop and the natural end of its clip, each at the clock sample
/// it took effect, with the voice's number so a voice can be followed from row to row.
/// Fed from the mixer's taps on the main thread, so the audio side never touches a file.
/// </summary>
internal sealed class AudioRecorder : IDisposable
{
    private readonly FileStream m_wavStream;
    private readonly WavFile.Writer m_wav;
    private readonly StreamWriter m_csv;
    private readonly float[] m_samples = new float[8192];
    private readonly SoftwareMixer.VoiceEvent[] m_events = new SoftwareMixer.VoiceEvent[256];

    public AudioRecorder(string wavPath, string csvPath)
    {
        m_wavStream = new FileStream(wavPath, FileMode.Create, FileAccess.Write);
        try
        {
            m_wav = new WavFile.Writer(m_wavStream, 2);
            m_csv = new StreamWriter(csvPath, false);
            m_csv.WriteLine("clock_sample,clip,pitch,volume,voice,event");
        }
        catch
        {
            // The voice list could not be made: do not leave the sound file open behind us.
            m_wavStream.Dispose();
            throw;
        }
    }

    public void Drain(SoftwareMixer mixer)
    {
        int n;
        while ((n = mixer.ReadRecorded(m_samples)) > 0) m_wav.Append(m_samples.AsSpan(0, n));
        while ((n = mixer.ReadEvents(m_events)) > 0)
        {
            for (int i = 0; i < n; i++)
            {
                ref var s = ref m_events[i];
                m_csv.Write(s.Clock.ToString(CultureInfo.InvariantCulture));
                m_csv.Write(',');
                m_csv.Write(CsvField(s.Clip?.Name ?? ""));
                m_csv.Write(',');
                m_csv.Write(s.Pitch.ToString("R", CultureInfo.InvariantCulture));
                m_csv.Write(',');
                m_csv.Write(s.Volume.ToString("R", CultureInfo.InvariantCulture));
                m_csv.Write(',');
                m_csv.Write(s.Voice.ToString(CultureInfo.InvariantCulture));
                m_csv.Write(',');
                m_csv.WriteLine(EventName(s.Kind));
                s = default;
            }
        }
    }

    private static string EventName(SoftwareMixer.VoiceEventKind kind) => kind switch
    {
        SoftwareMixer.VoiceEventKind.Start => "start",
        SoftwareMixer.VoiceEventKind.Pitch => "pitch",
        SoftwareMixer.VoiceEventKind.Stop => "stop",
        _ => "end",
    };

    private static string CsvField(string text)
    {
        if (text.IndexOfAny([',', '"', '\n', '\r']) < 0) return text;
        return "\"" + text.Replace("\"", "\"\"") + "\"";
    }

    /// <summary>Finishes both files. Each is closed whatever happens to the other; the first failure is rethrown.</summary>
    public void Dispose()
    {
        IOException? failure = null;
        try { m_wav.Dispose(); } catch (IOException e) { failure ??= e; }
        try { m_wavStream.Dispose(); } catch (IOException e) { failure ??= e; }
        try { m_csv.Dispose(); } catch (IOException e) { failure ??= e; }
        if (failure != null) throw failure;
    }
}
