namespace Cratebeat.Board;

/// <summary>
/// Where the player controller reads the direction the player asks for. It reads <see cref="LastSwipe"/> before
/// and after <see cref="ManualUpdate"/> in the same frame; a change means a new swipe began, a direction that
/// stays means it is held.
/// </summary>
public interface IInputController
{
    /// <summary>The current direction; None when there is none.</summary>
    PlayerController.Direction LastSwipe { get; set; }

    /// <summary>Forgets the current direction; a held finger or key must be lifted and put down again.</summary>
    void Reset();

    /// <summary>Reads this frame's input. Called once per frame while player input is allowed.</summary>
    void ManualUpdate();

    /// <summary>A second per-frame hook for controllers that track a held key.</summary>
    void ManualUpdateCurrentlyDown();

    /// <summary>
    /// Takes the oldest press of a direction button (a key, a d-pad) not yet taken. Every press makes one move or
    /// one refusal, even one let go before its turn. A swipe is no press: it is read through <see cref="LastSwipe"/>.
    /// </summary>
    bool TakePress(out PlayerController.Direction direction)
    {
        direction = PlayerController.Direction.None;
        return false;
    }

    /// <summary>
    /// True while the player holds a rewind key, which does what holding the undo control does. Read at any time,
    /// also while player input is shut (a rewind shuts it). A touch screen has no such key.
    /// </summary>
    bool RewindHeld => false;
}
