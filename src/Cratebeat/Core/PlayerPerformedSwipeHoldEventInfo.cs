/*
 * Marks a swipe-hold event with no data of its own, so one shared instance suffices.
 */
namespace Cratebeat.Core;

public sealed class PlayerPerformedSwipeHoldEventInfo : EventManager.EventInfo
{
    public static readonly PlayerPerformedSwipeHoldEventInfo Instance = new();
}
