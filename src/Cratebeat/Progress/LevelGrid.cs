using System.Collections;
using System.Numerics;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;
using Cratebeat.Engine.Tweening;
using Cratebeat.Engine.UI;
using Cratebeat.Level;

namespace Cratebeat.Progress;

/// <summary>
/// What the main menu's board and the levels screen share: their buttons of one level pack, the outline, the
/// new-unlock pings and the pack-complete bonus, and the one routine that shows them again after a level.
/// </summary>
public sealed class LevelGrid
{
    public const int PING_COUNT = 3;
    public const int PACK_COMPLETE_BONUS_STARS = 5;
    /// <summary>Seconds between the bonus's stars landing.</summary>
    public const float BONUS_STAR_INTERVAL = 0.45f;
    /// <summary>The longest one large star is waited for, should its animation never report its end.</summary>
    public const float MAX_STAR_WAIT = 3f;

    /// <summary>The grid's buttons, in the order of the last sort.</summary>
    public Level[] Levels = Array.Empty<Level>();
    public SelectedLevel? Outline;
    /// <summary>The three new-unlock pings: rings that swell and fade over a newly opened button.</summary>
    public UIRect?[] Pings = new UIRect?[PING_COUNT];
    public AudioClip? NewLevelUnlockedClip;
    public float NewUnlockDisplayDelayTime = 1f;
    public int PackCompleteBonusStars = PACK_COMPLETE_BONUS_STARS;
    /// <summary>The menu screen the game comes back to after a level started here; only it takes the last win.</summary>
    public string ReturnMenu = Core.GameStateManager.MAIN_MENU;
    /// <summary>The pack the buttons show.</summary>
    public LevelPack? Pack;

    /// <summary>Raised when the bonus starts (with the stars it pays) and as each of its stars lands (0-based).</summary>
    public event Action<int>? BonusStarted;
    public event Action<int>? BonusStarLanded;

    /// <summary>True while a refresh runs (from the first step until input comes back).</summary>
    public bool Refreshing { get; private set; }
    /// <summary>Set once the last refresh paid the pack-complete bonus.</summary>
    public bool LastRefreshPaidBonus { get; private set; }

    /// <summary>Gives each button the pack's level at its cell (or none).</summary>
    public void Fill(LevelPack? pack)
    {
        Pack = pack;
        bool open = pack != null && PackManager.StateOf(pack) == Cratebeat.Level.Pack.State.Unlocked;
        foreach (var l in Levels)
        {
            if (l == null || l.IsDestroyed) continue;
            l.LevelResource = pack?.FindLevel(l.Position)?.LevelData;
            l.PackOpen = open;
        }
    }

    /// <summary>The button at a cell that holds a level, or none.</summary>
    public Level? GetLevel(Vector2I position)
    {
        foreach (var l in Levels)
            if (l != null && !l.IsDestroyed && l.Position == position && l.LevelResource != null) return l;
        return null;
    }

    public Level? FindLevel(LevelData? levelData)
    {
        if (levelData == null) return null;
        foreach (var l in Levels) if (l != null && !l.IsDestroyed && ReferenceEquals(l.LevelResource, levelData)) return l;
        return null;
    }

    /// <summary>
    /// Takes (and clears) the level won last, but only for the screen the game came back to: the other grid
    /// leaves it, so new unlocks and the bonus are shown, and paid, once.
    /// </summary>
    public LevelData? TakeLastCompletedLevel()
    {
        var save = SaveController.Instance;
        if (save == null) return null;
        string? returning = Core.GameStateManager.Instance?.ReturnMenu;
        string expected = string.IsNullOrEmpty(returning) ? Core.GameStateManager.MAIN_MENU : returning;
        if (!string.Equals(expected, ReturnMenu, StringComparison.Ordinal)) return null;
        var level = save.LastCompletedLevel;
        save.LastCompletedLevel = null;
        return level;
    }

    /// <summary>Every button locked-looking, then the open ones (not new) shown open. Returns the new ones, in order.</summary>
    public List<Level> ResetAndInitOpen(out int openCount)
    {
        foreach (var l in Levels) l?.Reset();
        openCount = 0;
        var pending = new List<Level>();
        foreach (var l in Levels)
        {
            if (l == null || l.LevelResource == null) continue;
            if (l.LevelResource.IsNewUnlock) { pending.Add(l); continue; }
            if (!l.IsUnlocked) continue;
            l.Init();
            openCount++;
        }
        // The "new" marks are cleared together and the pack's record saved once.
        foreach (var l in pending) l.LevelResource!.ClearNewUnlock(save: false);
        if (pending.Count > 0 && Pack != null) Pack.Save();
        if (pending.Count > 0) SaveController.Instance?.CommitProgress();
        return pending;
    }

