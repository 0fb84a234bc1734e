/*
 * Synthesizes one drum hit as a mono array of samples from a row number, a voicing and a noise
 * generator. Render turns the row into a piece and hands that piece's pitches, decay and level to
 * a recipe method. Each recipe layers tones and filtered noise into a fresh zeroed buffer, may
 * filter the sum, and ends in ClipFinish.Apply. That last step rescales the peak, so the level of
 * each layer sets only its balance against the others, and the peak argument sets the loudness.
 */
namespace Cratebeat.Music.Synthesis;

/// <summary>
/// The drum kit of beat blocks, one piece per row: the brightest at the top row, the deepest kick at the bottom.
/// Toms are tuned an octave under their row's note so they sit in the tune.
/// </summary>
internal static class DrumKit
{
    /// <summary>
    /// Declaration order is the row number, because ForRow casts the row straight to this type;
    /// reordering the names moves sounds to other rows.
    /// </summary>
    public enum Piece
    {
        Shaker, ClosedHat, OpenHat, Ride, Cowbell, Woodblock, Rimshot, Clap,
        Snare, HighTom, MidTom, LowTom, FloorTom, Thump, Kick, DeepKick,
    }

    /// <summary>
    /// Rows outside the board take the nearest end, so -1 gives Shaker.
    /// </summary>
    public static Piece ForRow(int row) => (Piece)Math.Clamp(row, 0, RowScale.ROWS - 1);

    /// <summary>
    /// The generator is a struct passed by value, so noise drawn here does not advance the caller's
    /// copy, and the same state and voicing give the same hit again.
    /// </summary>
    public static float[] Render(int row, SynthVoicing voicing, SynthRandom rng)
    {
        var piece = ForRow(row);
        var scale = voicing.Scale;
        double t = voicing.DrumTune;
        // DrumTune multiplies the main pitches of most pieces, while the toms take theirs from the
        // scale and the shaker has none. DeepKick falls to the last arm.
        return piece switch
        {
            Piece.Shaker => Shaker(rng),
            Piece.ClosedHat => Hat(rng, t, 0.06, 0.35f),
            Piece.OpenHat => Hat(rng, t, 0.38, 0.32f),
            Piece.Ride => Ride(rng, t),
            Piece.Cowbell => Cowbell(t),
            Piece.Woodblock => Woodblock(1250 * t, 0.45f),
            Piece.Rimshot => Rimshot(rng, t),
            Piece.Clap => Clap(rng, t),
            Piece.Snare => Snare(rng, t),
            Piece.HighTom or Piece.MidTom or Piece.LowTom or Piece.FloorTom => Tom(scale.Frequency(row) * 0.5, rng),
            Piece.Thump => Kick(rng, 110 * t, 60 * t, 0.035, 18, 0.22, 0.4f),
            Piece.Kick => Kick(rng, 160 * t, 52 * t, 0.04, 9, 0.4, 0.45f),
            _ => Kick(rng, 130 * t, 43 * t, 0.06, 3.5, 0.9, 0.45f),
        };
    }

    private static float[] Buffer(double seconds) => new float[SynthFormat.Samples(seconds)];

    /// <summary>
    /// The fast decay is four times the slow one, which carries three quarters of the level. At
    /// decay 3.5 the slow part is down to about 4% after 0.9 s, so the closing fade has little left
    /// to cut.
    /// </summary>
    private static float[] Kick(SynthRandom rng, double from, double to, double glide, double decay, double seconds, float peak)
    {
        var b = Buffer(seconds);
        Voice.Sweep(b, 0, from, to, glide, 1.0, new Envelope(0.0015, decay * 4, decay, 0.75));
        // The beater: a short, dark click so the kick cuts through small speakers.
        Voice.Noise(b, 0, ref rng, FilterMode.Low, 2200, 0.7, 0.25, Envelope.Decay(0.0008, 300), SynthFormat.Samples(0.015));
        return ClipFinish.Apply(b, peak, fadeInSeconds: 0.001, fadeOutSeconds: 0.03);
    }

