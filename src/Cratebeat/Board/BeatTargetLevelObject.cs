using Cratebeat.Level;
using Cratebeat.Render;

namespace Cratebeat.Board;

/// <summary>A target completed by a beat block standing on it.</summary>
public sealed class BeatTargetLevelObject : LevelObject, ITarget
{
    public bool HasBeat => m_runtimeLevel?.GetObjectOfType(Position.x, Position.y, LevelObjectData.Type.Beat) != null;
    public bool IsComplete => HasBeat;

    /// <summary>A tick while it waits for its beat block; silent once the block is on it.</summary>
    public override void Play(float delay)
    {
        var samples = Music.SampleSet.Instance;
        if (samples != null && samples.BeatTargetSound(HasBeat, Editor.LevelEditorMenuScreen.IsActive, out var note)) BoardSound.Play(note, delay, Position.x);
    }

    public override void UpdateColour()
    {
        if (Sprite == null || LevelController.Instance == null) return;
        var colours = ColourSet.Current;
        Sprite.Colour = HasBeat ? colours.m_beatTargetSuccessColour : colours.m_miscDarkColours;
    }
}