    /// <summary>
    /// Where the outline goes: with two or more open levels the level played last (when it is on this board and
    /// open), otherwise, and failing that, the level at (1, 1). The choice is remembered as "pack|level".
    /// </summary>
    public Level? ChooseSelection(int openCount)
    {
        Level? chosen = null;
        if (openCount >= 2)
        {
            var last = Core.GameStateManager.Instance?.LastLevel;
            var button = FindLevel(last);
            if (button != null && button.IsUnlocked) chosen = button;
        }
        chosen ??= GetLevel(new Vector2I(1, 1));
        if (chosen?.LevelResource is { } level)
        {
            string pack = level.Pack?.Name ?? "none";
            SaveController.Instance?.SetString(SaveController.Keys.LastLevelPlayed, pack + Core.GameStateManager.LAST_LEVEL_SEPARATOR + level.AssetName);
        }
        return chosen;
    }

    /// <summary>Opens the pending buttons, with the unlock sound and a ping on the first three.</summary>
    public void ShowNewUnlocks(List<Level> pending)
    {
        if (pending.Count > 0 && NewLevelUnlockedClip != null) Music.SoundPlayer.Instance?.PlayUIAudio(NewLevelUnlockedClip);
        for (int i = 0; i < pending.Count; i++)
        {
            pending[i].Init();
            if (i < Pings.Length) Ping(Pings[i], pending[i]);
        }
    }

    private static void Ping(UIRect? ping, Level at)
    {
        if (ping == null || ping.IsDestroyed) return;
        var target = at.GetComponent<UIRect>();
        if (target == null) return;
        var parent = ping.Transform.Parent;
        var p = parent != null ? parent.InverseTransformPoint(target.WorldCentre) : target.WorldCentre;
        ping.AnchoredPosition = new Vector2(p.X, p.Y);
        ping.SceneObject.SetActive(true);
        var image = ping.GetComponent<Image>();
        var t = ping.Transform;
        Tween.Kill(t);
        Tween.Float(0.6f, 1.8f, 0.7f, s => t.LocalScale = new Vector3(s, s, 1f), t).SetEase(EaseType.QuartOut);
        if (image != null)
        {
            Tween.Kill(image);
            var obj = ping.SceneObject;
            Tween.Alpha(image, 1f, 0f, 0.7f).SetEase(EaseType.QuadIn).OnComplete(() => { if (!obj.IsDestroyed) obj.SetActive(false); });
        }
    }

    /// <summary>
    /// The pack is complete when the last win was the level's first and every button that holds a level now
    /// shows a complete one (buttons without a level do not count, so a pack smaller than the board completes).
    /// </summary>
    public bool IsPackComplete(LevelData? lastCompleted)
    {
        if (lastCompleted == null || lastCompleted.CompleteCount != 1) return false;
        int withLevel = 0;
        foreach (var l in Levels)
        {
            if (l == null || l.LevelResource == null) continue;
            withLevel++;
            if (!l.IsComplete) return false;
        }
        return withLevel > 0;
    }

    /// <summary>
    /// Pays the bonus: the stars are stored at once (so nothing is lost if the game ends now), then land one by
    /// one with their rising sounds, the camera shaking a little from the second on.
    /// </summary>
    public IEnumerator PayBonus(LoadLevelSource source)
    {
        LastRefreshPaidBonus = true;
        EventManager.Instance?.BroadcastEvent(EventManager.Event.PackComplete, Pack);
        var save = SaveController.Instance;
        if (save != null)
        {
            save.SetStars(save.GetInt(SaveController.Keys.TotalStars) + PackCompleteBonusStars, animate: true, boughtPack: false);
            save.CommitProgress();
        }
        BonusStarted?.Invoke(PackCompleteBonusStars);
        // A bonus shown on request (ForcePackComplete) is not a pack the player completed.
        if (source != LoadLevelSource.ForcePackComplete && Pack != null)
            Services.AnalyticsManager.Instance?.BeginEvent("packComplete").With("pack", Pack.Name).Write();
        var progress = ProgressController.Instance;
        for (int k = 0; k < PackCompleteBonusStars; k++)
        {
            // The large star plays for each; its landing rings the k-th star sound at the counter.
            if (progress != null)
            {
                bool played = false;
                progress.PlayPingStar(() => played = true);
                for (float t = 0f; !played && t < MAX_STAR_WAIT; t += Runtime.Current.Clock.DeltaTime) yield return null;
                progress.Ping(k);
            }
            else
            {
                yield return Wait.Seconds(BONUS_STAR_INTERVAL);
                var clip = Music.SampleSet.Instance?.StarClip(k);
                if (clip != null) Music.SoundPlayer.Instance?.PlayUIAudio(clip);
            }
            if (k >= 1) Music.CameraShakeController.Instance?.Play(Music.CameraShakeController.Intensity.Low);
            BonusStarLanded?.Invoke(k);
        }
    }

    /// <summary>Marks the start and end of a refresh.</summary>
    public void SetRefreshing(bool refreshing)
    {
        Refreshing = refreshing;
        if (refreshing) LastRefreshPaidBonus = false;
    }
}
