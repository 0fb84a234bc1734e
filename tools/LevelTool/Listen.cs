using Cratebeat.Music.Synthesis;

namespace LevelTool;

/// <summary>
/// Renders what a level's solved board plays, with the game's own synthesized clips: every target sounds its
/// goal note in the middle of its column's step, an extended target also holds its long goal note to its end,
/// and a beat target drums as a beat block on it would. Lets a level be heard while it is being drawn.
/// </summary>
public static class Listen
{
    public const int RATE = 44100;
    const float GOAL_VOLUME = 0.75f, EXTENDED_VOLUME = 0.8f, DRUM_VOLUME = 1f;
    const int STEPS = LevelSource.SIZE;

    /// <summary>The solved board's sound for <paramref name="sweeps"/> sweeps, mono, plus a tail for the last notes to ring out.</summary>
    public static float[] Render(LevelSource level, int sweeps)
    {
        var bank = SynthClips.Studio.Bank;
        double step = 60.0 / level.Bpm / 4.0;
        var mix = new float[(int)((sweeps * STEPS * step + 2.0) * RATE)];
        for (int s = 0; s < sweeps; s++)
            for (int i = 0; i < LevelSource.CELL_COUNT; i++)
            {
                var cell = level.Cells[i];
                int x = i % LevelSource.SIZE, row = i / LevelSource.SIZE;
                int at = (int)(((s * STEPS) + x + 0.5) * step * RATE);
                if (cell.Floor == LevelSource.Floor.Target)
                {
                    Add(mix, bank.Samples(SynthBank.Names.Row(SynthBank.Names.GOAL, row)), at, GOAL_VOLUME, 0);
                    if (cell.ExtendedEndX >= 0)
                    {
                        int length = (int)((cell.ExtendedEndX - x + 1) * step * RATE);
                        Add(mix, bank.Samples(SynthBank.Names.Row(SynthBank.Names.GOAL_EXTENDED, row)), at, EXTENDED_VOLUME, length);
                    }
                }
                else if (cell.Floor == LevelSource.Floor.BeatTarget)
                    Add(mix, bank.Samples(SynthBank.Names.Row(SynthBank.Names.DRUM, row)), at, DRUM_VOLUME, 0);
            }
        // Keep clear of clipping however many notes meet in one column.
        float peak = 0f;
        foreach (float v in mix) peak = Math.Max(peak, Math.Abs(v));
        if (peak > 0.95f) for (int i = 0; i < mix.Length; i++) mix[i] *= 0.95f / peak;
        return mix;
    }

    /// <summary>Adds a clip at a sample offset; with a length, it fades out linearly over that many samples and stops.</summary>
    static void Add(float[] mix, float[]? clip, int at, float volume, int fadeLength)
    {
        if (clip == null) return;
        int n = Math.Min(clip.Length, mix.Length - at);
        if (fadeLength > 0) n = Math.Min(n, fadeLength);
        for (int k = 0; k < n; k++)
        {
            float gain = fadeLength > 0 ? volume * (1f - k / (float)fadeLength) : volume;
            mix[at + k] += clip[k] * gain;
        }
    }
}
