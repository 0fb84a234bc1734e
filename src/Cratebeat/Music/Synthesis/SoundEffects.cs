namespace Cratebeat.Music.Synthesis;

/// <summary>
/// The one-off sounds: board feedback, movement, interface clicks, fanfares. Pitched ones use notes of the
/// row scale so they agree with whatever the board is playing.
/// </summary>
internal static class SoundEffects
{
    private static float[] Buffer(double seconds) => new float[SynthFormat.Samples(seconds)];
    private static int At(double seconds) => SynthFormat.Samples(seconds);

    /// <summary>A beat block off its target: a muffled knock on wood, felt more than heard.</summary>
    public static float[] BeatOffTarget(SynthRandom rng)
    {
        var b = Buffer(0.22);
        Voice.Sweep(b, 0, 140, 85, 0.02, 1.0, Envelope.Decay(0.0015, 26));
        Voice.Noise(b, 0, ref rng, FilterMode.Low, 700, 0.8, 0.35, Envelope.Decay(0.001, 90), At(0.04));
        return ClipFinish.Apply(b, 0.42f, fadeInSeconds: 0.001, fadeOutSeconds: 0.04);
    }

    /// <summary>An empty beat target: a quiet brushed tick that marks the beat without a pitch.</summary>
    public static float[] BeatTarget(SynthRandom rng)
    {
        var b = Buffer(0.12);
        Voice.Noise(b, 0, ref rng, FilterMode.Band, 3800, 1.3, 1.0, new Envelope(0.004, 60, 30, 0.3));
        return ClipFinish.Apply(b, 0.22f, fadeInSeconds: 0.002, fadeOutSeconds: 0.03);
    }

    /// <summary>A stuck crate: a hollow, slightly sour bonk that sags in pitch. Played at random pitches.</summary>
    public static float[] FailState(SynthRandom rng)
    {
        var b = Buffer(0.4);
        for (int h = 1; h <= 7; h += 2)
            Voice.Sweep(b, 0, 190 * h, 160 * h, 0.12, 0.6 / h, new Envelope(0.003, 18, 7, 0.6));
        Voice.Sweep(b, 0, 190 * Voice.Cents(38), 160 * Voice.Cents(38), 0.12, 0.3, new Envelope(0.003, 18, 7, 0.6));
        Voice.Noise(b, 0, ref rng, FilterMode.Low, 500, 0.8, 0.2, Envelope.Decay(0.001, 80), At(0.05));
        Voice.LowPass(b, 2200);
        return ClipFinish.Apply(b, 0.45f, fadeInSeconds: 0.002, fadeOutSeconds: 0.06);
    }

    /// <summary>
    /// Star landings, each a step higher: a bell chime with a sparkle on top.
    /// </summary>
    public static float[] Star(int index, RowScale scale, SynthRandom rng)
    {
        // Rows 9, 8, 7, 6, 5: five rising pentatonic notes in the middle of the range.
        int row = Math.Clamp(9 - index, 0, RowScale.ROWS - 1);
        double f = scale.Frequency(row) * 2;
        var b = Buffer(0.9);
        Voice.Partial(b, 0, f, 0.7, Envelope.Decay(0.003, 4.5));
        Voice.Partial(b, 0, f * 2, 0.25, Envelope.Decay(0.002, 7));
        Voice.Partial(b, 0, f * 3.01, 0.1, Envelope.Decay(0.002, 11));
        Voice.Partial(b, At(0.035), f * 1.5, 0.3, Envelope.Decay(0.003, 6));
        for (int k = 0; k < 5; k++)
        {
            double when = 0.02 + 0.05 * k + 0.02 * rng.Unit();
            Voice.Partial(b, At(when), f * (4 + k * 0.5), 0.05, Envelope.Decay(0.001, 30));
        }
        return ClipFinish.Apply(b, 0.45f, fadeInSeconds: 0.002, fadeOutSeconds: 0.1);
    }

    /// <summary>The countdown: a crisp high woodblock.</summary>
    public static float[] Countdown(RowScale scale) => DrumKit.Woodblock(scale.Frequency(0), 0.5f);

    /// <summary>A finished level: a quick rising arpeggio of bells landing on a held chord.</summary>
    public static float[] Success(RowScale scale, SynthRandom rng)
    {
        var b = Buffer(2.2);
        int[] rows = { 10, 9, 8, 7, 6, 5 };
        for (int k = 0; k < rows.Length; k++)
            AddBell(b, At(0.07 * k), scale.Frequency(rows[k]), 0.5, 3.2);
        double chord = 0.07 * rows.Length;
        foreach (int row in new[] { 10, 8, 5, 0 })
            AddBell(b, At(chord), scale.Frequency(row), 0.45, 1.6);
        Voice.Noise(b, At(chord), ref rng, FilterMode.High, 7000, 0.7, 0.05, new Envelope(0.05, 3, 3, 0));
        return ClipFinish.Apply(b, 0.55f, fadeInSeconds: 0.002, fadeOutSeconds: 0.3);
    }

