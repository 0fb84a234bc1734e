/*
 * Runs GameStateManager after a real start-up while the tests play the level controller's part, to
 * check which level or menu follows which. A typical test adds levels, calls Start, steps 100
 * frames so that the splash opens, and then uses PlayStarts and FinishLevel to send the bus events
 * of a level beginning and ending. The outcome is read from the manager's state, the loaded scenes
 * and two lists, one filled by the LoadLevel event and one by LevelHandedOver. Levels come from a
 * loader that looks in a dictionary, so they must be added before the game asks for them.
 */
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Host;
using Cratebeat.Level;
using Xunit;
using E = Cratebeat.Core.EventManager.Event;
using S = Cratebeat.Core.GameStateManager.GameState;

namespace Cratebeat.Tests.Core;

public sealed class GameStateManagerTests : IDisposable
{
    private readonly BootHarness m_h = new();
    /// <summary>
    /// Stands in for the levels folder: the key is the name that follows the folder in a resource
    /// path.
    /// </summary>
    private readonly Dictionary<string, LevelData> m_levels = new();
    /// <summary>
    /// Filled only by the hook that Start adds once start-up is over, so a level handed over during
    /// start-up is missing from it.
    /// </summary>
    private readonly List<string> m_handedOver = new();
    private readonly List<string> m_loadBroadcasts = new();

    public GameStateManagerTests()
    {
        // The cache is static, so it is emptied to keep a level loaded by another test from being
        // served under the same name.
        Resources.ClearCache();
        Resources.RegisterLoader(LevelFile.FOLDER, path =>
        {
            // Cuts off the folder and the slash after it, so "Levels/Splash" becomes "Splash".
            string name = path[(LevelFile.FOLDER.Length + 1)..];
            if (m_levels.TryGetValue(name, out var l)) return l;
            // Several tests compare this text exactly, so its wording must change together with
            // theirs.
            Log.Error("Level '{0}' does not exist", path);
            return null;
        });
        m_h.Runtime.Scenes.Register(GameStateManager.LEVEL_SELECT_SCENE, _ => SceneObject.Create("LevelSelectRoot"));
        // An empty scene is enough, as the tests only ask whether it is loaded.
        m_h.Runtime.Scenes.Register(Boot.STARTUP_SCENE, _ => { });
    }

    public void Dispose()
    {
        // The loader is registered for the whole process, so the content loader has to be put back
        // for the tests that follow.
        Resources.RegisterLoader(LevelFile.FOLDER, LevelFile.LoadFromContent);
        Resources.ClearCache();
        m_h.Dispose();
    }

    private LevelData Add(string name, string? next = null, bool splash = false, bool onboarding = false)
    {
        // The loader's key and both recorded lists use the name given here, so a successor must be
        // named by exactly the same string.
        var l = new LevelData { AssetName = name, m_name = name, m_nextLevel = next, m_splashLevel = splash, m_onboardingLevel = onboarding };
        l.GetLevelObjects(0, 0)!.Add(new LevelObjectData(LevelObjectData.Type.Player)); // a level is played by someone
        m_levels[name] = l;
        return l;
    }

    /// <summary>
    /// Returns with start-up finished but the splash not yet open, unless an initial level was
    /// given. The startup scene is loaded first because the manager is expected to unload it later.
    /// </summary>
    private GameStateManager Start(S state = S.Boot, LevelData? level = null)
    {
        m_h.Runtime.Scenes.SetActiveScene(m_h.Runtime.Scenes.LoadNow(Boot.STARTUP_SCENE));
        m_h.AddBoot(state: state, level: level);
        m_h.StepUntilInitialised();
        // These tests play the level controller's part themselves (FinishLevel, PlayStarts).
        if (Cratebeat.Board.LevelController.Instance is { } lc) SceneObject.Destroy(lc.SceneObject);
        m_h.Step();
        var gsm = GameStateManager.Instance!;
        // Both hooks are added after start-up, because the manager and the bus do not exist before
        // it.
        gsm.LevelHandedOver += l => m_handedOver.Add(l.AssetName);
        EventManager.Instance!.RegisterEventCallback(E.LoadLevel, p => m_loadBroadcasts.Add(((LevelData)p!).AssetName));
        return gsm;
    }

    /// <summary>What the level controller does when a level is over.</summary>
    private void FinishLevel()
    {
        // The answer takes several frames. Those stepped below are the blend's seconds times 60,
        // plus 5, so a blend of 0.5 would take 35.
        EventManager.Instance!.BroadcastEvent(E.ReturnToMainMenu, null);
        // Leaving the splash or the first steps lets the chosen theme blend back in first.
        m_h.Step(3 + (int)(GameStateManager.THEME_RETURN_BLEND * 60f) + 2);
    }

