using Cratebeat.Engine.Audio;
using Cratebeat.Music;

namespace Cratebeat.Board;

/// <summary>Board sounds go to the sound player when there is one; a board without sound still plays.</summary>
internal static class BoardSound
{
    /// <summary>How far towards a speaker the outermost columns sit: the sweep travels across, gently.</summary>
    public const float PAN_WIDTH = 0.5f;

    /// <summary>The balance of a note in <paramref name="column"/>: left for column 0, right for column 15, even steps between.</summary>
    public static float ColumnPan(int column)
    {
        const float middle = (Level.LevelData.X_SIZE - 1) * 0.5f;
        return Math.Clamp((column - middle) / middle, -1f, 1f) * PAN_WIDTH;
    }

    /// <summary>A note of the board, placed between the speakers by its column.</summary>
    public static void Play(SampleSet.Note note, float delay, int column)
    {
        if (note.Clip == null) return;
        SoundPlayer.Instance?.Play(note.Clip, delay, note.Volume, note.FadeOutTime, note.Pitch, ui: false, music: true, pan: ColumnPan(column));
    }

    /// <summary>A game sound now, at full volume and pitch.</summary>
    public static void Play(AudioClip? clip)
    {
        if (clip == null) return;
        SoundPlayer.Instance?.Play(clip, 0f, 1f, 0f, 1f, false);
    }
}
