using Cratebeat.Engine;
using Cratebeat.Engine.Host;
using Cratebeat.Engine.Input;

namespace Cratebeat.Core;

/// <summary>
/// The desktop's way out of a place with nothing above it to go back to: Escape ends the game. Only a press that
/// begins while this place is open counts, so the Escape that left a level does not quit as well.
/// </summary>
public sealed class QuitKey : Component
{
    public const Key QUIT_KEY = Key.Escape;

    protected internal override void Tick()
    {
        if (Input.GetKeyDown(QUIT_KEY)) GameHost.Current?.RequestQuit(GameHost.EXIT_OK);
    }
}
