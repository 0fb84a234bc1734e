using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.Board;

/// <summary>Covers the part of the screen where swipes may begin (it keeps swipes off the HUD buttons).</summary>
public sealed class SwipeArea : Component, IPointerHover
{
    public bool IsPointerInside;

    protected internal override void OnEnabled() => PlayerController.Instance?.SetSwipeArea(this);

    protected internal override void OnDisabled() => PlayerController.Instance?.ClearSwipeArea(this);

    public void OnPointerEnter(PointerEvent e) => IsPointerInside = true;

    public void OnPointerExit(PointerEvent e) => IsPointerInside = false;
}
