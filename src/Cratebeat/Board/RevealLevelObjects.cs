using Cratebeat.Engine;
using Cratebeat.Level;

namespace Cratebeat.Board;

/// <summary>
/// Placed in a level's scene: when it starts, the hidden cells it lists are revealed with a pin-wipe from the
/// first player (a hint that opens up more board, say).
/// </summary>
public sealed class RevealLevelObjects : Component
{
    public List<Vector2I> m_levelObjects = new();

    protected internal override void OnStarted() => LevelController.Instance?.RevealObjects(m_levelObjects);

    protected internal override void OnCloned(CloneMap map) => m_levelObjects = new List<Vector2I>(m_levelObjects);
}
