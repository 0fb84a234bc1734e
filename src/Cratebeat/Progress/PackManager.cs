using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;
using Cratebeat.Engine.Tweening;
using Cratebeat.Level;
using Cratebeat.Music.Synthesis;
using Cratebeat.Render;

namespace Cratebeat.Progress;

/// <summary>
/// Owns the level packs and theme packs: loads them, tells every level which pack it belongs to, keeps and stores
/// the selected level pack and theme, gives everything else the current colour set, opens packs bought with
/// stars and opens the levels that follow a first completion. The pack buttons and their carousels follow it
/// through the events below.
/// </summary>
public sealed class PackManager : Singleton<PackManager>
{
    /// <summary>How a press on a pack went.</summary>
    public enum PurchaseResult
    {
        /// <summary>The pack was already open; nothing was spent.</summary>
        AlreadyOpen = 0,
        /// <summary>A pack that is coming soon cannot be bought.</summary>
        NotForSale = 1,
        /// <summary>Too few stars: nothing changed.</summary>
        Denied = 2,
        /// <summary>The stars were spent and the pack is open for good.</summary>
        Bought = 3,
    }

    /// <summary>Where the shipped packs are read from when none are configured.</summary>
    public string m_packsPath = PackConfig.DEFAULT_PATH;
    public List<LevelPack> m_levelPacks = new();
    /// <summary>The first is the default theme, which the splash and first steps always show.</summary>
    public List<ThemePack> m_themePacks = new();
    public float m_unlockTransitionTime = 1f;
    public EaseType m_unlockEasing = EaseType.QuartInOut;
    public EaseType m_carouselEasing = EaseType.BackInOut;
    public float m_carouselMoveSpeed = 2f;
    public AudioClip? m_packPurchasedClip;

    private LevelPack? m_selectedLevelPack;
    private ThemePack? m_selectedThemePack;
    private EventManager? m_bus;

    /// <summary>What <see cref="ColourSet.Current"/> asks: the live pack manager's set, or nothing without one.</summary>
    private static ColourSet? s_unconfigured;

    private static readonly Func<ColourSet?> s_colourProvider = () => Instance?.CurrentColourSet;
    private static readonly Func<SynthVoicing?> s_voicingProvider = () => Instance?.CurrentVoicing;

    /// <summary>The default theme is shown in place of the chosen one (splash, first steps).</summary>
    public bool IsOverrideWithDefaultTheme { get; private set; }

    public IReadOnlyList<LevelPack> LevelPacks => m_levelPacks;
    public IReadOnlyList<ThemePack> ThemePacks => m_themePacks;
    public LevelPack? SelectedLevelPack => m_selectedLevelPack;
    public ThemePack? SelectedThemePack => m_selectedThemePack;
    public float UnlockTransitionTime => m_unlockTransitionTime;
    public EaseType UnlockEasing => m_unlockEasing;
    public EaseType CarouselEasing => m_carouselEasing;
    public float CarouselMoveSpeed => m_carouselMoveSpeed;

    /// <summary>The selection changed (level pack or theme), with why.</summary>
    public event Action<Pack, LoadLevelSource>? SelectionChanged;
    /// <summary>The level select board should show this level pack again (a choice, or the menus coming back).</summary>
    public event Action<LevelPack, LoadLevelSource>? LevelPackLoadRequested;
    /// <summary>Pack buttons should show the states and costs again; true to animate the change.</summary>
    public event Action<bool>? PacksRefreshRequested;
    /// <summary>A pack was opened with stars (raised after the stars are stored).</summary>
    public event Action<Pack>? PackPurchased;
    /// <summary>A press on a locked pack without enough stars.</summary>
    public event Action<Pack>? PackDenied;

    /// <summary>
    /// The colour set everything is drawn in: the first theme's while the default is forced, else the chosen
    /// theme's; the game's default set when neither has one.
    /// </summary>
    public ColourSet CurrentColourSet => CurrentThemePack?.ColourSet ?? ColourSet.DefaultSet ?? (s_unconfigured ??= new ColourSet());

    /// <summary>The theme shown now: the first while the default is forced or nothing is chosen, else the chosen one.</summary>
    public ThemePack? CurrentThemePack => IsOverrideWithDefaultTheme || m_selectedThemePack == null
        ? (m_themePacks.Count > 0 ? m_themePacks[0] : null)
        : m_selectedThemePack;

    /// <summary>How the board sounds under the theme shown now.</summary>
    public SynthVoicing CurrentVoicing => CurrentThemePack is { } theme ? VoicingOf(theme) : SynthVoicing.Studio;

