using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.Board;

/// <summary>Covers the part of the screen where swipes may begin (it keeps swipes off the HUD buttons).</summary>
public sealed class SwipeArea : Component, IPointerHover
{
    public bool IsPointerInside;

    protected internal override void OnEnabled() => PlayerController.Instance?.SetSwipeArea(this);

    protected internal override void OnDisabled() => PlayerController.Instance?.ClearSwipeArea(this);

    /// <summary>
    /// Whether a touch beginning at <paramref name="screen"/> lands on the area itself, with nothing of the
    /// interface (a button) over it there. Asked at the moment the touch begins, so it never lags a frame behind.
    /// </summary>
    public bool TakesTouchAt(System.Numerics.Vector2 screen)
    {
        if (!IsActiveAndEnabled) return IsPointerInside;
        var hit = Canvas.RaycastAll(screen, out _, out _);
        return hit == null ? IsPointerInside : ReferenceEquals(hit, SceneObject);
    }

    public void OnPointerEnter(PointerEvent e) => IsPointerInside = true;

    public void OnPointerExit(PointerEvent e) => IsPointerInside = false;
}
