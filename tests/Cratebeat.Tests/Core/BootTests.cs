/*
 * Drives Boot through start-up on a hand-stepped headless runtime and checks what it logs, which
 * singletons it makes, when it calls back and when it declines to run. Most tests add a Boot
 * through the BootHarness and then advance frames themselves, so start-up moves on only as far as
 * a test steps it. The assertions read the log capture and the static Boot and service instances.
 * The last two tests call static entry points directly: one reports unhandled exceptions, the
 * other applies a level named on the command line.
 */
using Cratebeat.Core;
using Cratebeat.Engine;
using Xunit;

namespace Cratebeat.Tests.Core;

public sealed class BootTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so no two cases share a
    /// runtime or a log capture.
    /// </summary>
    private readonly BootHarness m_h = new();

    public void Dispose() => m_h.Dispose();

    [Fact]
    public void Start_up_logs_its_lines_in_order_and_makes_one_singleton_per_frame_in_the_table_order()
    {
        // No frame is stepped before the log is read, so these lines must be written inside
        // AddBoot itself.
        var boot = m_h.AddBoot();
        Assert.Equal(new[]
        {
            "[INFO] Starting up..",
            "[INFO] Build is FINAL",
            "[INFO] Graphics device is '" + Platform.GraphicsDeviceName + "'",
            "[INFO] Graphics device id is '" + Platform.GraphicsDeviceId + "'",
            "[INFO] Graphics device vendor id is '" + Platform.GraphicsDeviceVendorId + "'",
        }, m_h.Log.Infos.Take(5));

        // Frame on which each service first appeared.
        var firstSeen = new Dictionary<string, int>();
        // TryAdd keeps the first frame number stored for a service, so calling this again on later
        // frames changes nothing.
        void Look()
        {
            if (EventManager.Instance != null) firstSeen.TryAdd("EventManager", m_h.Frames);
            if (FrameRoutineManager.Instance != null) firstSeen.TryAdd("FrameRoutineManager", m_h.Frames);
            if (SaveController.Instance != null) firstSeen.TryAdd("SaveController", m_h.Frames);
        }
        // One look is needed before any step, while Frames is still 0; otherwise EventManager
        // would be recorded for frame 1.
        Look();
        // The limit of 100 frames turns a start-up that stalls into a failed assertion below
        // instead of an endless loop.
        while (!boot.Initialised && m_h.Frames < 100) { m_h.Step(); Look(); }

        Assert.True(boot.Initialised);
        Assert.Equal(0, firstSeen["EventManager"]); // the routine runs at once up to its first wait
        Assert.Equal(1, firstSeen["FrameRoutineManager"]);
        // These numbers depend on the order of the rows in StartupOrder: a row put in ahead of
        // SaveController can be expected to move its frame.
        Assert.Equal(5, firstSeen["SaveController"]);
        Assert.True(m_h.Frames >= Boot.StartupOrder.Length, "start-up should take a frame per row");

        // The services are children of the boot object, so comparing the child names with the
        // table's names shows the order they were made in and that none is missing or extra.
        var children = new List<string>();
        for (int i = 0; i < boot.Transform.ChildCount; i++) children.Add(boot.Transform.GetChild(i).SceneObject.Name);
        var made = new List<string>();
        foreach (var row in Boot.StartupOrder) made.Add(row.Name);
        Assert.Equal(made, children);
        Assert.True(m_h.Runtime.Scenes.IsLoaded(Boot.HUD_SCENE));
        Assert.Empty(m_h.Log.Errors);
    }

    [Fact]
    public void Stored_callbacks_run_in_order_before_the_broadcast_and_later_ones_run_at_once()
    {
        var order = new List<string>();
        var boot = m_h.AddBoot();
        // Kept in a variable because removal needs an equal delegate; the same lambda written out
        // a second time would not match.
        Action second = () => order.Add("second");
        Boot.AddSystemInitialisedCallback(() =>
        {
            order.Add("first");
            // Added while the stored ones run: start-up is already over, so it runs now, inside the call.
            Boot.AddSystemInitialisedCallback(() => order.Add("nested"));
            order.Add("first done");
        });
        Boot.AddSystemInitialisedCallback(second);
        Boot.AddSystemInitialisedCallback(second);
        Boot.RemoveSystemInitialisedCallback(second); // one of the two goes
        // Registering from the last stored callback is still early enough to hear
        // SystemInitialised, which proves that the broadcast comes after the stored callbacks.
        Boot.AddSystemInitialisedCallback(() =>
            EventManager.Instance!.RegisterEventCallback(EventManager.Event.SystemInitialised, _ => order.Add("broadcast")));
        Assert.Empty(order);

        m_h.StepUntilInitialised();
        Assert.Equal(new[] { "first", "nested", "first done", "second", "broadcast" }, order);

        order.Clear();
        Boot.AddSystemInitialisedCallback(() => order.Add("late"));
        Assert.Equal(new[] { "late" }, order); // ran inside the call
        // Three more frames would reveal a callback that had been both run at once and stored for
        // later.
        m_h.Step(3);
        Assert.Equal(new[] { "late" }, order); // and was not kept
        Assert.True(boot.Initialised);
    }

    [Fact]
    public void A_callback_asked_for_before_boot_exists_waits_for_the_end_of_start_up()
    {
        int runs = 0;
        // No Boot instance exists yet, so the callback has to be held statically until one
        // finishes starting up.
        Boot.AddSystemInitialisedCallback(() => runs++);
        m_h.AddBoot();
        Assert.Equal(0, runs);
        m_h.StepUntilInitialised();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_boot_that_is_not_set_for_the_platform_does_nothing()
    {
        var boot = m_h.AddBoot(mobile: false);
        bool ran = false;
        Boot.AddSystemInitialisedCallback(() => ran = true);
        m_h.Step(40);
        Assert.False(boot.Initialised);
        Assert.False(ran);
        // The instances are static, so null here also shows that no service of an earlier test is
        // still reachable.
        Assert.Null(EventManager.Instance);
        Assert.Null(SaveController.Instance);
        Assert.False(m_h.Runtime.Scenes.IsLoaded(Boot.HUD_SCENE));
        Assert.Empty(m_h.Log.Infos);
    }

    [Fact]
    public void A_second_boot_removes_itself_silently_and_a_second_singleton_says_so()
    {
        var first = m_h.AddBoot();
        m_h.StepUntilInitialised();
        // Drops the lines of the first start-up, so that an empty log below means the second Boot
        // wrote nothing.
        m_h.Log.Clear();

        var second = m_h.AddBoot();
        m_h.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, Boot.Instance);
        Assert.Empty(m_h.Log.Lines);

        var bus = EventManager.Instance;
        // Unlike a second Boot, a second EventManager logs an error as it goes; in both cases the
        // first instance stays in place.
        var extra = SceneObject.Create("Extra").AddComponent<EventManager>();
        m_h.Step();
        Assert.True(extra.IsDestroyed);
        Assert.Same(bus, EventManager.Instance);
        Assert.Equal(new[] { "EventManager instance already exists" }, m_h.Log.Errors);
    }

    [Fact]
    public void Unhandled_exceptions_are_written_as_plain_lines()
    {
        Boot.LogUnhandled(new InvalidOperationException("boom"));
        Boot.LogUnhandled(null);
        Boot.LogUnhandled("not an exception");
        var lines = m_h.Log.Infos;
        Assert.Equal("UnhandledException:", lines[0]);
        Assert.Equal("boom", lines[1]);
        // Index 2 is left unchecked as part of the first report. The reports for null and for the
        // string take two lines each, hence the start at index 3.
        Assert.Equal(new[] { "UnhandledException:", "Exception object is null", "UnhandledException:", "Exception object is null" }, lines.Skip(3));
    }

    [Theory]
    [InlineData("--level", "NoSuchLevel", "Level 'Levels/NoSuchLevel' does not exist")]
    [InlineData("--level-file", "/no/such/dir/mine.json", "the file does not exist")]
    [InlineData("--level-file", "crowd", "cannot be played: it has 3 players")]
    [InlineData("--level-file", "empty", "cannot be played: it has no player")]
    public void A_level_named_on_the_command_line_that_cannot_be_played_ends_a_windowed_run_with_the_usage_code_too(string option, string value, string error)
    {
        string dir = Path.Combine(Path.GetTempPath(), "cratebeat-startlevel-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // "crowd" and "empty" are markers, not paths: each is swapped for the path of a level
            // file written here with 3 players or none.
            if (value is "crowd" or "empty")
            {
                var level = new Cratebeat.Level.LevelData { m_name = value };
                for (int i = 0; i < (value == "crowd" ? 3 : 0); i++)
                    level.GetLevelObjects(i, 0)!.Add(new Cratebeat.Level.LevelObjectData(Cratebeat.Level.LevelObjectData.Type.Player));
                value = Path.Combine(dir, value + ".json");
                File.WriteAllText(value, Cratebeat.Level.LevelFile.Write(level));
            }
            // Loaders and cache are static, so the content loader is put in place and the cache
            // emptied before a level is looked up by name.
            Resources.RegisterLoader(Cratebeat.Level.LevelFile.FOLDER, Cratebeat.Level.LevelFile.LoadFromContent);
            Resources.ClearCache();
            // No --headless: the options of a run in a window, whose start-up is configured here without one.
            Assert.True(Cratebeat.Core.GameOptions.TryParse(new[] { option, value }, out var options, out string parseError), parseError);
            var host = new Cratebeat.Engine.Host.GameHost(options);
            // With mobile false this Boot never starts up, so the state and the single error
            // checked below can come only from Configure.
            var boot = m_h.AddBoot(mobile: false);
            StartLevel.Configure(boot, options, host);
            Assert.Equal(Cratebeat.Engine.Host.GameHost.EXIT_USAGE, host.QuitCode);
            Assert.Equal(GameStateManager.GameState.Boot, boot.m_initialGameState);
            Assert.Contains(error, Assert.Single(m_h.Log.Errors));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