    private static void AddBell(float[] b, int start, double f, double amp, double decay)
    {
        Voice.Partial(b, start, f, amp, Envelope.Decay(0.004, decay));
        Voice.Partial(b, start, f * 2, amp * 0.3, Envelope.Decay(0.003, decay * 1.8));
        Voice.Partial(b, start, f * 3, amp * 0.1, Envelope.Decay(0.002, decay * 3));
        Voice.Partial(b, start, f * 4.2, amp * 0.05, Envelope.Decay(0.002, decay * 5));
    }

    /// <summary>A step: a short airy swish, quiet so that many moves never tire.</summary>
    public static float[] Move(SynthRandom rng)
    {
        var b = Buffer(0.13);
        Voice.Noise(b, 0, ref rng, FilterMode.Band, 900, 1.4, 1.0, new Envelope(0.025, 30, 30, 0), cutoffEnd: 2600, glide: 0.05);
        return ClipFinish.Apply(b, 0.16f, fadeInSeconds: 0.004, fadeOutSeconds: 0.04);
    }

    /// <summary>A push: the swish with a wooden scrape and a low shove under it.</summary>
    public static float[] Push(SynthRandom rng)
    {
        var b = Buffer(0.2);
        Voice.Noise(b, 0, ref rng, FilterMode.Band, 700, 1.2, 0.7, new Envelope(0.02, 24, 24, 0), cutoffEnd: 1800, glide: 0.06);
        Voice.Sweep(b, 0, 210, 150, 0.05, 0.5, new Envelope(0.006, 22, 22, 0));
        Voice.Noise(b, At(0.01), ref rng, FilterMode.Band, 2400, 2.5, 0.2, Envelope.Decay(0.01, 35), At(0.12));
        return ClipFinish.Apply(b, 0.3f, fadeInSeconds: 0.004, fadeOutSeconds: 0.05);
    }

    /// <summary>A pivot push: a ratchet of three clicks as the arm turns.</summary>
    public static float[] PivotPush(SynthRandom rng)
    {
        var b = Buffer(0.24);
        for (int k = 0; k < 3; k++)
        {
            int s = At(0.045 * k);
            Voice.Partial(b, s, 1400 + 150 * k, 0.35, Envelope.Decay(0.0006, 160));
            Voice.Noise(b, s, ref rng, FilterMode.Band, 3200, 1.5, 0.4, Envelope.Decay(0.0005, 200), At(0.02));
        }
        Voice.Sweep(b, 0, 230, 170, 0.08, 0.35, new Envelope(0.006, 18, 18, 0));
        return ClipFinish.Apply(b, 0.32f, fadeInSeconds: 0.002, fadeOutSeconds: 0.04);
    }

    /// <summary>A refused move: a soft double bump against something that won't give.</summary>
    public static float[] CantMove(SynthRandom rng)
    {
        var b = Buffer(0.24);
        Voice.Sweep(b, 0, 150, 105, 0.02, 0.9, Envelope.Decay(0.002, 32));
        Voice.Sweep(b, At(0.075), 135, 95, 0.02, 0.55, Envelope.Decay(0.002, 36));
        Voice.Noise(b, 0, ref rng, FilterMode.Low, 450, 0.8, 0.3, Envelope.Decay(0.001, 70), At(0.05));
        return ClipFinish.Apply(b, 0.38f, fadeInSeconds: 0.0015, fadeOutSeconds: 0.04);
    }

    /// <summary>A target's knob sliding out (rising) or back (falling): a rounded glide with a soft catch.</summary>
    public static float[] Knob(bool extend, SynthRandom rng)
    {
        var b = Buffer(0.22);
        double from = extend ? 330 : 700, to = extend ? 700 : 330;
        var env = new Envelope(0.01, 14, 14, 0);
        Voice.Sweep(b, 0, from, to, 0.06, 0.7, env);
        Voice.Sweep(b, 0, from * 2, to * 2, 0.06, 0.15, env);
        Voice.Noise(b, At(0.12), ref rng, FilterMode.Band, 2600, 2, 0.25, Envelope.Decay(0.0005, 180), At(0.03));
        return ClipFinish.Apply(b, 0.32f, fadeInSeconds: 0.003, fadeOutSeconds: 0.04);
    }

    /// <summary>An interface tap: a small round pop.</summary>
    public static float[] UiTap(SynthRandom rng)
    {
        var b = Buffer(0.07);
        Voice.Sweep(b, 0, 1500, 900, 0.008, 1.0, Envelope.Decay(0.001, 70));
        Voice.Noise(b, 0, ref rng, FilterMode.Band, 4000, 1.5, 0.2, Envelope.Decay(0.0005, 300), At(0.01));
        return ClipFinish.Apply(b, 0.3f, fadeInSeconds: 0.001, fadeOutSeconds: 0.02);
    }

    /// <summary>The pointer over a control: a tiny, quiet glassy tick, barely there so sweeping across a menu never chatters.</summary>
    public static float[] UiHover()
    {
        var b = Buffer(0.05);
        Voice.Partial(b, 0, 2600, 0.6, Envelope.Decay(0.0015, 110));
        Voice.Partial(b, 0, 5200, 0.15, Envelope.Decay(0.001, 200));
        return ClipFinish.Apply(b, 0.1f, fadeInSeconds: 0.0015, fadeOutSeconds: 0.015);
    }

