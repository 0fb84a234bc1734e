using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI.Widgets;

/// <summary>
/// The star total in the menus' corner. It follows every change of the stored stars; stars won or paid as a bonus
/// count up one by one rather than jump, and the label swells a little with each.
/// </summary>
public sealed class StarCounter : Component
{
    public const float COUNT_INTERVAL = 0.12f;

    public Text? m_text;
    public UIRect? m_pop;
    private int m_shown = -1;
    private int m_target;
    private float m_timer;
    private bool m_registered;

    public int Shown => m_shown;

    protected internal override void OnCreated() => Boot.AddSystemInitialisedCallback(OnSystemInitialised);

    private void OnSystemInitialised()
    {
        if (IsDestroyed) return;
        EventManager.Instance?.RegisterEventCallback(EventManager.Event.StarsUpdated, OnStarsUpdated);
        m_registered = true;
        m_target = Stored();
        Show(m_target);
    }

    protected internal override void OnDestroyed()
    {
        Boot.RemoveSystemInitialisedCallback(OnSystemInitialised);
        if (m_registered) EventManager.Instance?.DeregisterEventCallback(EventManager.Event.StarsUpdated, OnStarsUpdated);
    }

    protected internal override void OnEnabled()
    {
        if (m_registered) { m_target = Stored(); Show(m_target); }
    }

    private static int Stored() => SaveController.Instance?.GetInt(SaveController.Keys.TotalStars) ?? 0;

    private void OnStarsUpdated(object? userdata)
    {
        m_target = Stored();
        // Spending, a reset, or a change nobody animates shows at once.
        if (userdata is not StarsUpdatedEventInfo { Animate: true } || m_target < m_shown || m_shown < 0) Show(m_target);
    }

    protected internal override void Tick()
    {
        if (m_shown == m_target) return;
        m_timer += Runtime.Clock.DeltaTime;
        if (m_timer < COUNT_INTERVAL) return;
        m_timer = 0f;
        Show(m_shown + 1);
        if (m_pop != null)
        {
            var t = m_pop.Transform;
            Engine.Tweening.Tween.Kill(t);
            Engine.Tweening.Tween.Float(1.25f, 1f, 0.25f, s => t.LocalScale = new System.Numerics.Vector3(s, s, 1f), t)
                .SetEase(Engine.Tweening.EaseType.BackOut);
        }
    }

    private void Show(int value)
    {
        m_shown = value;
        if (m_text != null) m_text.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
