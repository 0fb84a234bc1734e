using Cratebeat.Engine;

namespace Cratebeat.Render;

/// <summary>
/// A responder that blends linearly from the colours shown when the change came to the new set's, on its own
/// tick. A new change restarts from whatever is shown at that moment, so blends never jump.
/// </summary>
public abstract class BlendColourResponder : ColourResponder
{
    public float m_timer;
    public float m_duration;

    /// <summary>False where an inactive element should take its colours at once instead of blending later.</summary>
    protected virtual bool BlendsWhileInactive => true;

    protected abstract void CaptureStart();
    protected abstract void CaptureEnd(ColourSet set);
    protected abstract void Apply(float t);

    public override void OnAnimateColours(float duration)
    {
        FindElement();
        CaptureStart();
        CaptureEnd(ColourSet.Current);
        m_timer = 0f;
        m_duration = duration;
        bool tick = duration > 0f && (BlendsWhileInactive || SceneObject.ActiveInHierarchy);
        Enabled = tick;
        if (!tick) Apply(1f);
    }

    protected internal override void Tick()
    {
        m_timer += Runtime.Clock.DeltaTime;
        if (m_timer > m_duration)
        {
            Enabled = false;
            m_timer = m_duration;
        }
        Apply(m_duration > 0f ? m_timer / m_duration : 1f);
    }
}
