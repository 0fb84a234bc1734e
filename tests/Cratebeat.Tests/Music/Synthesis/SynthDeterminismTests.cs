using Cratebeat.Music.Synthesis;
using Xunit;

namespace Cratebeat.Tests.Music.Synthesis;

public class SynthDeterminismTests
{
    [Fact]
    public async Task The_same_clip_renders_the_same_samples_in_a_fresh_bank_and_in_any_order()
    {
        var warm = new SynthBank(SynthVoicing.Studio);
        await warm.WarmUp(workers: 8);
        var cold = new SynthBank(SynthVoicing.Studio);
        // Reverse order on one thread: a clip must not depend on what was rendered before it.
        for (int i = cold.ClipNames.Count - 1; i >= 0; i--)
        {
            string name = cold.ClipNames[i];
            Assert.True(warm.Samples(name)!.AsSpan().SequenceEqual(cold.Samples(name)), $"{name} differs between renders");
        }
    }

    [Fact]
    public void Noise_clips_differ_from_each_other()
    {
        var bank = new SynthBank(SynthVoicing.Studio);
        // Each clip has its own seed; two noise sounds sharing one would be heard as a copy.
        Assert.False(bank.Samples(SynthBank.Names.MOVE)!.AsSpan(0, 2000).SequenceEqual(bank.Samples(SynthBank.Names.PUSH).AsSpan(0, 2000)));
    }

    [Fact]
    public async Task A_clip_asked_for_during_warm_up_is_the_one_the_workers_keep()
    {
        var bank = new SynthBank(SynthVoicing.Studio);
        var task = bank.WarmUp(workers: 2);
        var early = bank.Samples(SynthBank.Names.Row(SynthBank.Names.GOAL_EXTENDED, 3));
        await task;
        Assert.Same(early, bank.Samples(SynthBank.Names.Row(SynthBank.Names.GOAL_EXTENDED, 3)));
        Assert.Same(task, bank.WarmUp());
    }
}
