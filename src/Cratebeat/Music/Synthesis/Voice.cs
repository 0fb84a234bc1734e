namespace Cratebeat.Music.Synthesis;

/// <summary>Sound-building primitives. Each adds into a buffer, so voices layer by calling several.</summary>
internal static class Voice
{
    private const double DT = 1.0 / SynthFormat.SAMPLE_RATE;

    /// <summary>Adds a sine partial at a fixed frequency under an envelope, from sample <paramref name="start"/> on.</summary>
    public static void Partial(float[] buf, int start, double freq, double amp, Envelope env, double phase = 0)
    {
        if (freq <= 0 || freq >= SynthFormat.SAMPLE_RATE * 0.45 || amp == 0 || start >= buf.Length) return;
        double inc = freq * DT;
        int attackN = Math.Min(Math.Max(1, SynthFormat.Samples(env.Attack)), buf.Length - start);
        double kFast = Math.Exp(-env.FastDecay * DT), kSlow = Math.Exp(-env.SlowDecay * DT);
        double gFast = amp * (1 - env.SlowShare), gSlow = amp * env.SlowShare;
        double ph = phase;
        for (int n = 0; n < attackN; n++)
        {
            double a = (gFast + gSlow) * SineTable.Ramp((double)n / attackN);
            buf[start + n] += (float)(a * SineTable.Cycles(ph));
            ph += inc; if (ph >= 1) ph -= 1;
            gFast *= kFast; gSlow *= kSlow;
        }
        SteadyPartial(buf, start + attackN, inc, ph, gFast, kFast, gSlow, kSlow);
    }

    private const int BLOCK = 2048;

    /// <summary>
    /// The bulk of every partial: <c>W</c> consecutive samples per vector, advanced by rotating each lane
    /// W samples at a time. Each block restarts from an exactly computed phase and level, so single-precision
    /// rotation never drifts audibly in pitch or level; the per-lane offsets are worked out once.
    /// </summary>
    private static void SteadyPartial(float[] buf, int from, double inc, double phase, double gFast, double kFast, double gSlow, double kSlow)
    {
        int w = System.Numerics.Vector<float>.Count;
        Span<float> lc = stackalloc float[w], ls = stackalloc float[w], lf = stackalloc float[w], lk = stackalloc float[w];
        for (int j = 0; j < w; j++)
        {
            double ang = 2 * Math.PI * j * inc;
            lc[j] = (float)Math.Cos(ang); ls[j] = (float)Math.Sin(ang);
            lf[j] = (float)Math.Pow(kFast, j); lk[j] = (float)Math.Pow(kSlow, j);
        }
        var laneCos = new System.Numerics.Vector<float>(lc);
        var laneSin = new System.Numerics.Vector<float>(ls);
        var laneFast = new System.Numerics.Vector<float>(lf);
        var laneSlow = new System.Numerics.Vector<float>(lk);
        double stepAngle = 2 * Math.PI * inc * w;
        var cw = new System.Numerics.Vector<float>((float)Math.Cos(stepAngle));
        var sw = new System.Numerics.Vector<float>((float)Math.Sin(stepAngle));
        var kfw = new System.Numerics.Vector<float>((float)Math.Pow(kFast, w));
        var ksw = new System.Numerics.Vector<float>((float)Math.Pow(kSlow, w));
        ref float bufRef = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(buf);
        for (int b = from; b < buf.Length; b += BLOCK)
        {
            long n0 = b - from;
            double gf = gFast * Math.Pow(kFast, n0), gs = gSlow * Math.Pow(kSlow, n0);
            if (gf + gs < 1e-6) return;
            int end = Math.Min(buf.Length, b + BLOCK);
            int vecEnd = b + (end - b) / w * w;
            double blockPhase = phase + n0 * inc;
            blockPhase -= Math.Floor(blockPhase);
            var c0 = new System.Numerics.Vector<float>((float)Math.Cos(2 * Math.PI * blockPhase));
            var s0 = new System.Numerics.Vector<float>((float)Math.Sin(2 * Math.PI * blockPhase));
            var re = c0 * laneCos - s0 * laneSin;
            var im = c0 * laneSin + s0 * laneCos;
            var vf = new System.Numerics.Vector<float>((float)gf) * laneFast;
            var vs = new System.Numerics.Vector<float>((float)gs) * laneSlow;
            int i = b;
            for (; i < vecEnd; i += w)
            {
                var acc = System.Numerics.Vector.LoadUnsafe(ref bufRef, (nuint)i);
                acc += (vf + vs) * im;
                System.Numerics.Vector.StoreUnsafe(acc, ref bufRef, (nuint)i);
                var r2 = re * cw - im * sw;
                im = re * sw + im * cw;
                re = r2;
                vf *= kfw; vs *= ksw;
            }
            // Tail of the clip: fewer than one vector of samples left.
            for (int j = 0; i < end; i++, j++) buf[i] += (vf[j] + vs[j]) * im[j];
        }
    }

