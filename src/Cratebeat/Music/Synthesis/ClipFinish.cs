namespace Cratebeat.Music.Synthesis;

/// <summary>Finishing touches every clip goes through so none of them clicks.</summary>
internal static class ClipFinish
{
    /// <summary>
    /// Raised-cosine fades at both ends, the ends set exactly to zero, and the peak scaled to <paramref name="peak"/>.
    /// </summary>
    public static float[] Apply(float[] buf, float peak, double fadeInSeconds = 0.0015, double fadeOutSeconds = 0.02)
    {
        RemoveDc(buf);
        int n = buf.Length;
        if (n == 0) return buf;
        int fin = Math.Clamp(SynthFormat.Samples(fadeInSeconds), 1, n / 2);
        int fout = Math.Clamp(SynthFormat.Samples(fadeOutSeconds), 1, n / 2);
        for (int i = 0; i < fin; i++) buf[i] *= SineTable.Ramp((double)i / fin);
        for (int i = 0; i < fout; i++) buf[n - 1 - i] *= SineTable.Ramp((double)i / fout);
        buf[0] = 0f;
        buf[n - 1] = 0f;
        float max = 0f;
        for (int i = 0; i < n; i++) max = Math.Max(max, Math.Abs(buf[i]));
        if (max > 0f)
        {
            float g = peak / max;
            for (int i = 0; i < n; i++) buf[i] *= g;
        }
        return buf;
    }

    /// <summary>
    /// Takes out a constant offset (a pitch-swept drum can leave one), so the faded ends settle at true silence.
    /// A one-pole high-pass at 12 Hz leaves the audible band untouched.
    /// </summary>
    private static void RemoveDc(float[] buf)
    {
        double r = 1.0 - 2.0 * Math.PI * 12.0 / SynthFormat.SAMPLE_RATE;
        double prevIn = 0, prevOut = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double x = buf[i];
            double y = x - prevIn + r * prevOut;
            prevIn = x; prevOut = y;
            buf[i] = (float)y;
        }
    }
}
