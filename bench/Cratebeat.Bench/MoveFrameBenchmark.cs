using BenchmarkDotNet.Attributes;
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Host;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Level;

namespace Cratebeat.Bench;

/// <summary>
/// The whole game headless while the player pushes a crate over a target and back with the arrow keys: every
/// frame sets up, animates or ends a move with the sequencer, notes and pulses running. Moves should allocate
/// nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class MoveFrameBenchmark
{
    private Runtime m_runtime = null!;
    private ScriptedInputSource m_input = null!;
    private long m_frames;
    private string m_dir = "";

    [GlobalSetup]
    public void Setup()
    {
        Preferences.Open(null);
        m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_dir);
        // Three open rows; the crate is pushed right, the player walks round it, pushes it back and walks home,
        // so every round ends on the board it started from and the level is never won.
        var level = new LevelData { AssetName = "Bench", m_name = "Bench", m_bpm = 120f };
        for (int x = 0; x < 12; x++)
            for (int y = 0; y < 3; y++) level.GetLevelObjects(x, y)!.Add(new LevelObjectData(LevelObjectData.Type.Ground));
        level.GetLevelObjects(4, 1)!.Add(new LevelObjectData(LevelObjectData.Type.Player));
        level.GetLevelObjects(5, 1)!.Add(new CrateLevelObjectData());
        level.GetLevelObjects(6, 1)!.Add(new TargetLevelObjectData());
        level.GetLevelObjects(11, 0)!.Add(new TargetLevelObjectData()); // no crate ever gets here
        string file = Path.Combine(m_dir, "Bench.json");
        File.WriteAllText(file, LevelFile.Write(level));
        Cratebeat.Core.GameOptions.TryParse(new[] { "--headless", "--level-file", file }, out var options, out _);
        var host = new GameHost(options);
        m_runtime = host.Runtime;
        m_input = new ScriptedInputSource();
        Input.SetSource(m_input);
        Content.ContentRegistry.RegisterAll(m_runtime);
        m_runtime.Scenes.SetActiveScene(m_runtime.Scenes.LoadNow(Boot.STARTUP_SCENE));
        for (int i = 0; i < 60 * 30 && !(PlayerController.Instance?.AcceptsInput ?? false); i++) Step();
        if (!(PlayerController.Instance?.AcceptsInput ?? false)) throw new InvalidOperationException("the level did not start");
        // Warm every path once.
        RoundOfMoves();
        if (LevelController.Instance!.NumMoves < ROUND.Length) throw new InvalidOperationException("the keys did not move the player");
    }

    private const string ROUND = "RDRRULULLD";
    private const int FRAMES_PER_MOVE = 10;

    private void Step()
    {
        Input.Poll();
        m_frames++;
        m_runtime.Step(GameHost.HEADLESS_DELTA, m_frames * (double)GameHost.HEADLESS_DELTA);
    }

    /// <summary>One round of ten moves, a key press every ten frames (100 frames), two of them pushes.</summary>
    [Benchmark]
    public int RoundOfMoves()
    {
        for (int m = 0; m < ROUND.Length; m++)
        {
            var key = ROUND[m] switch { 'U' => Key.Up, 'D' => Key.Down, 'L' => Key.Left, _ => Key.Right };
            m_input.Hold(key);
            Step();
            m_input.Release(key);
            for (int f = 1; f < FRAMES_PER_MOVE; f++) Step();
        }
        return LevelController.Instance!.NumMoves;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }
}
