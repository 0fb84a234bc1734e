using Cratebeat.Content.Templates;
using Cratebeat.Music;
using Cratebeat.Music.Synthesis;
using Cratebeat.Tests.Engine.Audio;
using Xunit;

namespace Cratebeat.Tests.Content;

public class SoundContentTests
{
    [Fact]
    public void The_shipped_sound_player_carries_the_synthesized_clicks_and_flourish()
    {
        _ = new OfflineAudio();
        var player = SystemTemplates.SoundPlayerTemplate.Instantiate().GetComponent<SoundPlayer>()!;
        Assert.Same(SynthClips.Studio.Get(SynthBank.Names.UI_TAP), player.m_uiTapAudioClip);
        Assert.Same(SynthClips.Studio.Get(SynthBank.Names.UI_RATTLE), player.m_uiRattleAudioClip);
        Assert.Same(SynthClips.Studio.Get(SynthBank.Names.SUCCESS), player.m_successClip);
        // Leaving a level waits for the flourish plus a second, so it must be a real clip of a few seconds at most.
        Assert.InRange(player.SuccessClipLength, 2f, 4f);
    }
}
