using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Tweening;
using Cratebeat.Engine.UI;
using Device = Cratebeat.Engine.InputDevices.Input;

namespace Cratebeat.Progress;

/// <summary>
/// A scroll view of toggles that the player drags, that can wrap round, and that settles with the toggle nearest
/// its centre switched on. Drags are followed by the scroll view on the same object; this keeps the position
/// inside one wrap, lets it slide on when asked to, snaps to the nearest toggle and eases the content there.
/// </summary>
public sealed class CarouselToggler : Component, IDragReceiver
{
    public bool inputEnabled = true;
    public bool scaleTime = true;
    public bool snap = true;
    public bool nonStick;
    public float stickyFactor = 1f;
    public bool reveal;
    public bool centerOnStartup = true;
    public float snapSpeed = 10f;
    public bool inertia;
    public float inertialDamping = 1f;
    public float inertiaStopThreshold = 0.1f;
    public bool horizontalWrap;
    public bool verticalWrap;
    public List<Toggle> toggles = new(8);

    /// <summary>How close below a whole wrap a position is taken as the wrap itself.</summary>
    public const float SEAM_TOLERANCE = 1e-4f;

    private ScrollView? m_scrollRect;
    private UIRect? m_content;
    private Vector2 m_wrapCount;
    private Vector2 m_targetPosition, m_startingPosition;
    private Vector2 m_lastPos, m_secondLastPos;
    private Vector2 m_inertiaSpeed;
    private float m_currentProgress = 1f;
    private Toggle? m_targetToggle;
    private bool m_movingToPosition, m_sliding, m_mouseDown, m_initialised, m_hasLast;

    /// <summary>A slide or a move to a toggle is running; presses on the toggles wait for it.</summary>
    public bool moving => m_sliding || m_movingToPosition;
    public bool IsSliding => m_sliding;
    public bool IsMovingToPosition => m_movingToPosition;
    public Toggle? TargetToggle => m_targetToggle;
    public Vector2 InertiaSpeed => m_inertiaSpeed;
    public ScrollView? ScrollRect => m_scrollRect ??= GetComponent<ScrollView>();

    /// <summary>Raised when a move ends on a toggle (and has switched it on).</summary>
    public event Action<Toggle>? Settled;

    protected internal override void OnStarted()
    {
        // The step runs only while something moves.
        if (!moving && !m_mouseDown) Enabled = false;
    }

    /// <summary>Takes the toggles once the content is in place; centres the one that is on.</summary>
    public void Init()
    {
        m_scrollRect = GetComponent<ScrollView>();
        m_content = m_scrollRect?.Content;
        toggles.Clear();
        if (m_content != null)
        {
            var found = new List<Toggle>();
            m_content.SceneObject.GetComponentsInChildren(found, includeInactive: false);
            foreach (var t in found) if (t.Enabled && !t.SceneObject.IsDestroyedOrQueued) toggles.Add(t);
        }
        m_initialised = true;
        m_movingToPosition = m_sliding = false;
        if (centerOnStartup)
        {
            CenterOnToggled();
            // Already there: no move, the content sits on the toggle from the first frame.
            if (m_movingToPosition) { SetContent(m_targetPosition); m_movingToPosition = false; }
            m_currentProgress = 1f;
        }
        Enabled = moving;
    }

    public bool IsInitialised => m_initialised;

    // --- Geometry ---------------------------------------------------------------------------------------------

    public static Vector3 GetWorldCenter(UIRect rect) => rect.WorldCentre;

    private UIRect? Viewport => m_scrollRect?.Viewport;

    private float DistanceFromCentre(Toggle t)
    {
        var view = Viewport;
        var r = t.GetComponent<UIRect>();
        if (view == null || r == null) return float.MaxValue;
        return Vector3.Distance(GetWorldCenter(r), GetWorldCenter(view));
    }

