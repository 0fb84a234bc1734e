namespace Cratebeat.Board;

public sealed partial class PlayerController
{
    /// <summary>Limits where swipes may begin; forwarded to the swipe controller beside this one.</summary>
    public void SetSwipeArea(SwipeArea swipeArea) => GetComponentInChildren<SwipeController>(includeInactive: true)?.SetSwipeArea(swipeArea);

    /// <summary>Forgets the area, but only when it is the one remembered.</summary>
    public void ClearSwipeArea(SwipeArea swipeArea) => GetComponentInChildren<SwipeController>(includeInactive: true)?.ClearSwipeArea(swipeArea);
}
