using BenchmarkDotNet.Attributes;
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.Host;
using Cratebeat.Level;
using Cratebeat.Music;

namespace Cratebeat.Bench;

/// <summary>
/// The whole game headless on the busiest board there can be: a target on every cell with a crate on it (the player on
/// the first), so every column sounds sixteen notes each step. One second of play (60 frames: update, sequencer, notes, the offline mix) and one
/// frame's gathering of the board's draws (every sprite's world placement read). Divide the first by 60 for a
/// frame. It should allocate nothing, and no note should go unplayed for want of a voice.
/// </summary>
[MemoryDiagnoser]
public class FullBoardBenchmark
{
    private string m_dir = "";
    private Runtime m_runtime = null!;
    private readonly DrawQueue m_queue = new();
    private readonly List<Renderer> m_scratch = new();
    private long m_frames;
    private int m_warnings;

    /// <summary>
    /// Ground, a target and a crate on it on every cell; a level needs its player, who stands on the first cell's
    /// target in place of its crate and never moves (that target still rings, so every cell sounds).
    /// </summary>
    public static LevelData FullBoard()
    {
        var level = new LevelData { AssetName = "FullBoard", m_name = "FullBoard", m_bpm = 120 };
        for (int i = 0; i < LevelData.CELL_COUNT; i++)
        {
            var cell = level.LevelObjects![i];
            cell.Add(new LevelObjectData(LevelObjectData.Type.Ground));
            cell.Add(new TargetLevelObjectData());
            cell.Add(i == 0 ? new LevelObjectData(LevelObjectData.Type.Player) : new CrateLevelObjectData());
        }
        return level;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_dir);
        string file = Path.Combine(m_dir, "FullBoard.json");
        File.WriteAllText(file, LevelFile.Write(FullBoard()));
        Log.AddSink((channel, line) => { if (channel != Log.Channel.Info) m_warnings++; });
        if (!Cratebeat.Core.GameOptions.TryParse(new[] { "--headless", "--level-file", file, "--data-dir", m_dir }, out var options, out string error))
            throw new InvalidOperationException(error);
        Preferences.OpenFolder(m_dir);
        var host = new GameHost(options);
        m_runtime = host.Runtime;
        Content.ContentRegistry.RegisterAll(m_runtime);
        m_runtime.Scenes.SetActiveScene(m_runtime.Scenes.LoadNow(Boot.STARTUP_SCENE));
        // Start-up, the reveal and the countdown, then two sweeps so every pool and list has reached its size.
        for (int i = 0; i < 60 * 30 && !(LevelController.Instance?.HasGameStarted ?? false); i++) Step();
        // A board the game refused would measure the menus instead: say so rather than report a figure.
        if (!(LevelController.Instance?.HasGameStarted ?? false))
            throw new InvalidOperationException("The full board never started; its figures would measure nothing");
        for (int i = 0; i < 2 * 60 * 2; i++) Step();
        m_warnings = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// most sources in use at once: {SoundPlayer.Instance?.MaxActiveSources} of {SoundPlayer.Instance?.PoolSize}; warnings while measured: {m_warnings}");
        try { Directory.Delete(m_dir, recursive: true); } catch (IOException) { }
    }

    private void Step()
    {
        m_frames++;
        m_runtime.Step(GameHost.HEADLESS_DELTA, m_frames * (double)GameHost.HEADLESS_DELTA);
    }

    [Benchmark]
    public void OneSecondOfPlay()
    {
        for (int i = 0; i < 60; i++) Step();
    }

    [Benchmark]
    public int GatherTheBoardsDraws()
    {
        m_queue.Clear();
        Renderer.SubmitAll(m_runtime, m_queue, m_scratch);
        return m_queue.BuildBatches();
    }
}