    /// <summary>
    /// Two-operator phase modulation at a harmonic ratio: the modulation index starts at
    /// <paramref name="indexStart"/> and relaxes to <paramref name="indexEnd"/>, so the note starts bright and mellows.
    /// </summary>
    public static void Fm(float[] buf, int start, double freq, double amp, Envelope env, double ratio,
                          double indexStart, double indexEnd, double indexDecay)
    {
        if (freq <= 0 || amp == 0) return;
        uint inc = SineTable.Step(freq * DT), minc = SineTable.Step(freq * ratio * DT);
        uint phase = 0, mphase = 0;
        int attackN = Math.Max(1, SynthFormat.Samples(env.Attack));
        double kFast = Math.Exp(-env.FastDecay * DT), kSlow = Math.Exp(-env.SlowDecay * DT), kIdx = Math.Exp(-indexDecay * DT);
        double gFast = amp * (1 - env.SlowShare), gSlow = amp * env.SlowShare;
        double idx = indexStart - indexEnd;
        // Index in radians to a phase offset in fixed-point cycles.
        const double TO_FIXED = 4294967296.0 / (2 * Math.PI);
        for (int i = start; i < buf.Length; i++)
        {
            int n = i - start;
            double a = gFast + gSlow;
            if (n < attackN) a *= SineTable.Ramp((double)n / attackN);
            double mod = (indexEnd + idx) * TO_FIXED * SineTable.Fixed(mphase);
            buf[i] += (float)(a * SineTable.Fixed(unchecked(phase + (uint)(long)mod)));
            phase = unchecked(phase + inc);
            mphase = unchecked(mphase + minc);
            gFast *= kFast; gSlow *= kSlow; idx *= kIdx;
            if (a < 1e-6 && n > attackN) break;
        }
    }

    /// <summary>
    /// A sine whose frequency glides exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>
    /// with time constant <paramref name="glide"/> seconds: drum bodies, knob slides, swoops.
    /// </summary>
    public static void Sweep(float[] buf, int start, double fromHz, double toHz, double glide, double amp, Envelope env, int length = int.MaxValue)
    {
        double phase = 0;
        int attackN = Math.Max(1, SynthFormat.Samples(env.Attack));
        double kFast = Math.Exp(-env.FastDecay * DT), kSlow = Math.Exp(-env.SlowDecay * DT), kGlide = Math.Exp(-DT / glide);
        double gFast = amp * (1 - env.SlowShare), gSlow = amp * env.SlowShare;
        double span = fromHz - toHz;
        int end = (int)Math.Min(buf.Length, (long)start + length);
        for (int i = start; i < end; i++)
        {
            int n = i - start;
            double a = gFast + gSlow;
            if (n < attackN) a *= SineTable.Ramp((double)n / attackN);
            buf[i] += (float)(a * SineTable.Cycles(phase));
            phase += (toHz + span) * DT; if (phase >= 1) phase -= 1;
            span *= kGlide;
            gFast *= kFast; gSlow *= kSlow;
        }
    }

    /// <summary>
    /// Filtered seeded noise under an envelope. The cutoff may glide from <paramref name="cutoff"/> to
    /// <paramref name="cutoffEnd"/> (time constant <paramref name="glide"/>) for swishes and snare tails.
    /// </summary>
    public static void Noise(float[] buf, int start, ref SynthRandom rng, FilterMode mode, double cutoff, double q,
                             double amp, Envelope env, int length = int.MaxValue, double cutoffEnd = -1, double glide = 0.1)
    {
        var f = new StateVariableFilter(cutoff, q);
        int attackN = Math.Max(1, SynthFormat.Samples(env.Attack));
        double kFast = Math.Exp(-env.FastDecay * DT), kSlow = Math.Exp(-env.SlowDecay * DT);
        double gFast = amp * (1 - env.SlowShare), gSlow = amp * env.SlowShare;
        bool sweeping = cutoffEnd > 0;
        double wl = mode == FilterMode.Low ? 1 : 0, wb = mode == FilterMode.Band ? 1 : 0, wh = mode == FilterMode.High ? 1 : 0;
        double span = cutoff - cutoffEnd, kGlide = Math.Exp(-DT / Math.Max(glide, 1e-4));
        int end = (int)Math.Min(buf.Length, (long)start + length);
        for (int i = start; i < end; i++)
        {
            int n = i - start;
            if (sweeping && (n & 15) == 0) f.Set(cutoffEnd + span, q);
            double a = gFast + gSlow;
            if (n < attackN) a *= SineTable.Ramp((double)n / attackN);
            f.Process(rng.Bipolar(), out double lo, out double band, out double hi);
            buf[i] += (float)(a * (lo * wl + band * wb + hi * wh));
            gFast *= kFast; gSlow *= kSlow; span *= kGlide;
        }
    }

    /// <summary>Low-passes a buffer in place (one pass of the filter): takes the edge off bright layers.</summary>
    public static void LowPass(float[] buf, double cutoff, double q = 0.707)
    {
        var f = new StateVariableFilter(cutoff, q);
        for (int i = 0; i < buf.Length; i++) buf[i] = f.Low(buf[i]);
    }

    /// <summary>Cents to a frequency ratio.</summary>
    public static double Cents(double cents) => Math.Pow(2.0, cents / 1200.0);
}