    /// <summary>
    /// PreGameReset is the event that turns InGame true after a level has been handed over.
    /// </summary>
    private void PlayStarts()
    {
        EventManager.Instance!.BroadcastEvent(E.PreGameReset, null);
    }

    [Fact]
    public void Start_up_waits_then_drops_the_startup_scene_and_opens_the_splash_level()
    {
        Add("Splash", splash: true);
        var gsm = Start();
        Assert.Equal(S.Boot, gsm.State);
        // Sixty frames of 1/60 s make one second, and the 40 below bring the total to 100, by
        // which time the wait is over. The other tests step 100 frames for the same reason.
        m_h.Step(60); // one second: still waiting
        Assert.Empty(m_handedOver);
        Assert.True(m_h.Runtime.Scenes.IsLoaded(Boot.STARTUP_SCENE));
        m_h.Step(40);
        Assert.False(m_h.Runtime.Scenes.IsLoaded(Boot.STARTUP_SCENE));
        Assert.Equal(new[] { "Splash" }, m_loadBroadcasts);
        Assert.Equal(new[] { "Splash" }, m_handedOver);
        Assert.False(gsm.InGame); // until the level controller resets the board
        PlayStarts();
        Assert.True(gsm.InGame);
        Assert.True(m_h.Runtime.Scenes.IsLoaded(Boot.HUD_SCENE)); // the HUD is never touched
    }

