/*
 * Stages of a touch, as Touch.Phase carries them.
 */
namespace Cratebeat.Engine.InputDevices;

/// <summary>
/// Began is 0, so a default Touch reads as Began.
/// </summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Cancelled }
