using System.Collections;
using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.Progress;

/// <summary>
/// Steps a carousel one toggle forwards or backwards (its arrows, the keys, the wheel), and, while
/// <see cref="animating"/>, on its own after <see cref="delay"/> seconds in which nobody dragged or stepped.
/// A step only turns the carousel: the toggle it lands on is focused, never chosen.
/// </summary>
public sealed class CarouselRotator : Component
{
    public float delay = 5f;
    public bool animating = true;
    public bool dragging;
    public float nextChangeTime;
    public int currentToggleIndex;
    public Toggle? lastToggle;
    private CarouselToggler? m_toggler;
    private bool m_initialised;

    public CarouselToggler? Toggler => m_toggler ??= GetComponent<CarouselToggler>();
    public bool IsAnimating => Toggler?.moving ?? false;

    /// <summary>Raised after a step with the toggle stepped to.</summary>
    public event Action<Toggle>? Stepped;

    protected internal override void OnStarted()
    {
        if (m_initialised) return;
        m_initialised = true;
        m_toggler = GetComponent<CarouselToggler>();
        if (m_toggler != null && m_toggler.inputEnabled) StartRoutine(Idle());
    }

    private IEnumerator Idle()
    {
        while (true)
        {
            nextChangeTime = Runtime.Clock.RealTimeSinceStartup + delay;
            while (Runtime.Clock.RealTimeSinceStartup < nextChangeTime) yield return null;
            if (animating && !dragging && !IsAnimating) Step(forward: true);
        }
    }

    public void ResetWaitTimer() => nextChangeTime = Runtime.Clock.RealTimeSinceStartup + delay;

    public void OnBeginDrag()
    {
        if (Toggler is { inputEnabled: true }) dragging = true;
    }

    public void OnEndDrag()
    {
        if (Toggler is not { inputEnabled: true }) return;
        dragging = false;
        ResetWaitTimer();
    }

    /// <summary>The next (or previous) toggle, wrapping at the ends, is switched on and moved to the middle.</summary>
    public void Step(bool forward)
    {
        var toggler = Toggler;
        if (toggler == null || toggler.toggles.Count == 0) return;
        var list = toggler.toggles;
        if (lastToggle == null || lastToggle.IsDestroyed) lastToggle = list[0];
        if (!lastToggle.IsOn)
        {
            for (int i = list.Count - 1; i >= 0; i--) if (list[i].IsOn) { lastToggle = list[i]; break; }
        }
        if ((uint)currentToggleIndex >= (uint)list.Count || list[currentToggleIndex] != lastToggle)
        {
            int at = list.IndexOf(lastToggle);
            currentToggleIndex = at < 0 ? 0 : at;
        }
        currentToggleIndex += forward ? 1 : -1;
        if (currentToggleIndex >= list.Count) currentToggleIndex = 0;
        if (currentToggleIndex < 0) currentToggleIndex = list.Count - 1;
        lastToggle = list[currentToggleIndex];
        lastToggle.IsOn = true;
        toggler.CenterOnToggled();
        ResetWaitTimer();
        Stepped?.Invoke(lastToggle);
    }

    protected internal override void OnCloned(CloneMap map)
    {
        m_toggler = null;
        lastToggle = null;
        Stepped = null;
        m_initialised = false;
    }
}
