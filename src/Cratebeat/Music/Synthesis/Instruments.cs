namespace Cratebeat.Music.Synthesis;

/// <summary>
/// The pitched instruments of the board. Every partial sits on a whole multiple of the note (or close above it,
/// for bell shimmer, and quiet), so each note is heard at its row's pitch.
/// </summary>
internal static class Instruments
{
    /// <summary>The slowest level tempo we ship; sustained notes must outlast a full-board fade at it.</summary>
    public const double SLOWEST_BPM = 70;

    public const double PLUCK_SECONDS = 0.6;
    public const double BELL_SECONDS = 1.6;
    public const double GOAL_SECONDS = 2.0;

    /// <summary>Sixteen sixteenths at the slowest tempo, plus a release tail.</summary>
    public static double SustainSeconds => 16 * (60.0 / SLOWEST_BPM * 0.25) + 0.3;

    /// <summary>Higher rows are turned down a little so a column of notes sounds even rather than shrill at the top.</summary>
    private static float Tilt(double f) => (float)Math.Pow(f / 261.6, -0.18);

    /// <summary>A loose crate: a short palm-muted pluck, dry and woody.</summary>
    public static float[] Pluck(double f, SynthVoicing v, SynthRandom rng)
    {
        var buf = new float[SynthFormat.Samples(PLUCK_SECONDS)];
        double baseDecay = 7.0 * v.PluckDamping * Math.Pow(f / 261.6, 0.3);
        double position = v.PluckPosition;
        for (int h = 1; h <= 12 && h * f < 9000; h++)
        {
            // A quiet floor under every harmonic keeps the note from losing its fundamental at odd strike points.
            double amp = (0.08 + Math.Abs(Math.Sin(Math.PI * h * position))) / h * (h % 2 == 0 ? v.PluckEvenHarmonics : 1.0);
            double d = baseDecay * (1 + 0.9 * Math.Pow(h - 1, 1.2));
            Voice.Partial(buf, 0, f * h, amp, new Envelope(0.002, d * 3, d, 0.6), phase: 0.0);
        }
        // The pick and the damped body: a brief bright scratch and a soft low knock.
        Voice.Noise(buf, 0, ref rng, FilterMode.Band, Math.Min(4 * f, 6000), 1.2, 0.25, Envelope.Decay(0.001, 250), SynthFormat.Samples(0.02));
        Voice.Noise(buf, 0, ref rng, FilterMode.Low, 320, 0.8, 0.6, Envelope.Decay(0.002, 60), SynthFormat.Samples(0.08));
        Voice.LowPass(buf, Math.Clamp(v.PluckTone * f, 2000, 10000));
        return ClipFinish.Apply(buf, (float)(0.5 * v.PluckLevel) * Tilt(f), fadeOutSeconds: 0.05);
    }

    /// <summary>An empty target: a soft mallet bell with a faint shimmer above it.</summary>
    public static float[] Bell(double f, SynthVoicing v, SynthRandom rng)
    {
        var buf = new float[SynthFormat.Samples(BELL_SECONDS)];
        double s = Math.Pow(f / 261.6, 0.35);
        // ln(10) / ring time: the level falls to a tenth over the ring time.
        double d = 2.3 / v.BellRing * s;
        Voice.Partial(buf, 0, f, 0.8, Envelope.Decay(0.008, d));
        Voice.Partial(buf, 0, f * Voice.Cents(3), 0.2, Envelope.Decay(0.008, d), 0.25);
        // Higher overtones die faster, as on any struck bar or bell.
        foreach (var (ratio, level) in v.BellOvertones)
            Voice.Partial(buf, 0, f * ratio, level, Envelope.Decay(0.006, d * (0.6 + 0.55 * ratio)));
        Voice.Noise(buf, 0, ref rng, FilterMode.Band, 2500, 2, 0.04, Envelope.Decay(0.001, 400), SynthFormat.Samples(0.015));
        return ClipFinish.Apply(buf, 0.42f * Tilt(f), fadeOutSeconds: 0.15);
    }

