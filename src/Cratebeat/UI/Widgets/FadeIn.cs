/*
 * Raises a canvas group's alpha from 0 to 1 with the clock's delta time, then disables the
 * component so it stops ticking.
 */
using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI.Widgets;

/// <summary>Fades its canvas group in from nothing over <see cref="m_fadeTime"/> seconds once it exists.</summary>
public sealed class FadeIn : Component
{
    public float m_fadeTime = 1f;
    private float m_timer;
    private CanvasGroup? m_group;

    protected internal override void OnCreated()
    {
        m_group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        m_group.Alpha = 0f;
    }

    protected internal override void Tick()
    {
        if (m_group == null) return;
        m_timer += Runtime.Clock.DeltaTime;
        // A zero or negative time goes straight to full and avoids the division.
        m_group.Alpha = m_fadeTime <= 0f ? 1f : Math.Clamp(m_timer / m_fadeTime, 0f, 1f);
        if (m_group.Alpha >= 1f) Enabled = false;
    }
}
