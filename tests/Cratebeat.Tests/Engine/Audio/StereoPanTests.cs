/*
 * Checks stereo panning, first as the pair of gains computed from a pan value and then as heard in
 * mixed output. The gains follow a balance rule: moving towards one side lowers only the opposite
 * channel. The mixed tests read the last recorded frame after some steps, when the levels have
 * settled.
 */
using Cratebeat.Engine.Audio;
using Xunit;

namespace Cratebeat.Tests.Engine.Audio;

public class StereoPanTests
{
    /// <summary>
    /// A pan of 0.25 takes a quarter off the left, giving 0.75, and leaves the right at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(-0.5f, 1f, 0.5f)]
    [InlineData(0.25f, 0.75f, 1f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(3f, 0f, 1f)]        // held at the speaker
    [InlineData(float.NaN, 1f, 1f)] // nonsense sits in the middle
    public void A_balance_turns_the_far_speaker_down_and_leaves_the_near_one_whole(float pan, float left, float right)
    {
        var (l, r) = SoftwareMixer.PanGains(pan);
        Assert.Equal(left, l);
        Assert.Equal(right, r);
    }

    [Theory]
    [InlineData(-0.5f, 0.5f, 0.25f)]
    [InlineData(0.5f, 0.25f, 0.5f)]
    [InlineData(0f, 0.5f, 0.5f)]
    public void A_mono_voice_lands_in_each_channel_by_its_pan(float pan, float left, float right)
    {
        var a = new OfflineAudio();
        var s = a.Source(OfflineAudio.Constant("tone", 44100, 0.5f), loop: true);
        s.PanStereo = pan;
        s.Play();
        a.Step(3);
        Assert.Equal(left, a.Left[^1], 6);
        Assert.Equal(right, a.Right[^1], 6);
    }

    [Fact]
    public void A_voice_in_the_middle_mixes_to_the_sample_as_an_unpanned_one()
    {
        // Both runs must match bit for bit, so a pan set and returned to zero may leave no trace.
        // At pitch 0.73, twenty steps use about 10700 of the 30000 samples, so the voice sounds
        // throughout.
        float[] Mix(bool touchPan)
        {
            var a = new OfflineAudio();
            var s = a.Source(OfflineAudio.Ramp("ramp", 30000));
            s.Pitch = 0.73f;
            if (touchPan) { s.PanStereo = 0.8f; s.PanStereo = 0f; }
            s.Play();
            a.Step(20);
            return a.Left.Concat(a.Right).ToArray();
        }
        Assert.Equal(Mix(false), Mix(true));
    }

    [Fact]
    public void A_pan_change_reaches_a_sounding_voice_and_its_one_shots_follow_their_source()
    {
        var a = new OfflineAudio();
        var s = a.Source(OfflineAudio.Constant("bed", 44100 * 2, 0.25f), loop: true);
        s.Play();
        a.Step(2);
        Assert.Equal(a.Left[^1], a.Right[^1]);
        s.PanStereo = 1f;
        s.PlayOneShot(OfflineAudio.Constant("hit", 44100, 0.5f));
        a.Step(2);
        Assert.Equal(0f, a.Left[^1], 6);
        // The bed's 0.25 and the hit's 0.5 add up on the right, which shows that the one-shot took
        // the source's pan.
        Assert.Equal(0.75f, a.Right[^1], 6);
        // Clamped and kept.
        s.PanStereo = -7f;
        Assert.Equal(-1f, s.PanStereo);
    }
}
