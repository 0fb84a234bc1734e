using Cratebeat.Engine;

namespace Cratebeat.Tests.Core;

/// <summary>Collects every log line written while it lives; channel kept so tests can tell errors from notes.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<(Log.Channel Channel, string Text)> Lines = new();

    public LogCapture()
    {
        Log.ClearSinks();
        Log.AddSink((c, t) => { lock (Lines) Lines.Add((c, t)); });
    }

    public List<string> Errors => Lines.Where(l => l.Channel == Log.Channel.Error).Select(l => l.Text).ToList();
    public List<string> Warnings => Lines.Where(l => l.Channel == Log.Channel.Warning).Select(l => l.Text).ToList();
    public List<string> Infos => Lines.Where(l => l.Channel == Log.Channel.Info).Select(l => l.Text).ToList();

    public void Clear() => Lines.Clear();

    public void Dispose() => Log.ClearSinks();
}
