using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Level;

namespace Cratebeat.Board;

/// <summary>
/// Where board objects send their ping and target-complete effects. The effects manager registers itself in
/// <see cref="LevelObject.Effects"/>; with nothing registered, objects pulse without particles.
/// </summary>
public interface ILevelObjectEffects
{
    void PlayPing(LevelObjectData.Type type, Vector3 position, Colour colour, bool applyColour);
    void PlayTargetComplete(LevelObjectData.Type type, Vector3 position, Colour colour, bool applyColour);
}
