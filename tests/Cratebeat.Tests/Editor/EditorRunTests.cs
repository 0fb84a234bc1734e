using Cratebeat.Board;
using Cratebeat.Editor;
using Cratebeat.Engine;
using Cratebeat.Engine.Host;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Level;
using Xunit;

namespace Cratebeat.Tests.Editor;

/// <summary>
/// Whole headless runs of the game with the editor open from the command line: a level drawn with the keys alone,
/// saved, and then played from its file.
/// </summary>
public sealed class EditorRunTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-editor-run-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> m_errors = new();
    private readonly Action<Log.Channel, string> m_sink;
    private readonly global::Cratebeat.Engine.UI.ITextMeasure? m_metrics = global::Cratebeat.Engine.UI.Text.Metrics;
    private readonly global::Cratebeat.Engine.Localisation.Localiser? m_localiser = global::Cratebeat.Engine.Localisation.Localiser.Current;

    public EditorRunTests()
    {
        m_sink = (c, line) => { if (c == Log.Channel.Error) m_errors.Add(line); };
        Log.AddSink(m_sink);
    }

    public void Dispose()
    {
        global::Cratebeat.Engine.UI.Text.Metrics = m_metrics!;
        global::Cratebeat.Engine.Localisation.Localiser.Current = m_localiser!;
        Log.RemoveSink(m_sink);
        Preferences.Open(null);
        LevelEditorMenuScreen.PendingEditPath = null;
        try { Directory.Delete(m_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Presses keys through the headless input: a number waits that many frames, "Ctrl+S" holds Control with S.</summary>
    private sealed class Keys : IHostModule
    {
        private readonly Queue<string> m_items;
        private GameHost? m_host;
        private int m_wait;
        public Keys(string script) { m_items = new Queue<string>(script.Split(' ', StringSplitOptions.RemoveEmptyEntries)); }
        public bool Done => m_items.Count == 0 && m_wait == 0;
        public void OnHostStarted(GameHost host) => m_host = host;
        public void OnAfterFrame() { }
        public void OnHostStopping() { }
        public void OnBeforeFrame()
        {
            if (m_wait > 0) { m_wait--; return; }
            if (m_items.Count == 0) { m_host!.RequestQuit(GameHost.EXIT_OK); return; }
            var input = m_host!.ScriptedInput!;
            string item = m_items.Dequeue();
            if (int.TryParse(item, out int frames)) { m_wait = frames; return; }
            var keys = item.Split('+').Select(k => k == "Ctrl" ? Key.Control : Enum.Parse<Key>(k)).ToArray();
            // Held for two frames, let go together, then a frame's rest before the next.
            input.After(0, s => { foreach (var k in keys) s.Hold(k); });
            input.After(2, s => { foreach (var k in keys) s.Release(k); });
            m_wait = 3;
        }
    }

    /// <summary>The shipped translations, as the game's interface module loads them (put back by Dispose).</summary>
    private static global::Cratebeat.Engine.Localisation.Localiser UseTranslations()
    {
        var lib = new global::Cratebeat.Engine.Localisation.Localiser();
        Assert.True(lib.LoadFolder(Path.Combine(Resources.ContentRoot, global::Cratebeat.Engine.Localisation.Localiser.FOLDER)) > 0);
        global::Cratebeat.Engine.Localisation.Localiser.Current = lib;
        return lib;
    }

    private (string Summary, int Code) Run(IHostModule? extra, params string[] args)
    {
        var all = new List<string> { "--headless", "--data-dir", m_dir };
        all.AddRange(args);
        if (!all.Contains("--frames") && !all.Contains("--play")) all.AddRange(new[] { "--frames", "5000" });
        Assert.True(Cratebeat.Core.GameOptions.TryParse(all, out var options, out string error), error);
        var host = new GameHost(options, global::Cratebeat.Content.ContentRegistry.RegisterAll);
        host.AddModule(new global::Cratebeat.Engine.Audio.AudioModule());
        if (extra != null) host.AddModule(extra);
        var script = global::Cratebeat.Core.KeyScriptPlayer.FromOptions(options);
        if (script != null) host.AddModule(script);
        var moves = MovePlayer.FromOptions(options);
        if (moves != null) host.AddModule(moves);
        int code = host.Run();
        return (host.BuildSummary(), code);
    }

    [Fact]
    public void A_level_drawn_with_the_keys_is_saved_to_the_file_named_and_plays_from_it()
    {
        string file = Path.Combine(m_dir, "new.json");
        var keys = new Keys("120 Digit1 Space Right Space Right Space Right Space Digit2 Left Left Left Space Digit4 Right Space Digit3 Right Right Space Ctrl+S 60");
        Run(keys, "--edit", file);
        Assert.True(keys.Done, "the key script ran out of frames");
        Assert.Empty(m_errors);
        var level = LevelFile.LoadFile(file);
        Assert.NotNull(level);
        Assert.Empty(LevelValidity.Check(level!));
        Assert.Equal(new[] { "@$-." }, EditorBoards.Draw(level!, 4, 1));

        var (summary, code) = Run(null, "--level-file", file, "--play", "RR");
        Assert.Equal(GameHost.EXIT_OK, code);
        Assert.Contains("complete=true", summary);
        Assert.Contains("moves=2", summary);
    }

    [Fact]
    public void While_the_editor_is_shown_targets_sound_complete_and_beat_blocks_play_their_drums()
    {
        // An empty target, a beat target without its block and a beat block off any target: in play these sound
        // the empty target's note, the waiting tick and the off-target beat.
        var level = EditorBoards.Make("@$-.", "---x", "--BP");
        Directory.CreateDirectory(m_dir);
        string file = Path.Combine(m_dir, "sound.json");
        File.WriteAllText(file, LevelFile.Write(level));
        string wav = Path.Combine(m_dir, "sound.wav");
        Run(null, "--edit", file, "--frames", "600", "--record-audio", wav);
        // Clips are named voicing/kind/row.
        var kinds = File.ReadAllLines(wav + ".voices.csv").Skip(1).Select(l => l.Split(',')[1].Split('/')).Where(p => p.Length == 3).Select(p => p[1]).ToList();
        Assert.Contains("Goal", kinds);
        Assert.Contains("Drum", kinds);
        Assert.Contains("Crate", kinds);
        Assert.DoesNotContain("Target", kinds);
        Assert.DoesNotContain("BeatTarget", kinds);
        Assert.DoesNotContain("BeatOffTarget", kinds);
    }

    /// <summary>Opens "My levels" from the menus and plays one of the player's levels from there.</summary>
    private sealed class PlayMine : IHostModule
    {
        private readonly string m_file;
        private GameHost? m_host;
        public bool Asked;
        public string? Completed;
        public PlayMine(string file) { m_file = file; }
        public void OnHostStarted(GameHost host) => m_host = host;
        public void OnBeforeFrame() { }
        public void OnHostStopping() { }
        public void OnAfterFrame()
        {
            if (LevelController.Instance is { GameIsOver: true, LevelData: { } done }) Completed ??= done.AssetName;
            var menus = global::Cratebeat.UI.MenuManager.Instance;
            if (menus == null || menus.IsAnimating || Asked) return;
            if (menus.CurrentScreen?.SceneObject.Name == global::Cratebeat.UI.MenuNames.MAIN_MENU) menus.ChangeMenu(UserLevelsMenuScreen.NAME);
            else if (menus.CurrentScreen is UserLevelsMenuScreen mine && mine.RowCount == 1)
            {
                mine.Play(m_file);
                Asked = true;
            }
        }
    }

    [Fact]
    public void A_level_of_the_players_own_plays_from_my_levels_and_earns_no_stars()
    {
        var store = new UserLevelStore(m_dir);
        var level = EditorBoards.Make("@$-.");
        level.m_name = "Mine";
        level.AssetName = "Mine";
        level.m_parMoves = 2;
        level.m_parSequencerLoops = 1;
        Assert.True(store.Save(level));
        var mine = new PlayMine("Mine");
        var (summary, _) = Run(mine, "--scene", "LevelSelect", "--play", "RR", "--frames", "1500");
        Assert.True(mine.Asked, "My levels never listed the level");
        Assert.Contains("complete=true", summary);
        Assert.Equal("Mine", mine.Completed);
        // Finished within both pars, and still not a single star.
        Assert.Equal(0, Preferences.GetInt(global::Cratebeat.Core.SaveController.Keys.TotalStars.ToString(), 0));
        Assert.Empty(m_errors);
    }

    /// <summary>What the editor holds when the run ends.</summary>
    private sealed class EditorAtEnd : IHostModule
    {
        public string? Level;
        public bool CanUndo;
        public string[] Row = Array.Empty<string>();
        public string? Played;
        public int ParMoves = -1, ParLoops = -1;
        public bool PlayDim, CheckDim;
        public string HintLine = "";
        public float PlayPanelAlpha = -1f;
        public string StatusLine = "";
        public void OnHostStarted(GameHost host) { }
        public void OnBeforeFrame() { }
        public void OnAfterFrame()
        {
            if (LevelController.Instance is { HasGameStarted: true, LevelData: { } playing }) Played ??= playing.AssetName;
        }
        public void OnHostStopping()
        {
            if (global::Cratebeat.UI.MenuManager.Instance?.CurrentScreen is not LevelEditorMenuScreen { Session: { } session } screen) return;
            PlayDim = screen.m_playButton?.SceneObject.GetComponent<LevelEditorFlash>()?.IsDim ?? false;
            CheckDim = screen.m_checkButton?.SceneObject.GetComponent<LevelEditorFlash>()?.IsDim ?? false;
            PlayPanelAlpha = screen.m_playButton?.TargetGraphic?.Colour.A ?? -1f;
            if (screen.m_hintText is { SceneObject.ActiveSelf: true } hint) HintLine = hint.Value;
            StatusLine = screen.m_statusText?.Value ?? "";
            Level = session.Data.AssetName;
            CanUndo = session.CanUndo;
            Row = EditorBoards.Draw(session.Data, 4, 3);
            ParMoves = session.Data.m_parMoves;
            ParLoops = session.Data.m_parSequencerLoops;
        }
    }

    [Fact]
    public void Escape_in_a_play_test_comes_back_to_the_editor_on_the_same_level_with_its_history()
    {
        Directory.CreateDirectory(m_dir);
        string file = Path.Combine(m_dir, "tune.json");
        File.WriteAllText(file, LevelFile.Write(EditorBoards.Make("@$-.", "----")));
        var end = new EditorAtEnd();
        // A crate drawn at the start of the second row, then P to play, Escape in the level.
        Run(end, "--edit", file, "--keys", "150 Digit4 Down Space 10 P 400 Escape 300");
        Assert.Equal("tune", end.Played);
        // The editor is the screen shown at the end, on the level it had.
        Assert.Equal("tune", end.Level);
        Assert.True(end.CanUndo);
        Assert.Equal(new[] { "@$-.", "$---", "    " }, end.Row);
        // The crate tool is still chosen, its hint on the line as before the play-test.
        Assert.False(string.IsNullOrEmpty(end.HintLine));
        // The play-test played the level as it was saved, crate and all.
        Assert.Equal(new[] { "@$-.", "$---", "    " }, EditorBoards.Draw(LevelFile.LoadFile(file)!, 4, 3));
    }

    [Theory]
    // Empty pars are filled from the proof: the fewest moves, and the loops those take at a move a beat.
    [InlineData(0, 0, 2, 1)]
    // Pars the player set are kept.
    [InlineData(5, 3, 5, 3)]
    public void Check_proves_the_level_and_fills_only_the_empty_pars(int parMoves, int parLoops, int expectMoves, int expectLoops)
    {
        Directory.CreateDirectory(m_dir);
        string file = Path.Combine(m_dir, "pars.json");
        var level = EditorBoards.Make("@$-.");
        level.m_parMoves = parMoves;
        level.m_parSequencerLoops = parLoops;
        File.WriteAllText(file, LevelFile.Write(level));
        var end = new EditorAtEnd();
        var loc = UseTranslations();
        Run(end, "--edit", file, "--keys", "150 C 120");
        Assert.Equal(expectMoves, end.ParMoves);
        Assert.Equal(expectLoops, end.ParLoops);
        // Filling them is a step of its own, undone like any other.
        Assert.Equal(parMoves == 0, end.CanUndo);
        // The status line gives the proof's answer, also after the pars it filled changed the level.
        Assert.Equal(loc.Format("LevelEditor/Check/Solved", 2), end.StatusLine);
    }

    [Theory]
    // A new level has no player yet: Test play and Check look off, the play button's accent panel too.
    [InlineData("60", true)]
    // The same level once drawn with the keys is playable: both look ready.
    [InlineData("120 Digit1 Space Right Space Right Space Right Space Digit2 Left Left Left Space Digit4 Right Space Digit3 Right Right Space 30", false)]
    public void Test_play_and_check_look_off_exactly_while_the_level_cannot_be_played(string keys, bool draft)
    {
        var end = new EditorAtEnd();
        var loc = UseTranslations();
        Run(end, "--edit", Path.Combine(m_dir, "dim.json"), "--keys", keys);
        Assert.Equal(draft, end.PlayDim);
        Assert.Equal(draft, end.CheckDim);
        if (draft) Assert.InRange(end.PlayPanelAlpha, 0f, 0.6f);
        else Assert.Equal(1f, end.PlayPanelAlpha);
        // The status line follows the edits: what the new level still needs, then that it can be played.
        string playable = loc.Translate("LevelEditor/Status/Playable")!;
        Assert.False(string.IsNullOrEmpty(end.StatusLine));
        Assert.DoesNotContain(global::Cratebeat.Engine.Localisation.LocalisedLabel.MISSING, end.StatusLine);
        Assert.Equal(draft, end.StatusLine != playable);
    }
}
