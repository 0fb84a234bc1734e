using Cratebeat.Engine.Audio;
using Cratebeat.Music;

namespace Cratebeat.Board;

/// <summary>Board sounds go to the sound player when there is one; a board without sound still plays.</summary>
internal static class BoardSound
{
    public static void Play(SampleSet.Note note, float delay)
    {
        if (note.Clip == null) return;
        SoundPlayer.Instance?.Play(note.Clip, delay, note.Volume, note.FadeOutTime, note.Pitch, ui: false, music: true);
    }

    /// <summary>A game sound now, at full volume and pitch.</summary>
    public static void Play(AudioClip? clip)
    {
        if (clip == null) return;
        SoundPlayer.Instance?.Play(clip, 0f, 1f, 0f, 1f, false);
    }
}
