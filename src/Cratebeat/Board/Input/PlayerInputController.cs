using Cratebeat.Engine;
using Direction = Cratebeat.Board.PlayerController.Direction;

namespace Cratebeat.Board;

/// <summary>
/// The player's input: the swipe controller beside it, the desktop keys and a gamepad, combined. Whichever began a
/// direction most recently steers, so a key press takes over from a held swipe and the other way round.
/// </summary>
public sealed class PlayerInputController : Component, IInputController
{
    private SwipeController? m_swipe;
    private readonly KeyInputController m_keys = new();
    private readonly PadInputController m_pad = new();
    private IInputController? m_current;

    /// <summary>The swipe half (on the same object); made if the object has none.</summary>
    public SwipeController Swipe => m_swipe ??= GetComponent<SwipeController>() ?? SceneObject.AddComponent<SwipeController>();
    public KeyInputController Keys => m_keys;
    public PadInputController Pad => m_pad;

    public Direction LastSwipe
    {
        get => m_current?.LastSwipe ?? Direction.None;
        set
        {
            Swipe.LastSwipe = value;
            m_keys.LastSwipe = value;
            m_pad.LastSwipe = value;
            m_current ??= m_keys;
        }
    }

    /// <summary>The keys' answer covers the pad's rewind button too.</summary>
    public bool RewindHeld => m_keys.RewindHeld;

    protected internal override void OnCreated() => _ = Swipe;

    public void Reset()
    {
        Swipe.Reset();
        m_keys.Reset();
        m_pad.Reset();
        m_current = null;
    }

    public void ManualUpdate()
    {
        var swipe = Swipe;
        var swipeBefore = swipe.LastSwipe;
        var keyBefore = m_keys.LastSwipe;
        var padBefore = m_pad.LastSwipe;
        swipe.ManualUpdate();
        m_keys.ManualUpdate();
        m_pad.ManualUpdate();
        // A direction that has just begun takes over; a key beats a pad and a pad a swipe begun in the same frame.
        if (Began(m_keys, keyBefore)) m_current = m_keys;
        else if (Began(m_pad, padBefore)) m_current = m_pad;
        else if (Began(swipe, swipeBefore)) m_current = swipe;
        else if (m_current == null)
            m_current = m_keys.LastSwipe != Direction.None ? m_keys : m_pad.LastSwipe != Direction.None ? m_pad
                : swipe.LastSwipe != Direction.None ? swipe : null;
    }

    private static bool Began(IInputController input, Direction before) => input.LastSwipe != Direction.None && input.LastSwipe != before;

    /// <summary>Key presses first, then pad presses: within one frame their order cannot be told apart.</summary>
    public bool TakePress(out Direction direction) => m_keys.TakePress(out direction) || m_pad.TakePress(out direction);

    public void ManualUpdateCurrentlyDown()
    {
        Swipe.ManualUpdateCurrentlyDown();
        m_keys.ManualUpdateCurrentlyDown();
        m_pad.ManualUpdateCurrentlyDown();
    }
}
