using System.Globalization;
using System.Text;

namespace Cratebeat.Engine.Host;

/// <summary>
/// What --stats reports: the game's own update time a frame apart from the time spent mixing sound on the main
/// thread (offline and null outputs; with a sound device the mix runs on the device's thread), managed allocation
/// a frame after warm-up with the number of frames that allocated at all, and draw calls in a window.
/// </summary>
internal sealed class FrameStats
{
    public const int WARM_UP_FRAMES = 120;
    private const int MAX_SAMPLES = 1 << 20;

    private readonly float[] m_updateMs;
    private readonly float[] m_mixMs;
    private double m_frameMixMs;
    private readonly int m_warmUp;
    private int m_samples;
    private long m_frames;
    private long m_allocAtWarmUp = -1;
    private long m_allocAtEnd;
    private long m_allocFrames;
    private long m_drawCalls;

    /// <param name="plannedFrames">The run's length when known; a short run warms up for half of it instead.</param>
    public FrameStats(int? plannedFrames)
    {
        int capacity = plannedFrames is int n ? Math.Min(n, MAX_SAMPLES) : 1 << 16;
        m_updateMs = new float[capacity];
        m_mixMs = new float[capacity];
        m_warmUp = plannedFrames is int p && p <= WARM_UP_FRAMES ? p / 2 : WARM_UP_FRAMES;
    }

    public void AddDrawCalls(int n) => m_drawCalls += n;

    /// <summary>Time this frame's update spent mixing sound; it is reported apart and left out of the update time.</summary>
    public void AddMixTime(double ms) => m_frameMixMs += ms;

    /// <summary>Called once at the end of every frame with the whole update's time; allocates nothing.</summary>
    public void EndFrame(double updateMs)
    {
        double mix = Math.Min(m_frameMixMs, updateMs);
        m_frameMixMs = 0;
        if (m_samples < m_updateMs.Length)
        {
            m_updateMs[m_samples] = (float)(updateMs - mix);
            m_mixMs[m_samples] = (float)mix;
            m_samples++;
        }
        m_frames++;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (m_frames == m_warmUp) m_allocAtWarmUp = allocated;
        else if (m_frames > m_warmUp && allocated > m_allocAtEnd) m_allocFrames++;
        m_allocAtEnd = allocated;
    }

    public void AppendTo(StringBuilder line, bool windowed)
    {
        var inv = CultureInfo.InvariantCulture;
        var sorted = m_updateMs.AsSpan(0, m_samples).ToArray();
        Array.Sort(sorted);
        line.Append(" update_ms_median=").Append(Percentile(sorted, 0.5).ToString("0.000", inv));
        line.Append(" update_ms_p99=").Append(Percentile(sorted, 0.99).ToString("0.000", inv));
        var mix = m_mixMs.AsSpan(0, m_samples).ToArray();
        Array.Sort(mix);
        line.Append(" mix_ms_median=").Append(Percentile(mix, 0.5).ToString("0.000", inv));
        line.Append(" mix_ms_p99=").Append(Percentile(mix, 0.99).ToString("0.000", inv));
        long measured = m_frames - m_warmUp;
        line.Append(" alloc_bytes_per_frame=");
        if (m_allocAtWarmUp >= 0 && measured > 0)
            line.Append(((m_allocAtEnd - m_allocAtWarmUp) / (double)measured).ToString("0", inv));
        else
            line.Append("n/a");
        // How many of those frames made anything: a few frames of one-off work read apart from a steady leak.
        line.Append(" alloc_frames=").Append(m_allocFrames.ToString(inv));
        if (windowed)
        {
            line.Append(" draw_calls_per_frame=");
            line.Append(m_frames > 0 ? (m_drawCalls / (double)m_frames).ToString("0.0", inv) : "0");
        }
    }

    /// <summary>Nearest-rank percentile of sorted samples.</summary>
    internal static double Percentile(float[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
