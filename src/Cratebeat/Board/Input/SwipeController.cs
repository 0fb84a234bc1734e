using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.InputDevices;
using Direction = Cratebeat.Board.PlayerController.Direction;

namespace Cratebeat.Board;

/// <summary>
/// Turns the first finger (or the mouse, on the desktop) into a direction as soon as it has travelled far
/// enough, quickly enough, close enough to an axis; keeping it down afterwards holds that direction.
/// </summary>
public sealed class SwipeController : Component, IInputController
{
    public Direction m_lastSwipe = Direction.None;
    /// <summary>Longest time from touch-down in which a swipe can still be recognised, in seconds.</summary>
    public float m_timeThreshold = 0.5f;
    /// <summary>How far a swipe may deviate from an axis, in degrees.</summary>
    public float m_angleThreshold = 30f;
    /// <summary>Shortest displacement from the touch start that counts, in screen pixels.</summary>
    public float m_moveThreshold = 10f;
    /// <summary>Movement per touch update during a hold that can cancel it, in screen pixels.</summary>
    public float m_moveHoldCancelThreshold = 10f;

    private Vector2 m_touchStartPosition;
    private float m_touchStartTime;
    private bool m_gotInput;
    private SwipeArea? m_swipeArea;

    // Screen directions with y growing upwards, in the order ties are settled.
    private static readonly Vector2[] s_axes = { new(0, 1), new(0, -1), new(-1, 0), new(1, 0) };
    private static readonly Direction[] s_axisDirections = { Direction.Up, Direction.Down, Direction.Left, Direction.Right };

    public Direction LastSwipe { get => m_lastSwipe; set => m_lastSwipe = value; }
    public SwipeArea? SwipeArea => m_swipeArea;

    protected internal override void OnStarted() => m_lastSwipe = Direction.None;

    public void Reset() => m_lastSwipe = Direction.None;

    public void SetSwipeArea(SwipeArea swipeArea) => m_swipeArea = swipeArea;

    public void ClearSwipeArea(SwipeArea swipeArea)
    {
        if (ReferenceEquals(m_swipeArea, swipeArea)) m_swipeArea = null;
    }

    public void ManualUpdateCurrentlyDown() { }

    public void ManualUpdate()
    {
        if (Input.TouchCount == 0) return;
        // Only the first finger steers; the others are ignored.
        var touch = Input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began: OnTouchBegin(touch.Position); break;
            case TouchPhase.Moved: OnTouchUpdate(touch.Position); break;
            case TouchPhase.Ended: m_lastSwipe = Direction.None; break;
        }
    }

    private void OnTouchBegin(Vector2 position)
    {
        // Outside the area nothing is recorded, so the previous touch's start still counts.
        if (m_swipeArea != null && !m_swipeArea.TakesTouchAt(position)) return;
        m_touchStartPosition = position;
        m_touchStartTime = GameTime.Time;
        m_gotInput = false;
    }

    private void OnTouchUpdate(Vector2 position)
    {
        var delta = position - m_touchStartPosition;
        if (m_gotInput)
        {
            // Holding: measure each update on its own, and let a clear turn cancel the hold for this touch.
            m_touchStartPosition = position;
            var d = GetSwipeDirection(delta);
            if (delta.Length() > m_moveHoldCancelThreshold && d != Direction.None && d != m_lastSwipe)
                m_lastSwipe = Direction.None;
            return;
        }
        if (GameTime.Time - m_touchStartTime > m_timeThreshold) return; // a slow drag is not a swipe
        if (delta.Length() < m_moveThreshold) return;
        m_lastSwipe = GetSwipeDirection(delta);
        if (m_lastSwipe != Direction.None) m_gotInput = true;
    }

    /// <summary>The first axis (up, down, left, right) strictly within the angle threshold of the delta, or None.</summary>
    public Direction GetSwipeDirection(Vector2 delta)
    {
        double length = Math.Sqrt((double)delta.X * delta.X + (double)delta.Y * delta.Y);
        if (length == 0 || !double.IsFinite(length)) return Direction.None;
        for (int i = 0; i < s_axes.Length; i++)
        {
            double cos = (delta.X * (double)s_axes[i].X + delta.Y * (double)s_axes[i].Y) / length;
            double degrees = Math.Acos(Math.Clamp(cos, -1.0, 1.0)) * (180.0 / Math.PI);
            // Rounded so that a swipe exactly on the threshold is not let in by the last bit of a float.
            if (Math.Round(degrees, 4) < m_angleThreshold) return s_axisDirections[i];
        }
        return Direction.None;
    }
}