    /// <summary>The toggle nearest the centre, the one that is on counting as nearer by <see cref="stickyFactor"/>.</summary>
    public Toggle? FindClosestToggle()
    {
        if (toggles.Count == 0) return null;
        Toggle candidate;
        float best;
        if (nonStick && toggles[0].IsOn && toggles.Count >= 2)
        {
            candidate = toggles[1];
            best = DistanceFromCentre(candidate);
        }
        else
        {
            candidate = toggles[0];
            best = DistanceFromCentre(candidate);
            if (candidate.IsOn) best /= stickyFactor;
        }
        Toggle? on = null;
        foreach (var t in toggles)
        {
            float d = DistanceFromCentre(t);
            if (t.IsOn)
            {
                on = t;
                d /= stickyFactor;
                if (nonStick) continue;
            }
            if (d < best) { best = d; candidate = t; }
        }
        if (nonStick && on != null)
        {
            float plain = DistanceFromCentre(on);
            var a = on.GetComponent<UIRect>();
            var b = candidate.GetComponent<UIRect>();
            float between = a != null && b != null ? Vector3.Distance(GetWorldCenter(a), GetWorldCenter(b)) : float.MaxValue;
            if (plain < best && between < best) candidate = on;
        }
        return candidate;
    }

    public void SnapToClosest()
    {
        var t = FindClosestToggle();
        if (t != null) CenterToggleOnRect(t);
    }

    public void CenterOnToggled()
    {
        foreach (var t in toggles)
            if (t.IsOn) { CenterToggleOnRect(t); return; }
    }

    /// <summary>
    /// Starts an eased move that puts <paramref name="toggle"/> in the middle of the view, the short way round on
    /// a wrapping axis. A toggle already in the middle starts nothing and is not switched on.
    /// </summary>
    public void CenterToggleOnRect(Toggle toggle)
    {
        var view = Viewport;
        var rect = toggle.GetComponent<UIRect>();
        var content = m_content ??= ScrollRect?.Content;
        if (view == null || rect == null || content == null) return;
        var worldOffset = GetWorldCenter(view) - GetWorldCenter(rect);
        var parent = content.Transform.Parent ?? view.Transform;
        var o0 = parent.InverseTransformPoint(Vector3.Zero);
        var o1 = parent.InverseTransformPoint(worldOffset);
        var offset = new Vector2(o1.X - o0.X, o1.Y - o0.Y);
        var scroll = ScrollRect!;
        if (horizontalWrap && scroll.Horizontal) offset.X = ShortWay(offset.X, content.Width, view.Width);
        if (verticalWrap && scroll.Vertical) offset.Y = ShortWay(offset.Y, content.Height, view.Height);
        if (!scroll.Horizontal) offset.X = 0f;
        if (!scroll.Vertical) offset.Y = 0f;
        if (offset.Length() < 0.01f) return;
        m_startingPosition = content.AnchoredPosition;
        m_targetPosition = m_startingPosition + offset;
        m_movingToPosition = true;
        m_sliding = false;
        m_currentProgress = 0f;
        m_targetToggle = toggle;
        Enabled = true;
    }

    /// <summary>
    /// The shorter of going <paramref name="d"/> this way or round the other side of content of size
    /// <paramref name="content"/> shown through a view of size <paramref name="view"/>.
    /// </summary>
    public static float ShortWay(float d, float content, float view)
    {
        float other = MathF.Abs((content - MathF.Abs(d)) - view);
        return other < MathF.Abs(d) ? -MathF.Sign(d) * other : d;
    }

    private void SetContent(Vector2 position)
    {
        if (m_content != null) m_content.AnchoredPosition = position;
    }

    // --- Drags ------------------------------------------------------------------------------------------------

    public void OnInitializePotentialDrag(PointerEvent e)
    {
        if (!inputEnabled) return;
        m_mouseDown = true;
        m_movingToPosition = false;
        m_sliding = false;
        m_wrapCount = Vector2.Zero;
        m_hasLast = false;
        if (reveal && ScrollRect != null) ScrollRect.MaskEnabled = false;
        Enabled = true;
    }

    public void OnBeginDrag(PointerEvent e) { }
    public void OnDrag(PointerEvent e) { }

    public void OnEndDrag(PointerEvent e)
    {
        if (!inputEnabled) return;
        m_mouseDown = false;
        if (reveal && ScrollRect != null) ScrollRect.MaskEnabled = true;
        if (inertia) { m_sliding = true; Enabled = true; }
        else if (snap) SnapToClosest();
    }