    private static float[] Snare(SynthRandom rng, double t)
    {
        var b = Buffer(0.32);
        Voice.Sweep(b, 0, 260 * t, 185 * t, 0.02, 0.55, Envelope.Decay(0.001, 28));
        Voice.Partial(b, 0, 330 * t, 0.25, Envelope.Decay(0.001, 40));
        Voice.Noise(b, 0, ref rng, FilterMode.High, 1400 * t, 0.7, 0.7, new Envelope(0.001, 45, 16, 0.4));
        Voice.Noise(b, 0, ref rng, FilterMode.Band, 4500, 1.0, 0.25, Envelope.Decay(0.001, 30));
        return ClipFinish.Apply(b, 0.6f, fadeInSeconds: 0.001, fadeOutSeconds: 0.04);
    }

    private static float[] Clap(SynthRandom rng, double t)
    {
        var b = Buffer(0.3);
        // Several hands a few milliseconds apart, then the room.
        double[] offsets = { 0, 0.009, 0.019, 0.027 };
        // The generator goes by reference, so each burst continues the noise sequence instead of
        // repeating the last one. Bursts last 20 ms and start 8 to 10 ms apart, so they overlap.
        foreach (var o in offsets)
            Voice.Noise(b, SynthFormat.Samples(o), ref rng, FilterMode.Band, 1300 * t, 1.4, 0.8, Envelope.Decay(0.0008, 160), SynthFormat.Samples(0.02));
        Voice.Noise(b, SynthFormat.Samples(0.027), ref rng, FilterMode.Band, 1200, 1.1, 0.45, Envelope.Decay(0.002, 16));
        return ClipFinish.Apply(b, 0.55f, fadeInSeconds: 0.001, fadeOutSeconds: 0.04);
    }

    /// <summary>
    /// Base frequencies in Hz, none a whole multiple of another, so the tones clash instead of
    /// fusing into one note.
    /// </summary>
    private static readonly double[] s_metal = { 205.3, 304.4, 369.6, 522.7, 540.0, 800.0 };

    /// <summary>Hats: a cluster of clashing square tones and noise, high-passed to leave only the sizzle.</summary>
    private static float[] Hat(SynthRandom rng, double t, double seconds, float peak)
    {
        // The extra 30 ms holds the 25 ms closing fade, which therefore starts after the nominal
        // length.
        var b = Buffer(seconds + 0.03);
        // Leaves about 1.5% of the level (e^-4.2) at the nominal length: 70 per second for the
        // 0.06 s closed hat, about 11 for the open one.
        double decay = 4.2 / seconds;
        var metal = new float[b.Length];
        for (int k = 0; k < s_metal.Length; k++)
        {
            // Phase and step are in cycles. Staggered starting phases keep the six square waves
            // from all switching on the same sample.
            double ph = k * 0.137, inc = s_metal[k] * 2.2 * t / SynthFormat.SAMPLE_RATE;
            for (int i = 0; i < metal.Length; i++) { metal[i] += SineTable.Cycles(ph) >= 0 ? 0.15f : -0.15f; ph += inc; }
        }
        var hp = new StateVariableFilter(7000, 0.8);
        // Multiplying by k1 once a sample builds the exponential decay without calling Math.Exp in
        // the loop.
        double g = 1, k1 = Math.Exp(-decay / SynthFormat.SAMPLE_RATE);
        for (int i = 0; i < b.Length; i++) { b[i] = (float)(hp.High(metal[i]) * g); g *= k1; }
        Voice.Noise(b, 0, ref rng, FilterMode.High, 8000, 0.7, 0.5, Envelope.Decay(0.0005, decay));
        return ClipFinish.Apply(b, peak, fadeInSeconds: 0.0008, fadeOutSeconds: 0.025);
    }