    /// <summary>
    /// The voicing a theme names; a theme that names none (or one that does not exist) takes the voicings in
    /// turn by its place in the theme list, so every theme still sounds like itself.
    /// </summary>
    public SynthVoicing VoicingOf(ThemePack theme)
    {
        var named = SynthVoicing.Find(theme.VoicingName);
        if (named != null) return named;
        int index = m_themePacks.IndexOf(theme);
        return SynthVoicing.ForTheme(Math.Max(0, index));
    }

    /// <summary>The current colour set from anywhere; the default set when there is no pack manager.</summary>
    public static ColourSet GetCurrentColourSet() => Instance?.CurrentColourSet ?? ColourSet.Current;

    protected internal override void OnCreated()
    {
        base.OnCreated();
        if (!IsRegisteredInstance) return;
        if (m_levelPacks.Count == 0 && m_themePacks.Count == 0) LoadPacks();
        foreach (var pack in m_levelPacks)
        {
            pack.LinkLevels();
            BeginFresh(pack);
        }
        foreach (var theme in m_themePacks)
        {
            ResolveColourSet(theme);
            BeginFresh(theme);
        }

        m_bus = EventManager.Instance;
        if (m_bus != null)
        {
            m_bus.RegisterEventCallback(EventManager.Event.MainMenuLoaded, OnMainMenuLoaded);
            m_bus.RegisterEventCallback(EventManager.Event.CloudDataUpdated, OnCloudDataUpdated);
            m_bus.RegisterEventCallback(EventManager.Event.StarsUpdated, OnStarsUpdated);
        }

        InitPackSelection(m_themePacks, SaveController.Keys.CurrentThemePack);
        InitPackSelection(m_levelPacks, SaveController.Keys.CurrentLevelPack);
        // Whoever already supplies the colours (a tool, a test's own theme) keeps doing so.
        ColourSet.CurrentProvider ??= s_colourProvider;
        Music.SampleSet.VoicingProvider ??= s_voicingProvider;
        // The sample set is made a few frames later; the chosen theme's notes render on worker threads meanwhile.
        _ = SynthClips.For(CurrentVoicing).WarmUp();
    }

    protected internal override void OnCloned(CloneMap map)
    {
        // Each copy made from a template keeps its own lists and listeners.
        m_levelPacks = new List<LevelPack>(m_levelPacks);
        m_themePacks = new List<ThemePack>(m_themePacks);
        SelectionChanged = null;
        LevelPackLoadRequested = null;
        PacksRefreshRequested = null;
        PackPurchased = null;
        PackDenied = null;
    }

    protected internal override void OnDestroyed()
    {
        if (IsRegisteredInstance)
        {
            if (m_bus != null && ReferenceEquals(EventManager.Instance, m_bus))
            {
                m_bus.DeregisterEventCallback(EventManager.Event.MainMenuLoaded, OnMainMenuLoaded);
                m_bus.DeregisterEventCallback(EventManager.Event.CloudDataUpdated, OnCloudDataUpdated);
                m_bus.DeregisterEventCallback(EventManager.Event.StarsUpdated, OnStarsUpdated);
            }
            m_bus = null;
        }
        base.OnDestroyed();
    }

    private void LoadPacks()
    {
        var config = Resources.Load<PackConfig>(m_packsPath);
        if (config == null)
        {
            // The loader has said what is wrong with the file; the game plays on without packs (and so without stars).
            Log.Error("No packs could be loaded from '{0}'; levels will earn no stars", m_packsPath);
            return;
        }
        m_levelPacks.AddRange(config.LevelPacks);
        m_themePacks.AddRange(config.ThemePacks);
    }

    /// <summary>
    /// Progress starts from the pack's defaults and is read from the store on first use. The configured packs are
    /// shared content, so what an earlier game left in them in memory must not carry over.
    /// </summary>
    private static void BeginFresh(Pack pack)
    {
        pack.Reset();
        pack.SaveDataNeedsLoad = true;
    }

    private static void ResolveColourSet(ThemePack theme)
    {
        if (theme.ColourSet != null) return;
        theme.ColourSet = ColourSetRegistry.Find(theme.ColourSetName);
        if (theme.ColourSet == null && !string.IsNullOrEmpty(theme.ColourSetName))
            Log.Error("Theme pack '{0}' names colour set '{1}', which does not exist; it shows the default colours",
                theme.Name, theme.ColourSetName);
    }

    // --- Pack states -----------------------------------------------------------------------------------

