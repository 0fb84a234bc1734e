using Direction = Cratebeat.Board.PlayerController.Direction;

namespace Cratebeat.Board;

/// <summary>
/// Direction buttons (keys, a d-pad, a stick read as four buttons) as a finger: the latest button pressed steers,
/// holding it holds the swipe, letting it go lifts the finger. Every press is also queued as a press of its own,
/// so the player controller makes exactly one move (or refusal) for each, even one let go before its turn came.
/// After a Reset the held button must be pressed again, just as a finger must be lifted.
/// </summary>
public abstract class ButtonDirectionInput : IInputController
{
    /// <summary>Presses kept waiting for their move; more than a player can make while one move runs.</summary>
    public const int MAX_QUEUED_PRESSES = 16;

    private readonly Direction[] m_presses = new Direction[MAX_QUEUED_PRESSES];
    private int m_pressStart;
    private int m_pressCount;
    private Direction m_lastSwipe = Direction.None;
    private int m_held = -1;

    public Direction LastSwipe { get => m_lastSwipe; set => m_lastSwipe = value; }

    /// <summary>Presses waiting to be taken.</summary>
    public int QueuedPresses => m_pressCount;

    /// <summary>The index of the button whose direction is current, or -1.</summary>
    protected int HeldIndex => m_held;

    /// <summary>How many direction buttons there are.</summary>
    protected abstract int ButtonCount { get; }
    protected abstract bool IsHeld(int index);
    protected abstract bool WentDown(int index);
    protected abstract Direction DirectionOf(int index);

    public virtual bool RewindHeld => false;

    public void Reset()
    {
        m_lastSwipe = Direction.None;
        m_held = -1;
        m_pressStart = m_pressCount = 0;
    }

    public void ManualUpdate()
    {
        ManualUpdateCurrentlyDown();
        for (int i = 0; i < ButtonCount; i++)
        {
            if (!WentDown(i)) continue;
            m_held = i;
            m_lastSwipe = DirectionOf(i);
            Enqueue(m_lastSwipe);
        }
    }

    /// <summary>Letting go of the button that steers lifts the finger, even while an earlier one is still down.</summary>
    public void ManualUpdateCurrentlyDown()
    {
        if (m_held >= 0 && !IsHeld(m_held))
        {
            m_held = -1;
            m_lastSwipe = Direction.None;
        }
    }

    public bool TakePress(out Direction direction)
    {
        if (m_pressCount == 0)
        {
            direction = Direction.None;
            return false;
        }
        direction = m_presses[m_pressStart];
        m_pressStart = (m_pressStart + 1) % MAX_QUEUED_PRESSES;
        m_pressCount--;
        return true;
    }

    private void Enqueue(Direction direction)
    {
        if (m_pressCount == MAX_QUEUED_PRESSES) return;
        m_presses[(m_pressStart + m_pressCount) % MAX_QUEUED_PRESSES] = direction;
        m_pressCount++;
    }
}