    /// <summary>Adds to a slide (inertia only) and starts one.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (!inertia) return;
        m_inertiaSpeed += impulse;
        m_secondLastPos = m_lastPos - m_inertiaSpeed * Math.Max(Runtime.Clock.DeltaTime, 1e-4f);
        m_sliding = true;
        m_movingToPosition = false;
        Enabled = true;
    }

    public void Stop() => m_sliding = false;

    // --- Per frame ------------------------------------------------------------------------------------------------

    protected internal override void LateTick()
    {
        var scroll = ScrollRect;
        if (scroll == null) return;
        var clock = Runtime.Clock;
        float dt = scaleTime ? clock.DeltaTime : clock.UnscaledDeltaTime;
        if (m_mouseDown && !Device.GetMouseButton(0))
        {
            m_mouseDown = false;
            if (!moving && snap) SnapToClosest();
        }
        // A drag's speed is measured against last frame's place, which was already brought inside the wrap.
        var pos = scroll.NormalizedPosition;
        if (m_mouseDown && m_hasLast && dt > 0f) m_inertiaSpeed = (pos - m_lastPos) / dt;

        if (!m_sliding && m_movingToPosition)
        {
            m_currentProgress += clock.DeltaTime * (PackManager.Instance?.CarouselMoveSpeed ?? 2f);
            var ease = PackManager.Instance?.CarouselEasing ?? EaseType.BackInOut;
            float e = Ease.Evaluate(ease, Math.Clamp(m_currentProgress, 0f, 1f));
            SetContent(m_startingPosition + (m_targetPosition - m_startingPosition) * e);
            if (m_currentProgress >= 1f)
            {
                SetContent(m_targetPosition);
                m_movingToPosition = false;
                var target = m_targetToggle;
                if (target != null && !target.IsDestroyed)
                {
                    target.IsOn = true;
                    Settled?.Invoke(target);
                }
            }
        }
        else if (m_sliding)
        {
            if (m_inertiaSpeed.Length() < inertiaStopThreshold)
            {
                m_sliding = false;
                if (snap) SnapToClosest();
            }
            else
            {
                float length = MathF.Max(m_inertiaSpeed.Length() - inertialDamping * inertialDamping * dt, 0f);
                m_inertiaSpeed = Vector2.Normalize(m_inertiaSpeed) * length;
                scroll.NormalizedPosition += m_inertiaSpeed * dt;
            }
        }

        Wrap(scroll);
        // Both remembered places move with the wrap, once, so a slide keeps its way across the seam.
        m_secondLastPos = m_lastPos - m_wrapCount;
        m_lastPos = scroll.NormalizedPosition;
        m_hasLast = true;
        if (!moving && !m_mouseDown) Enabled = false;
    }

    /// <summary>Keeps the scroll position inside [0, 1) on each wrapping axis; the wraps made are kept in the count.</summary>
    private void Wrap(ScrollView scroll)
    {
        if (!horizontalWrap && !verticalWrap) { m_wrapCount = Vector2.Zero; return; }
        var p = scroll.NormalizedPosition;
        var w = Vector2.Zero;
        // A hair under a whole wrap counts as one, so a move that ends on a copy at the seam ends on the real one.
        if (horizontalWrap) w.X = WrapsOf(p.X + SEAM_TOLERANCE);
        if (verticalWrap) w.Y = WrapsOf(p.Y + SEAM_TOLERANCE);
        m_wrapCount = w;
        if (w == Vector2.Zero) return;
        scroll.NormalizedPosition = p - w;
        // A move under way goes on from the same place on the other side of the seam.
        if (m_movingToPosition && m_content != null)
        {
            var shift = m_content.AnchoredPosition - (m_startingPosition + (m_targetPosition - m_startingPosition) * Ease.Evaluate(PackManager.Instance?.CarouselEasing ?? EaseType.BackInOut, Math.Clamp(m_currentProgress, 0f, 1f)));
            m_startingPosition += shift;
            m_targetPosition += shift;
        }
    }

    /// <summary>Whole wraps to take off a position to bring it into [0, 1) (−1 itself comes to 0, not 1).</summary>
    public static float WrapsOf(float p) => MathF.Floor(p);

    protected internal override void OnCloned(CloneMap map)
    {
        toggles = new List<Toggle>(8);
        m_scrollRect = null;
        m_content = null;
        Settled = null;
        m_initialised = false;
    }
}