    /// <summary>
    /// Coming soon stays coming soon whatever is stored; otherwise a pack is open once its stored flag says so,
    /// and in its starting state until then.
    /// </summary>
    public static Pack.State StateOf(Pack pack)
    {
        if (pack.InitialState == Pack.State.ComingSoon) return Pack.State.ComingSoon;
        return pack.IsFlagSet(Pack.Flags.Unlocked) ? Pack.State.Unlocked : pack.InitialState;
    }

    private static int StoredStars => SaveController.Instance?.GetInt(SaveController.Keys.TotalStars) ?? 0;

    /// <summary>A locked pack whose cost the stored stars reach (exactly the cost is enough).</summary>
    public static bool CanAfford(Pack pack) => StateOf(pack) == Pack.State.Locked && StoredStars >= pack.StarCost;

    public bool CanPlayerBuyLevelPack() => AnyAffordable(m_levelPacks);
    public bool CanPlayerBuyThemePack() => AnyAffordable(m_themePacks);

    private static bool AnyAffordable<T>(List<T> packs) where T : Pack
    {
        for (int i = 0; i < packs.Count; i++) if (CanAfford(packs[i])) return true;
        return false;
    }

    // --- Buying -------------------------------------------------------------------------------------------

    /// <summary>
    /// A press on a pack. A locked pack the player can afford is opened for good, its cost taken from the stars,
    /// and the pack's record and the new total are written to disk together before anything else happens, so a
    /// crash cannot keep the stars and lose the pack or the other way round. An open pack is selected.
    /// </summary>
    public PurchaseResult Buy(Pack pack)
    {
        var save = SaveController.Instance;
        var source = pack is ThemePack ? LoadLevelSource.ThemePackSelect : LoadLevelSource.LevelPackSelect;
        switch (StateOf(pack))
        {
            case Pack.State.ComingSoon:
                return PurchaseResult.NotForSale;
            case Pack.State.Unlocked:
                LogPackEvent("packSelect", pack);
                SelectPack(pack, refresh: true, source);
                return PurchaseResult.AlreadyOpen;
        }
        int stars = StoredStars;
        if (save == null || stars < pack.StarCost)
        {
            Music.SoundPlayer.Instance?.PlayDenied();
            PackDenied?.Invoke(pack);
            return PurchaseResult.Denied;
        }
        pack.Unlock();
        save.SetStars(stars - pack.StarCost, animate: true, boughtPack: true);
        save.CommitProgress();
        if (m_packPurchasedClip != null) Music.SoundPlayer.Instance?.Play(m_packPurchasedClip, 0f, 1f, 0f, 1f, ui: true);
        PackPurchased?.Invoke(pack);
        LogPackEvent("packPurchase", pack);
        EventManager.Instance?.BroadcastEvent(EventManager.Event.UIClick, null);
        SelectPack(pack, refresh: true, source);
        return PurchaseResult.Bought;
    }

    private static void LogPackEvent(string eventName, Pack pack) =>
        Services.AnalyticsManager.Instance?.BeginEvent(eventName)
            .With("type", pack is ThemePack ? "themePack" : "levelPack").With("name", pack.Name).Write();

    // --- Selection ------------------------------------------------------------------------------------------

    /// <summary>
    /// Makes <paramref name="newSelection"/> the selected level pack or theme and stores its name. Selecting what is
    /// already selected does nothing. With <paramref name="refresh"/> the level select board shows the level pack
    /// again (a theme choice recolours it too).
    /// </summary>
    public void SelectPack(Pack? newSelection, bool refresh, LoadLevelSource source)
    {
        if (newSelection == null) return;
        SaveController.Keys key;
        if (newSelection is LevelPack levelPack)
        {
            if (ReferenceEquals(m_selectedLevelPack, levelPack)) return;
            m_selectedLevelPack = levelPack;
            key = SaveController.Keys.CurrentLevelPack;
        }
        else if (newSelection is ThemePack theme)
        {
            if (ReferenceEquals(m_selectedThemePack, theme)) return;
            m_selectedThemePack = theme;
            key = SaveController.Keys.CurrentThemePack;
        }
        else return;
        SelectionChanged?.Invoke(newSelection, source);
        if (refresh && m_selectedLevelPack != null) LevelPackLoadRequested?.Invoke(m_selectedLevelPack, source);
        SaveController.Instance?.SetString(key, newSelection.Name);
    }