    /// <summary>The keyboard selection moving to a control: a soft wooden pip.</summary>
    public static float[] UiSelect()
    {
        var b = Buffer(0.08);
        Voice.Sweep(b, 0, 1250, 1000, 0.006, 1.0, Envelope.Decay(0.001, 75));
        Voice.Partial(b, 0, 2760, 0.15, Envelope.Decay(0.0008, 150));
        return ClipFinish.Apply(b, 0.2f, fadeInSeconds: 0.001, fadeOutSeconds: 0.02);
    }

    /// <summary>A control confirmed: two quick rising bell notes of the scale.</summary>
    public static float[] UiSubmit(RowScale scale)
    {
        var b = Buffer(0.45);
        AddBell(b, 0, scale.Frequency(5), 0.5, 9);
        AddBell(b, At(0.06), scale.Frequency(3), 0.5, 7);
        return ClipFinish.Apply(b, 0.3f, fadeInSeconds: 0.002, fadeOutSeconds: 0.08);
    }

    /// <summary>A panel sliding: a run of quick ticks that slows down as it settles.</summary>
    public static float[] UiRattle(SynthRandom rng)
    {
        var b = Buffer(0.34);
        double t = 0, gap = 0.022;
        for (int k = 0; k < 8; k++)
        {
            double amp = 0.6 * (1 - k / 10.0);
            Voice.Partial(b, At(t), 2100 - 60 * k, amp * 0.5, Envelope.Decay(0.0005, 220));
            Voice.Noise(b, At(t), ref rng, FilterMode.Band, 3500, 1.6, amp, Envelope.Decay(0.0004, 260), At(0.015));
            t += gap; gap *= 1.22;
        }
        return ClipFinish.Apply(b, 0.28f, fadeInSeconds: 0.001, fadeOutSeconds: 0.03);
    }

    /// <summary>The board revealing itself (rising) or clearing away (falling): a swept shimmer over a soft arpeggio.</summary>
    public static float[] Sweep(bool rising, RowScale scale, SynthRandom rng)
    {
        var b = Buffer(1.4);
        Voice.Noise(b, 0, ref rng, FilterMode.Band, rising ? 500 : 6000, 2.2, 0.5, new Envelope(0.3, 2.5, 2.5, 0),
                    cutoffEnd: rising ? 6000 : 500, glide: 0.35);
        int[] rows = { 15, 13, 11, 10, 8, 6, 5, 3 };
        for (int k = 0; k < rows.Length; k++)
        {
            int row = rising ? rows[k] : rows[rows.Length - 1 - k];
            double f = scale.Frequency(row);
            int s = At(0.08 * k);
            Voice.Partial(b, s, f, 0.22, Envelope.Decay(0.01, 5));
            Voice.Partial(b, s, f * 2, 0.06, Envelope.Decay(0.008, 9));
        }
        return ClipFinish.Apply(b, 0.35f, fadeInSeconds: 0.02, fadeOutSeconds: 0.25);
    }

    /// <summary>A menu chime of two to four notes rising (unlocks, purchases) or a single soft tap (selection).</summary>
    public static float[] Chime(int[] rows, double spacing, RowScale scale, float peak)
    {
        var b = Buffer(spacing * rows.Length + 1.0);
        for (int k = 0; k < rows.Length; k++) AddBell(b, At(spacing * k), scale.Frequency(rows[k]), 0.5, 3.5);
        return ClipFinish.Apply(b, peak, fadeInSeconds: 0.002, fadeOutSeconds: 0.2);
    }

    /// <summary>A blocked control: a short low buzz.</summary>
    public static float[] Blocked(SynthRandom rng)
    {
        var b = Buffer(0.2);
        for (int h = 1; h <= 9; h += 2) Voice.Partial(b, 0, 110 * h, 0.5 / h, new Envelope(0.004, 14, 14, 0));
        Voice.Partial(b, 0, 116.5, 0.3, new Envelope(0.004, 14, 14, 0));
        Voice.Noise(b, 0, ref rng, FilterMode.Low, 400, 0.8, 0.15, Envelope.Decay(0.001, 60), At(0.04));
        Voice.LowPass(b, 1800);
        return ClipFinish.Apply(b, 0.32f, fadeInSeconds: 0.003, fadeOutSeconds: 0.04);
    }

    /// <summary>Progress wiped: a long falling whoosh.</summary>
    public static float[] Reset(SynthRandom rng)
    {
        var b = Buffer(0.9);
        Voice.Noise(b, 0, ref rng, FilterMode.Band, 5000, 1.8, 0.8, new Envelope(0.05, 4, 4, 0), cutoffEnd: 300, glide: 0.25);
        Voice.Sweep(b, 0, 520, 130, 0.25, 0.3, new Envelope(0.02, 4, 4, 0));
        return ClipFinish.Apply(b, 0.35f, fadeInSeconds: 0.01, fadeOutSeconds: 0.2);
    }
}
