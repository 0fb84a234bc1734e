namespace Cratebeat.Engine.Host;

/// <summary>
/// A piece of the game that lives as long as the host: the renderer, the audio device, the move player.
/// Each frame: input poll, every module's <see cref="OnBeforeFrame"/>, the runtime's step, every module's
/// <see cref="OnAfterFrame"/> (where the renderer draws).
/// </summary>
public interface IHostModule
{
    /// <summary>After the window opened (when there is one) and content registered, before the first scene loads.</summary>
    void OnHostStarted(GameHost host);
    void OnBeforeFrame();
    void OnAfterFrame();
    /// <summary>After the last frame, in reverse order of adding, before preferences are saved and the window closes.</summary>
    void OnHostStopping();
}