    /// <summary>Selects the first theme (source ThemePackSelect) or else the first level pack with exactly this name.</summary>
    public void SelectPack(string name, bool refresh, LoadLevelSource source)
    {
        Pack? found = source == LoadLevelSource.ThemePackSelect ? FindByName(m_themePacks, name) : FindByName(m_levelPacks, name);
        SelectPack(found, refresh, source);
    }

    private static T? FindByName<T>(List<T> packs, string name) where T : Pack
    {
        foreach (var p in packs) if (string.Equals(p.Name, name, StringComparison.Ordinal)) return p;
        return null;
    }

    /// <summary>
    /// The stored name picks the pack (letter case aside); a name that matches none, or names a pack that is not
    /// open (an edited or stale store), picks the first.
    /// </summary>
    private void InitPackSelection<T>(List<T> packs, SaveController.Keys key) where T : Pack
    {
        if (packs.Count == 0) return;
        string stored = SaveController.Instance?.GetString(key) ?? string.Empty;
        T chosen = packs[0];
        foreach (var p in packs)
        {
            if (!string.Equals(p.Name, stored, StringComparison.OrdinalIgnoreCase)) continue;
            if (StateOf(p) == Pack.State.Unlocked) chosen = p;
            break;
        }
        if (chosen is LevelPack l) m_selectedLevelPack = l;
        else if (chosen is ThemePack t) m_selectedThemePack = t;
    }

    /// <summary>Shows the default theme instead of the chosen one (or stops), everything blending over <paramref name="duration"/>.</summary>
    public void SetOverrideWithDefaultTheme(bool enable, float duration)
    {
        IsOverrideWithDefaultTheme = enable;
        EventManager.Instance?.BroadcastEvent(EventManager.Event.AnimateColours, duration);
    }

    /// <summary>After progress is erased: the first packs are selected and every pack is back to its defaults.</summary>
    public void ResetPacksToDefault()
    {
        m_selectedLevelPack = m_levelPacks.Count > 0 ? m_levelPacks[0] : null;
        m_selectedThemePack = m_themePacks.Count > 0 ? m_themePacks[0] : null;
        foreach (var p in m_levelPacks) p.Reset();
        foreach (var p in m_themePacks) p.Reset();
        PacksRefreshRequested?.Invoke(false);
        EventManager.Instance?.BroadcastEvent(EventManager.Event.AnimateColours, 0f);
    }

    /// <summary>Opens every level of every level pack (a debug control), saving each pack once.</summary>
    public void UnlockAll()
    {
        foreach (var pack in m_levelPacks)
        {
            foreach (var l in pack.Levels) l.LevelData?.Unlock(save: false);
            pack.Save();
        }
        SaveController.Instance?.CommitProgress();
    }

    /// <summary>The level pack whose name is <paramref name="name"/>, or null.</summary>
    public LevelPack? FindLevelPack(string name) => FindByName(m_levelPacks, name);

    // --- Events ---------------------------------------------------------------------------------------------

    private void OnMainMenuLoaded(object? userdata)
    {
        _ = userdata;
        if (m_selectedLevelPack != null) LevelPackLoadRequested?.Invoke(m_selectedLevelPack, LoadLevelSource.None);
    }

    private void OnCloudDataUpdated(object? userdata)
    {
        _ = userdata;
        foreach (var p in m_levelPacks) p.SaveDataNeedsLoad = true;
        foreach (var p in m_themePacks) p.SaveDataNeedsLoad = true;
    }

    private void OnStarsUpdated(object? userdata)
    {
        // In a level nothing shows the pack buttons; they refresh when the menus come back.
        if (GameStateManager.Instance?.InGame ?? false) return;
        PacksRefreshRequested?.Invoke(userdata is StarsUpdatedEventInfo { Animate: true });
    }

    /// <summary>Opens what a completion of <paramref name="level"/> opens when it was the first one, and writes it to disk.</summary>
    public static bool OpenFollowingLevels(LevelData level)
    {
        if (!UnlockFollowingLevels(level)) return false;
        SaveController.Instance?.CommitProgress();
        return true;
    }

    /// <summary>
    /// Opens what a first completion of <paramref name="level"/> opens, in the pack's record only: the star award
    /// calls it before its one write to disk, so a win's stars, record and opened levels land together.
    /// </summary>
    public static bool UnlockFollowingLevels(LevelData level)
    {
        var pack = level.Pack;
        if (pack == null || !level.SaveLevel) return false;
        var entry = LevelPack.FindLevel(level);
        if (entry == null || entry.CompleteCount != 1) return false;
        pack.UnlockLevels(level);
        return true;
    }
}
