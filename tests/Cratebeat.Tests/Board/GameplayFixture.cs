using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Host;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Level;
using Cratebeat.Board.Solving;
using LevelTool;

namespace Cratebeat.Tests.Board;

/// <summary>
/// The real game, headless, on a fixed 60 frames a second: the start-up scene makes every service, then a level
/// is opened the way level select opens one. Input comes from a scripted source polled once a frame.
/// </summary>
internal sealed class GameplayFixture : IDisposable
{
    public const float DT = GameHost.HEADLESS_DELTA;

    public readonly Runtime Runtime;
    public readonly ScriptedInputSource Input;
    public readonly List<string> Log = new();
    public readonly List<EventManager.Event> Events = new();
    private readonly Action<global::Cratebeat.Engine.Log.Channel, string> m_sink;
    private long m_frames;

    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-play-" + Guid.NewGuid().ToString("N"));

    /// <summary>Starts the game straight into <paramref name="level"/>, as --level-file does.</summary>
    public GameplayFixture(LevelData level, bool waitForInput = true)
    {
        m_sink = (c, line) => Log.Add(c + ": " + line);
        global::Cratebeat.Engine.Log.AddSink(m_sink);
        Preferences.Open(null);
        Directory.CreateDirectory(m_dir);
        string file = Path.Combine(m_dir, "Fixture.json");
        File.WriteAllText(file, LevelFile.Write(level));
        if (!Cratebeat.Core.GameOptions.TryParse(new[] { "--headless", "--level-file", file }, out var options, out string error))
            throw new InvalidOperationException(error);
        // The host is made, not run: start-up reads its options, and the frames are stepped here.
        Host = new GameHost(options);
        Runtime = Host.Runtime;
        Input = new ScriptedInputSource();
        global::Cratebeat.Engine.InputDevices.Input.SetSource(Input);
        global::Cratebeat.Content.ContentRegistry.RegisterAll(Runtime);
        Runtime.Scenes.SetActiveScene(Runtime.Scenes.LoadNow(Boot.STARTUP_SCENE));
        StepUntil(() => Boot.IsSystemInitialised, 600);
        foreach (EventManager.Event e in Enum.GetValues<EventManager.Event>())
        {
            var ev = e;
            EventManager.Instance!.RegisterEventCallback(ev, _ => Events.Add(ev));
        }
        if (waitForInput) StepUntil(() => Players.AcceptsInput, 60 * 30);
    }

    public readonly GameHost Host;

    public void Dispose()
    {
        try { Directory.Delete(m_dir, recursive: true); } catch (IOException) { }
        global::Cratebeat.Engine.Log.RemoveSink(m_sink);
        global::Cratebeat.Engine.InputDevices.Input.SetSource(new NullInputSource());
    }

    public LevelController Level => LevelController.Instance!;
    public PlayerController Players => PlayerController.Instance!;
    public RuntimeLevel Grid => Level.RuntimeLevel!;

    public static LevelData Parse(string header, params string[] rows) =>
        LevelAsset.ToLevelData(Notation.Parse(header + "\nboard:\n" + string.Join('\n', rows), "Fixture"));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            global::Cratebeat.Engine.InputDevices.Input.Poll();
            m_frames++;
            Runtime.Step(DT, m_frames * (double)DT);
        }
    }

    public int StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"condition not met within {maxFrames} frames");
    }

    /// <summary>Presses an arrow key for one frame and runs until that move (or its refusal) is over.</summary>
    public void Tap(char move)
    {
        Input.Press(MovePlayer.KeyFor(move), 1);
        Step(2);
        StepUntil(() => !Players.MoveIsSetup, 120);
    }

    public void Play(string moves)
    {
        foreach (char m in moves) Tap(m);
    }

    public int CountEvents(EventManager.Event e) => Events.Count(x => x == e);

    public Vector2I PlayerCell(int i) => Players.GetPlayer(i).Position;

    public List<Vector2I> CrateCells()
    {
        var cells = new List<Vector2I>();
        for (int i = 0; i < LevelData.CELL_COUNT; i++)
            foreach (var o in Grid.GetObjects(i))
                if (o is CrateLevelObject) cells.Add(Vector2I.FromIndex(i));
        return cells;
    }
}