    private static float[] Ride(SynthRandom rng, double t)
    {
        var b = Buffer(0.9);
        double[] ratios = { 1.0, 1.48, 2.11, 2.73, 3.29, 4.07 };
        // Higher partials start quieter and die faster: the first has level 0.18 and decay 4, the
        // sixth 0.072 and 11.5.
        for (int k = 0; k < ratios.Length; k++)
            Voice.Partial(b, 0, 520 * t * ratios[k], 0.18 / (1 + 0.3 * k), Envelope.Decay(0.001, 4 + 1.5 * k), 0.1 * k);
        Voice.Noise(b, 0, ref rng, FilterMode.High, 6000, 0.6, 0.35, new Envelope(0.0008, 40, 4.5, 0.5));
        var hp = new StateVariableFilter(1800, 0.7);
        // The filter carries state from sample to sample, so the buffer must be run once, in
        // order.
        for (int i = 0; i < b.Length; i++) b[i] = hp.High(b[i]);
        return ClipFinish.Apply(b, 0.3f, fadeInSeconds: 0.0008, fadeOutSeconds: 0.1);
    }

    private static float[] Cowbell(double t)
    {
        var b = Buffer(0.3);
        // Odd harmonics at 1/h approximate a square wave for each of the two tones.
        foreach (var f in new[] { 545.0 * t, 815.0 * t })
            for (int h = 1; h <= 7; h += 2)
                Voice.Partial(b, 0, f * h, 0.5 / h, new Envelope(0.001, 60, 12, 0.6));
        var bp = new StateVariableFilter(900 * t, 1.4);
        for (int i = 0; i < b.Length; i++) b[i] = bp.Band(b[i]);
        return ClipFinish.Apply(b, 0.4f, fadeInSeconds: 0.001, fadeOutSeconds: 0.04);
    }

    /// <summary>
    /// Takes a final frequency, so the caller applies any tuning first.
    /// </summary>
    internal static float[] Woodblock(double f, float peak)
    {
        var b = Buffer(0.16);
        Voice.Sweep(b, 0, f * 1.08, f, 0.004, 1.0, Envelope.Decay(0.0008, 45));
        Voice.Partial(b, 0, f * 2.76, 0.25, Envelope.Decay(0.0005, 110));
        return ClipFinish.Apply(b, peak, fadeInSeconds: 0.0008, fadeOutSeconds: 0.03);
    }

    private static float[] Rimshot(SynthRandom rng, double t)
    {
        var b = Buffer(0.14);
        Voice.Partial(b, 0, 820 * t, 0.6, Envelope.Decay(0.0005, 70));
        Voice.Partial(b, 0, 1650 * t, 0.3, Envelope.Decay(0.0005, 120));
        Voice.Noise(b, 0, ref rng, FilterMode.Band, 3000, 1.2, 0.5, Envelope.Decay(0.0005, 150), SynthFormat.Samples(0.04));
        return ClipFinish.Apply(b, 0.45f, fadeInSeconds: 0.0008, fadeOutSeconds: 0.03);
    }

    private static float[] Shaker(SynthRandom rng)
    {
        var b = Buffer(0.14);
        // The 12 ms attack, far slower than the other pieces' strikes, makes this a swish rather
        // than a hit.
        Voice.Noise(b, 0, ref rng, FilterMode.Band, 6500, 1.6, 1.0, new Envelope(0.012, 45, 45, 0));
        return ClipFinish.Apply(b, 0.3f, fadeInSeconds: 0.002, fadeOutSeconds: 0.03);
    }

    private static float[] Tom(double f, SynthRandom rng)
    {
        var b = Buffer(0.5);
        // The pitch drops from 35% above the note: a row at 440 Hz arrives here as 220 and starts
        // at 297.
        Voice.Sweep(b, 0, f * 1.35, f, 0.05, 1.0, new Envelope(0.0015, 20, 7, 0.7));
        Voice.Partial(b, 0, f * 1.5, 0.12, Envelope.Decay(0.001, 25));
        Voice.Noise(b, 0, ref rng, FilterMode.Band, 1800, 0.9, 0.18, Envelope.Decay(0.0008, 120), SynthFormat.Samples(0.03));
        return ClipFinish.Apply(b, 0.5f, fadeInSeconds: 0.001, fadeOutSeconds: 0.05);
    }
}