    /// <summary>A reached goal: a warm electric-piano tone, bright at the strike and mellowing, with a chorus layer.</summary>
    public static float[] Goal(double f, SynthVoicing v, SynthRandom rng)
    {
        var buf = new float[SynthFormat.Samples(GOAL_SECONDS)];
        double s = Math.Pow(f / 261.6, 0.3);
        var env = new Envelope(0.004, 6 * s, 1.3 * s, 0.55);
        Voice.Fm(buf, 0, f, 0.65, env, v.GoalRatio, 2.2 * v.GoalBrightness, 0.45 * v.GoalBrightness, 5);
        // The chorus layers beat against the main tone about once a second at any pitch: a fixed detune in cents
        // would beat four times faster at the top row than at the bottom and wobble there.
        double chorus = Math.Clamp(1400 / f, 1.0, 6.0);
        Voice.Fm(buf, 0, f * Voice.Cents(chorus), 0.3, env, 2.0, 1.0, 0.15, 7);
        Voice.Partial(buf, 0, f * Voice.Cents(-chorus), 0.18, new Envelope(0.01, 3 * s, 1.0 * s, 0.7));
        // The tine: a quick glassy overtone at the strike.
        if (f * 7 < 16000) Voice.Partial(buf, 0, f * 7, 0.05, Envelope.Decay(0.001, 40));
        Voice.Noise(buf, 0, ref rng, FilterMode.Low, 600, 0.9, 0.08, Envelope.Decay(0.001, 90), SynthFormat.Samples(0.04));
        Voice.LowPass(buf, Math.Clamp(14 * f, 3000, 12000));
        return ClipFinish.Apply(buf, 0.5f * Tilt(f), fadeOutSeconds: 0.2);
    }

    /// <summary>
    /// Three voices a few cents apart, unevenly spaced so their beating never settles into a regular wobble.
    /// Their detunes are symmetric about the note in cents, so the pitch heard is the row's.
    /// </summary>
    private static readonly (double Cents, double Share, double Phase)[] s_ensemble = { (0, 0.45, 0), (7, 0.3, 0.37), (-7, 0.25, 0.71) };

    /// <summary>An empty extended target: a soft held organ-like pad.</summary>
    public static float[] SustainSoft(double f, SynthVoicing voicing, SynthRandom rng)
    {
        _ = rng;
        var buf = new float[SynthFormat.Samples(SustainSeconds)];
        var env = Envelope.Sustain(0.04, 0.3);
        double[] amps = { 1.0, 0.4, 0.18, 0.08 };
        for (int h = 1; h <= amps.Length; h++)
            foreach (var v in s_ensemble)
                Voice.Partial(buf, 0, f * h * Voice.Cents(v.Cents * 0.6 * voicing.PadDetune / 7.0), v.Share * amps[h - 1], env, v.Phase * h);
        return ClipFinish.Apply(buf, 0.36f * Tilt(f), fadeInSeconds: 0.01, fadeOutSeconds: 0.3);
    }

    /// <summary>A filled extended target: a warm string-like pad, richer than the empty one.</summary>
    public static float[] SustainWarm(double f, SynthVoicing voicing, SynthRandom rng)
    {
        var buf = new float[SynthFormat.Samples(SustainSeconds)];
        var env = new Envelope(0.07, 1.5, 0.22, 0.8);
        for (int h = 1; h <= 8 && h * f < 6000; h++)
        {
            double roll = 1.0 / (1.0 + Math.Pow(h * f / voicing.PadWarmth, 2));
            double amp = roll / h;
            foreach (var v in s_ensemble)
                Voice.Partial(buf, 0, f * h * Voice.Cents(v.Cents * voicing.PadDetune / 7.0), v.Share * amp, env, v.Phase * h);
        }
        // A little breath as the bow bites; it fades well before the note does.
        Voice.Noise(buf, 0, ref rng, FilterMode.Band, Math.Min(3 * f, 5000), 3, 0.02, Envelope.Decay(0.05, 4), SynthFormat.Samples(1.0));
        return ClipFinish.Apply(buf, 0.4f * Tilt(f), fadeInSeconds: 0.01, fadeOutSeconds: 0.3);
    }
}
