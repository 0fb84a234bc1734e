using Cratebeat.Engine;
using Direction = Cratebeat.Board.PlayerController.Direction;

namespace Cratebeat.Board;

/// <summary>
/// The player's input: the swipe controller beside it and the desktop keys, combined. Whichever of the two began
/// a direction most recently steers, so a key press takes over from a held swipe and the other way round.
/// </summary>
public sealed class PlayerInputController : Component, IInputController
{
    private SwipeController? m_swipe;
    private readonly KeyInputController m_keys = new();
    private IInputController? m_current;

    /// <summary>The swipe half (on the same object); made if the object has none.</summary>
    public SwipeController Swipe => m_swipe ??= GetComponent<SwipeController>() ?? SceneObject.AddComponent<SwipeController>();
    public KeyInputController Keys => m_keys;

    public Direction LastSwipe
    {
        get => m_current?.LastSwipe ?? Direction.None;
        set
        {
            Swipe.LastSwipe = value;
            m_keys.LastSwipe = value;
            m_current ??= m_keys;
        }
    }

    public bool RewindHeld => m_keys.RewindHeld;

    protected internal override void OnCreated() => _ = Swipe;

    public void Reset()
    {
        Swipe.Reset();
        m_keys.Reset();
        m_current = null;
    }

    public void ManualUpdate()
    {
        var swipe = Swipe;
        var swipeBefore = swipe.LastSwipe;
        var keyBefore = m_keys.LastSwipe;
        swipe.ManualUpdate();
        m_keys.ManualUpdate();
        // A direction that has just begun takes over; a key beats a swipe begun in the same frame.
        if (m_keys.LastSwipe != Direction.None && m_keys.LastSwipe != keyBefore) m_current = m_keys;
        else if (swipe.LastSwipe != Direction.None && swipe.LastSwipe != swipeBefore) m_current = swipe;
        else if (m_current == null && (m_keys.LastSwipe != Direction.None || swipe.LastSwipe != Direction.None))
            m_current = m_keys.LastSwipe != Direction.None ? m_keys : swipe;
    }

    public void ManualUpdateCurrentlyDown()
    {
        Swipe.ManualUpdateCurrentlyDown();
        m_keys.ManualUpdateCurrentlyDown();
    }
}
