using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Level;

namespace Cratebeat.Board;

/// <summary>
/// Where board objects send their particle effects. The effects manager registers itself in
/// <see cref="LevelObject.Effects"/>; with nothing registered, objects pulse without particles.
/// </summary>
public interface ILevelObjectEffects
{
    void PlayPing(LevelObjectData.Type type, Vector3 position, Colour colour, bool applyColour);
    void PlayTargetComplete(LevelObjectData.Type type, Vector3 position, Colour colour, bool applyColour);
    /// <summary>A crate has just come to rest on a target.</summary>
    void PlayGotTarget(LevelObjectData.Type type, Vector3 position, Colour colour);
    /// <summary>A stuck crate's ping.</summary>
    void PlayFailState(LevelObjectData.Type type, Vector3 position, Colour colour);
    /// <summary>One particle of the trail while a player drags an extended target's knob.</summary>
    void PlayKnobDrag(Vector3 position, Colour colour);
    /// <summary>The knob's ping as the sweep leaves an extended target's end column.</summary>
    void PlayKnobPing(Vector3 position, Colour colour);
}
