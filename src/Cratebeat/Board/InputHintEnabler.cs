using Cratebeat.Engine;
using Cratebeat.Engine.Animation;

namespace Cratebeat.Board;

/// <summary>
/// A hint about a swipe that hides itself (its target's "Hide" state) when the hint's holder is switched off while
/// the hint shows. Only the scene says when it shows.
/// </summary>
public sealed class InputHintEnabler : Component
{
    public enum ValidInput { Up = 0, Down = 1, Left = 2, Right = 3 }

    public const string HIDE_STATE = "Hide";

    public Animator? m_target;
    public ValidInput m_validInput;
    public bool m_visible;

    protected internal override void OnCloned(CloneMap map) => m_target = map.RemapOrNull(m_target);

    protected internal override void OnDisabled()
    {
        if (!m_visible) return;
        m_visible = false;
        if (m_target == null || m_target.IsDestroyed) return;
        m_target.Enabled = true;
        m_target.Play(HIDE_STATE);
    }
}
