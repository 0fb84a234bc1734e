using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.Progress;

/// <summary>A carousel's two arrow buttons: one turns it back a pack, the other on, unless it is already moving.</summary>
public sealed class CarouselButtonScroller : Component
{
    public Button? m_up;
    public Button? m_down;
    public CarouselRotator? m_carousel;
    private bool m_bound;

    protected internal override void OnStarted()
    {
        m_carousel ??= GetComponent<CarouselRotator>();
        if (m_bound) return;
        m_bound = true;
        m_up?.Clicked.AddListener(() => Step(forward: false));
        m_down?.Clicked.AddListener(() => Step(forward: true));
    }

    public void Step(bool forward)
    {
        var rotator = m_carousel;
        if (rotator == null || rotator.IsAnimating) return;
        rotator.Step(forward);
        EventManager.Instance?.BroadcastEvent(EventManager.Event.UIClick, null);
    }
}