    [Fact]
    public void The_first_run_chain_runs_splash_then_onboarding_then_the_level_select()
    {
        Add("Splash", next: "Tutorial1", splash: true);
        Add("Tutorial1", next: "Tutorial2", onboarding: true);
        Add("Tutorial2", onboarding: true);
        var gsm = Start();
        m_h.Step(100);
        PlayStarts();
        FinishLevel();
        Assert.Equal(new[] { "Splash", "Tutorial1" }, m_handedOver);
        // InGame holds for Tutorial1 although no second PreGameReset was sent: moving along the
        // chain needs none.
        Assert.True(gsm.InGame);
        FinishLevel();
        FinishLevel();
        Assert.Equal(new[] { "Splash", "Tutorial1", "Tutorial2" }, m_handedOver);
        // Tutorial2 names no successor, which ends the chain here.
        Assert.Equal(S.LevelSelect, gsm.State);
        Assert.Equal("LevelSelect", m_h.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(GameStateManager.MAIN_MENU, gsm.ReturnMenu);
        Assert.Null(gsm.LastLevel); // special levels are not "the last level played"
        Assert.Empty(m_h.Log.Errors);
    }

    [Fact]
    public void Once_onboarding_is_done_the_splash_goes_straight_to_the_level_select()
    {
        Add("Splash", next: "Tutorial1", splash: true);
        Add("Tutorial1", onboarding: true);
        // Stored before Start so that it is already there whenever the game reads it. The splash
        // still names Tutorial1, which must now be ignored.
        Preferences.SetInt("OnboardingComplete", 1);
        var gsm = Start();
        m_h.Step(100);
        FinishLevel();
        Assert.Equal(new[] { "Splash" }, m_handedOver);
        Assert.Equal(S.LevelSelect, gsm.State);
        Assert.True(m_h.Runtime.Scenes.IsLoaded(GameStateManager.LEVEL_SELECT_SCENE));
    }

    /// <summary>
    /// The cases with 0 and 3 players are opened through LoadLevel, the one with 4 as the splash's
    /// successor, so both ways into a level are checked.
    /// </summary>
    [Theory]
    [InlineData(0, false, "it has no player")]
    [InlineData(3, false, "it has 3 players; a level has one or two")]
    [InlineData(4, true, "it has 4 players; a level has one or two")]
    public void A_level_without_a_player_or_with_more_than_two_is_refused_with_one_line(int players, bool fromChain, string fault)
    {
        Add("Splash", next: fromChain ? "Crowded" : null, splash: true);
        var bad = Add("Crowded");
        // Add has put one player into the level; clearing it makes the total exactly the number
        // asked for, each in a cell of its own.
        bad.GetLevelObjects(0, 0)!.Clear();
        for (int i = 0; i < players; i++) bad.GetLevelObjects(i, 1)!.Add(new LevelObjectData(LevelObjectData.Type.Player));
        var gsm = Start();
        m_h.Step(100);
        FinishLevel(); // the splash is over: on to the level select, or along the chain to the bad level
        if (!fromChain) gsm.LoadLevel(bad, "Levels");
        m_h.Step(3);

        Assert.Equal(new[] { "Splash" }, m_handedOver);
        Assert.Equal("[ERROR] Level 'Crowded' cannot be played: " + fault, Assert.Single(m_h.Log.Errors));
        Assert.Equal(S.LevelSelect, gsm.State);
        Assert.True(m_h.Runtime.Scenes.IsLoaded(GameStateManager.LEVEL_SELECT_SCENE)); // still somewhere to play from
        // The refusal comes before the LoadLevel broadcast, so no listener hears of the bad level.
        Assert.DoesNotContain("Crowded", m_loadBroadcasts);
    }

    [Fact]
    public void A_splash_may_have_no_player()
    {
        var splash = Add("Splash", splash: true);
        // Takes out the player that Add put in. A splash is exempt from the rule that refuses
        // other levels without one.
        splash.GetLevelObjects(0, 0)!.Clear();
        Start();
        m_h.Step(100);
        Assert.Equal(new[] { "Splash" }, m_handedOver);
        Assert.Empty(m_h.Log.Errors);
    }

    [Fact]
    public void A_chosen_level_unloads_the_level_select_counts_its_load_and_becomes_the_last_level()
    {
        Add("Splash", splash: true);
        var chosen = Add("Chosen");
        var pack = new LevelPack { Name = "P", PackKey = "PackP" };
        pack.m_levels.Add(new LevelPack.Level(chosen, new Vector2I(0, 0)));
        // The load count is kept on the pack's entry and not on the level, so the pack is linked
        // before the level is opened.
        pack.LinkLevels();
        var gsm = Start();
        m_h.Step(100);
        FinishLevel();
        Assert.True(m_h.Runtime.Scenes.IsLoaded(GameStateManager.LEVEL_SELECT_SCENE));

        gsm.LoadLevel(chosen, "Levels");
        // Unloading the level select and handing over the level are spread over frames, so they
        // are checked after three.
        m_h.Step(3);
        Assert.False(m_h.Runtime.Scenes.IsLoaded(GameStateManager.LEVEL_SELECT_SCENE));
        Assert.Equal("Chosen", m_handedOver[^1]);
        Assert.Equal(1, pack.m_levels[0].LoadCount);
        PlayStarts();
        FinishLevel();
        Assert.Same(chosen, gsm.LastLevel);
        Assert.Equal("Levels", gsm.ReturnMenu); // an ordinary level keeps the menu it was opened from
        Assert.Equal(S.LevelSelect, gsm.State);

        // Loading again while the level select is already gone skips the unload without complaint.
        gsm.LoadLevel(chosen, null);
        m_h.Step(3);
        // The load before this one has already unloaded the level select, so this one starts
        // without it.
        gsm.LoadLevel(chosen, null);
        m_h.Step(3);
        // One load from the menu and two more directly make 3: each load counts, even of the level
        // already open.
        Assert.Equal(3, pack.m_levels[0].LoadCount);
        Assert.Equal("Levels", gsm.ReturnMenu); // an empty return menu leaves it
        Assert.Empty(m_h.Log.Errors);
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("../Secrets")] // a successor name never reaches outside the levels folder
    public void A_successor_that_does_not_exist_is_reported_and_the_chain_ends_at_the_level_select(string next)
    {
        // The splash has no successor, so the first FinishLevel leads to the level select and
        // Broken is then opened from there.
        Add("Splash", splash: true);
        var broken = Add("Broken", next: next);
        var gsm = Start();
        m_h.Step(100);
        FinishLevel();
        gsm.LoadLevel(broken, null);
        m_h.Step(3);
        PlayStarts();
        // Taken before the level ends, so an equal count afterwards shows that nothing was handed
        // over in the successor's place.
        int handed = m_handedOver.Count;
        FinishLevel();
        Assert.Contains($"Unknown level '{next}'", m_h.Log.Errors);
        Assert.Equal(handed, m_handedOver.Count);
        // The level is gone from the screen: not a dead end, but the level select, as without a successor.
        m_h.Step(3);
        Assert.Equal(S.LevelSelect, gsm.State);
        Assert.True(m_h.Runtime.Scenes.IsLoaded(GameStateManager.LEVEL_SELECT_SCENE));
        // Broken was itself played as an ordinary level, so it still becomes the last one despite
        // its bad successor.
        Assert.Same(broken, gsm.LastLevel);
    }

    [Fact]
    public void Without_a_splash_level_the_game_opens_the_level_select()
    {
        // No level has been added, so the loader reports the splash as missing, and that must be
        // the only error.
        var gsm = Start();
        m_h.Step(100);
        Assert.Equal("Level 'Levels/Splash' does not exist", Assert.Single(m_h.Log.Errors));
        Assert.Equal(S.LevelSelect, gsm.State);
        Assert.True(m_h.Runtime.Scenes.IsLoaded(GameStateManager.LEVEL_SELECT_SCENE));
    }

    [Fact]
    public void Starting_straight_into_a_level_skips_the_splash_and_chains_from_it()
    {
        Add("Splash", splash: true);
        var first = Add("First", next: "Second");
        Add("Second");
        var gsm = Start(S.InGame, first);
        Assert.Same(first, gsm.CurrentLevel); // handed over as start-up ends
        // Two seconds, longer than the wait before the splash, so a splash still due would have
        // appeared by now.
        m_h.Step(120);
        Assert.Empty(m_handedOver); // no splash later on
        PlayStarts();
        FinishLevel();
        // First is absent because it was handed over before Start added its hook.
        Assert.Equal(new[] { "Second" }, m_handedOver);
        FinishLevel();
        Assert.Equal(S.LevelSelect, gsm.State);
        // The last level moves along the chain: it is the one just finished, not the one the run
        // began with.
        Assert.Equal("Second", gsm.LastLevel!.AssetName);
    }

    [Fact]
    public void The_command_line_level_file_loads_from_anywhere_or_reports_one_line()
    {
        var dir = Directory.CreateTempSubdirectory("cratebeat-start");
        try
        {
            var good = Path.Combine(dir.FullName, "Mine.json");
            var mine = new LevelData { m_name = "Mine" };
            mine.GetLevelObjects(0, 0)!.Add(new LevelObjectData(LevelObjectData.Type.Player));
            File.WriteAllText(good, LevelFile.Write(mine));
            // Fails the test with the parser's own message when a command line is refused; without
            // arguments it gives options that name no level.
            HostOptions Parse(params string[] args)
            {
                Assert.True(Cratebeat.Core.GameOptions.TryParse(args, out var o, out string error), error);
                return o;
            }
            Assert.Equal("Mine", StartLevel.FromOptions(Parse("--level-file", good))!.AssetName);
            Assert.Null(StartLevel.FromOptions(Parse("--level-file", Path.Combine(dir.FullName, "none.json"))));
            Assert.Null(StartLevel.FromOptions(Parse()));
            Add("Named");
            Assert.Equal("Named", StartLevel.FromOptions(Parse("--level", "Named"))!.AssetName);
            Assert.Null(StartLevel.FromOptions(Parse("--level", "Absent")));
            // Only the missing file and the missing level leave a line. Options that name no level
            // also give null, but silently.
            Assert.Collection(m_h.Log.Errors,
                l => Assert.Contains("none.json': the file does not exist", l),
                l => Assert.Equal("Level 'Levels/Absent' does not exist", l));

            // Made with new and put on no scene object, so it never starts; Configure only fills
            // in its fields.
            var boot = new Boot();
            StartLevel.Configure(boot, Parse("--level-file", good));
            Assert.Equal(S.InGame, boot.m_initialGameState);
            Assert.Equal("Mine", boot.m_initialLevel!.AssetName);
            var plain = new Boot();
            StartLevel.Configure(plain, Parse("--level", "Absent"));
            // A level that cannot be loaded leaves the state at Boot, so the run would begin with
            // the splash as usual.
            Assert.Equal(S.Boot, plain.m_initialGameState);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Cloud_changes_are_ignored_while_a_level_is_played()
    {
        Add("Splash", splash: true);
        Start();
        m_h.Step(100);
        PlayStarts();
        int heard = 0;
        EventManager.Instance!.RegisterEventCallback(E.CloudDataUpdated, _ => heard++);
        SaveController.Instance!.OnCloudDataChanged(null);
        Assert.Equal(0, heard);
        FinishLevel();
        SaveController.Instance.OnCloudDataChanged(null);
        // A count of 1 and not 2 shows that the change reported during play was dropped and not
        // kept for later.
        Assert.Equal(1, heard);
    }

    /// <summary>
    /// The stored form is the pack's name, a bar and the level's name. "P" matches the pack's Name,
    /// not its PackKey "PackP".
    /// </summary>
    [Theory]
    [InlineData("P|Two", "Two")]
    [InlineData("P|Missing", null)]     // no such level in the pack
    [InlineData("Other|Two", null)]     // another pack than the selected one
    [InlineData("P|Two|x", null)]       // not two parts
    [InlineData("Two", null)]
    [InlineData("", null)]
    public void The_stored_last_level_is_found_in_the_selected_pack_only(string stored, string? expected)
    {
        var pack = new LevelPack { Name = "P", PackKey = "PackP" };
        pack.m_levels.Add(new LevelPack.Level(new LevelData { AssetName = "One" }, new Vector2I(0, 0)));
        // An entry without a level stands ahead of "Two", so the search has to step over it to
        // find a match.
        pack.m_levels.Add(new LevelPack.Level(null, new Vector2I(1, 0)));
        pack.m_levels.Add(new LevelPack.Level(new LevelData { AssetName = "Two" }, new Vector2I(2, 0)));
        Assert.Equal(expected, GameStateManager.RestoreLastLevel(stored, pack)?.AssetName);
        // Without a selected pack the answer is null for every stored value, even one that would
        // match.
        Assert.Null(GameStateManager.RestoreLastLevel(stored, null));
    }
}
