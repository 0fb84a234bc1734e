using Cratebeat.Engine;

namespace Cratebeat.Board;

/// <summary>
/// Drives a hint activator from the stuck-board test instead of a cell: the hint shows when the board can no
/// longer be solved and hides once it can again (after a rewind or a restart).
/// </summary>
public sealed class StuckHint : Component
{
    public SceneObjectActivator? m_activator;
    private bool m_shown;

    protected internal override void OnCloned(CloneMap map) => m_activator = map.RemapOrNull(m_activator);

    protected internal override void Tick()
    {
        var level = LevelController.Instance;
        if (m_activator == null || level == null) return;
        // While a rewind runs the board is between states; it is judged again when the rewind stops.
        bool stuck = level.InFailState && level.HasGameStarted && !level.GameIsOver;
        if (stuck == m_shown) return;
        m_shown = stuck;
        m_activator.SetActive(stuck);
    }
}
