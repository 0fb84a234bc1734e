using System.Globalization;

namespace Cratebeat.Engine.Audio;

/// <summary>
/// Writes what the mixer outputs to a 16-bit stereo WAV and every voice start to a CSV beside it.
/// Fed from the mixer's taps on the main thread, so the audio side never touches a file.
/// </summary>
internal sealed class AudioRecorder : IDisposable
{
    private readonly FileStream m_wavStream;
    private readonly WavFile.Writer m_wav;
    private readonly StreamWriter m_csv;
    private readonly float[] m_samples = new float[8192];
    private readonly SoftwareMixer.VoiceStart[] m_starts = new SoftwareMixer.VoiceStart[256];

    public AudioRecorder(string wavPath, string csvPath)
    {
        m_wavStream = new FileStream(wavPath, FileMode.Create, FileAccess.Write);
        try
        {
            m_wav = new WavFile.Writer(m_wavStream, 2);
            m_csv = new StreamWriter(csvPath, false);
            m_csv.WriteLine("clock_sample,clip,pitch,volume");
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
        while ((n = mixer.ReadStarts(m_starts)) > 0)
        {
            for (int i = 0; i < n; i++)
            {
                ref var s = ref m_starts[i];
                m_csv.Write(s.Clock.ToString(CultureInfo.InvariantCulture));
                m_csv.Write(',');
                m_csv.Write(CsvField(s.Clip?.Name ?? ""));
                m_csv.Write(',');
                m_csv.Write(s.Pitch.ToString("R", CultureInfo.InvariantCulture));
                m_csv.Write(',');
                m_csv.WriteLine(s.Volume.ToString("R", CultureInfo.InvariantCulture));
                s = default;
            }
        }
    }

    private static string CsvField(string text)
    {
        if (text.IndexOfAny([',', '"', '\n', '\r']) < 0) return text;
        return "\"" + text.Replace("\"", "\"\"") + "\"";
    }

    public void Dispose()
    {
        m_wav.Dispose();
        m_wavStream.Dispose();
        m_csv.Dispose();
    }
}
