using LevelTool;
using Xunit;

namespace Cratebeat.Tests.Tooling;

public class ListenTests
{
    [Fact]
    public void Each_goal_note_sounds_in_the_middle_of_its_columns_step_in_every_sweep()
    {
        // 120 BPM: a step is an eighth of a second; the target in column 4 sounds 4.5 steps into each sweep.
        var level = Notation.Parse("bpm: 120\nboard:\n@$--*", "x");
        var mix = Listen.Render(level, 2);
        int first = (int)(4.5 * 0.125 * Listen.RATE), second = (int)(20.5 * 0.125 * Listen.RATE);
        Assert.All(mix.AsSpan(0, first).ToArray(), v => Assert.Equal(0f, v));
        Assert.Contains(mix.AsSpan(first, 2000).ToArray(), v => Math.Abs(v) > 0.01f);
        Assert.Contains(mix.AsSpan(second, 2000).ToArray(), v => Math.Abs(v) > 0.01f);
        Assert.True(mix.Max(Math.Abs) <= 0.95f);
    }

    [Fact]
    public void An_extended_goal_holds_longer_than_a_plain_one()
    {
        float Energy(float[] mix, double fromSeconds, double toSeconds)
        {
            double e = 0;
            for (int i = (int)(fromSeconds * Listen.RATE); i < (int)(toSeconds * Listen.RATE); i++) e += mix[i] * mix[i];
            return (float)e;
        }
        var plain = Listen.Render(Notation.Parse("bpm: 60\nboard:\n@$.---------\n*", "x"), 1);
        var held = Listen.Render(Notation.Parse("bpm: 60\nboard:\n@$e--------]\n*", "x"), 1);
        // At 60 BPM both start 0.625 s in; the extended one is held to the end of column 11, 3 s in.
        Assert.True(Energy(held, 1.5, 2.5) > 4 * Energy(plain, 1.5, 2.5));
    }
}
