/*
 * Names a touch's state for one poll.
 */
namespace Cratebeat.Engine.Input;

/// <summary>
/// Ended and Cancelled touches are dropped at the next poll.
/// </summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Cancelled }
