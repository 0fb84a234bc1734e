namespace Cratebeat.Engine;

/// <summary>A scene load or unload in progress; routines yield it to wait.</summary>
public sealed class SceneOperation : IWaitable
{
    internal SceneOperation(string sceneName, bool load) { SceneName = sceneName; IsLoad = load; }
    public string SceneName { get; }
    public bool IsLoad { get; }
    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }
    /// <summary>Runs once when the operation finishes.</summary>
    public event Action<SceneOperation>? Completed;
    internal void Complete() { IsDone = true; Completed?.Invoke(this); }
}
