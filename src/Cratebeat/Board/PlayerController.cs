using Cratebeat.Core;

namespace Cratebeat.Board;

/// <summary>
/// Turns the current swipe into one move of every player at once, times it, counts it and refuses blocked moves.
/// </summary>
public sealed partial class PlayerController : Singleton<PlayerController>
{
}
