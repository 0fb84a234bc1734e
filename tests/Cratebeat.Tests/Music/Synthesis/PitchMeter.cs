namespace Cratebeat.Tests.Music.Synthesis;

/// <summary>
/// Measures the fundamental of a stretch of samples with the YIN difference function and parabolic
/// interpolation, independent of what the synthesizer meant to play.
/// </summary>
internal static class PitchMeter
{
    public const int RATE = 44100;

    public static double Hz(float[] x, double fromSeconds, int window = 4096, double minHz = 70, double maxHz = 2500)
    {
        int start = (int)(fromSeconds * RATE);
        int maxLag = (int)(RATE / minHz), minLag = (int)(RATE / maxHz);
        if (start + window + maxLag > x.Length) throw new ArgumentException("clip too short for the window");
        var d = new double[maxLag + 2];
        for (int tau = 1; tau <= maxLag + 1; tau++)
        {
            double sum = 0;
            for (int j = 0; j < window; j++)
            {
                double diff = x[start + j] - x[start + j + tau];
                sum += diff * diff;
            }
            d[tau] = sum;
        }
        // Cumulative-mean normalisation makes the threshold independent of level.
        var dn = new double[d.Length];
        dn[0] = 1;
        double running = 0;
        for (int tau = 1; tau < d.Length; tau++)
        {
            running += d[tau];
            dn[tau] = running > 0 ? d[tau] * tau / running : 1;
        }
        int best = -1;
        for (int tau = Math.Max(2, minLag); tau <= maxLag; tau++)
        {
            if (dn[tau] < 0.15)
            {
                while (tau + 1 <= maxLag && dn[tau + 1] < dn[tau]) tau++;
                best = tau;
                break;
            }
        }
        if (best < 0) throw new InvalidOperationException("no clear period");
        double a = dn[best - 1], b = dn[best], c = dn[best + 1];
        double denom = a - 2 * b + c;
        double shift = denom != 0 ? 0.5 * (a - c) / denom : 0;
        return RATE / (best + shift);
    }

    public static double Cents(double measured, double expected) => 1200 * Math.Log2(measured / expected);

    /// <summary>Zero crossings per second: a rough brightness measure for unpitched sounds.</summary>
    public static double ZeroCrossingRate(float[] x)
    {
        int n = 0;
        for (int i = 1; i < x.Length; i++) if ((x[i - 1] < 0) != (x[i] < 0)) n++;
        return n * (double)RATE / x.Length;
    }

    /// <summary>Amplitude of one frequency over a stretch (Goertzel), for comparing harmonic profiles.</summary>
    public static double Level(float[] x, double fromSeconds, double seconds, double hz)
    {
        int start = (int)(fromSeconds * RATE), n = (int)(seconds * RATE);
        double w = 2 * Math.PI * hz / RATE, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = 0; i < n; i++)
        {
            // Hann window: leakage from neighbouring harmonics would blur the profile.
            double win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
            double s0 = x[start + i] * win + c * s1 - s2;
            s2 = s1; s1 = s0;
        }
        return Math.Sqrt(s1 * s1 + s2 * s2 - c * s1 * s2) / n;
    }

    /// <summary>Share of the first eight harmonics' level above the fundamental: how bright a note is.</summary>
    public static double Brightness(float[] x, double hz, double fromSeconds = 0.05, double seconds = 0.1)
    {
        double upper = 0;
        for (int h = 2; h <= 8; h++) upper += Level(x, fromSeconds, seconds, hz * h);
        return upper / Level(x, fromSeconds, seconds, hz);
    }
}
