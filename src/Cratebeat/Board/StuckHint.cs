using Cratebeat.Engine;
using Cratebeat.UI;

namespace Cratebeat.Board;

/// <summary>
/// Drives a hint activator from the stuck-board test instead of a cell: the hint shows when the board can no
/// longer be solved and hides once it can again (after a rewind or a restart). While it shows, the HUD's own
/// stuck line stays away, so the board is not called stuck twice.
/// </summary>
public sealed class StuckHint : Component
{
    public SceneObjectActivator? m_activator;
    /// <summary>Hints in the same place, put away while this one has something more urgent to say.</summary>
    public SceneObjectActivator[] m_others = Array.Empty<SceneObjectActivator>();
    private bool m_shown;

    protected internal override void OnCloned(CloneMap map)
    {
        m_activator = map.RemapOrNull(m_activator);
        var others = new SceneObjectActivator[m_others.Length];
        for (int i = 0; i < others.Length; i++) others[i] = map.Remap(m_others[i]);
        m_others = others;
    }

    protected internal override void Tick()
    {
        var level = LevelController.Instance;
        if (m_activator == null || level == null) return;
        // While a rewind runs the board is between states; it is judged again when the rewind stops.
        bool stuck = level.InFailState && level.HasGameStarted && !level.GameIsOver;
        if (stuck == m_shown) return;
        m_shown = stuck;
        if (stuck)
            for (int i = 0; i < m_others.Length; i++)
                if (m_others[i] != null && m_others[i].m_objectToActivate is { ActiveSelf: true }) m_others[i].SetActive(false);
        m_activator.SetActive(stuck);
        if (HudManager.Instance is { } hud) hud.StuckLineAllowed = !stuck;
    }

    protected internal override void OnDestroyed()
    {
        if (m_shown && HudManager.Instance is { } hud) hud.StuckLineAllowed = true;
    }
}
