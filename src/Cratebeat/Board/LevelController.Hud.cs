using Cratebeat.Core;
using Cratebeat.Level;
using Cratebeat.Progress;
using Cratebeat.UI;
using BarType = Cratebeat.Progress.ProgressBar.ProgressTypeEnum;

namespace Cratebeat.Board;

/// <summary>
/// What the level controller tells the HUD: the bars' values as moves, loops and filled targets change, which bars
/// are already spent when an attempt begins, and at the end which stars this play secured, so that the bars still
/// standing when they fly into the counter are exactly the stars won.
/// </summary>
public sealed partial class LevelController
{
    private float m_loopsBarShown = 1f;

    private static HudManager? Hud => HudManager.Instance;

    /// <summary>The level is being left (the return has begun, before any wait for the success sound).</summary>
    public bool IsLeaving => m_returning;

    private void PushMoves(bool ping)
    {
        var hud = Hud;
        var level = LevelData;
        if (hud == null || level == null || !level.ShowMovesProgress) return;
        int par = level.ParMoves;
        hud.SetProgressCount(BarType.Moves, m_numMoves, par);
        hud.SetMovesProgress(BarValue(m_numMoves, par), ping, BarHidden(m_numMoves, par));
    }

    /// <summary>
    /// The loops bar counts the sweep under way: it is lost the moment a sweep past the par begins, and between
    /// loop ends it drains smoothly with the sweep (see <see cref="LoopsBarFill"/>).
    /// </summary>
    private void PushLoops(bool ping)
    {
        var hud = Hud;
        var level = LevelData;
        if (hud == null || level == null || !level.ShowLoopsProgress) return;
        int par = level.ParSequencerLoops;
        int used = LoopsUsed;
        hud.SetProgressCount(BarType.Loops, used, par);
        float fill = HasGameStarted ? LoopsBarFill : BarValue(0, par);
        m_loopsBarShown = fill;
        hud.SetLoopsProgress(fill, ping, par == 0 || used > par);
    }

    /// <summary>
    /// How much of the loop par is left this instant: the finished sweeps and the part of the running one are used.
    /// The running one is measured in the steps it has sounded, forwards or backwards, and the way into the step
    /// under way, so the bar drains on through a rewind and empties a sweep's share as the count goes up. Never
    /// rises within an attempt.
    /// </summary>
    public float LoopsBarFill
    {
        get
        {
            var level = LevelData;
            if (level == null || level.ParSequencerLoops <= 0) return 1f;
            float into = 0f;
            if (m_loopStarted && Music.Sequencer.Instance is { } seq)
            {
                float t = seq.CurrentTime;
                float inStep = t - MathF.Floor(t);
                if (seq.Reverse) inStep = 1f - inStep;
                into = Math.Clamp((m_sweepSteps + inStep) / Music.Sequencer.NUM_STEPS, 0f, 1f);
            }
            float fill = 1f - (m_numSequencerLoops + into) / level.ParSequencerLoops;
            return MathF.Min(m_loopsBarShown, Math.Clamp(fill, 0f, 1f));
        }
    }

    /// <summary>Called by the HUD every frame of play, for the loops bar's smooth drain.</summary>
    public void UpdateLoopsBar()
    {
        var level = LevelData;
        if (level == null || !level.ShowLoopsProgress || !HasGameStarted || GameIsOver || level.ParSequencerLoops <= 0) return;
        float fill = LoopsBarFill;
        if (fill == m_loopsBarShown) return;
        m_loopsBarShown = fill;
        Hud?.SetLoopsProgress(fill, ping: false, hide: false);
    }

    private void PushCompletion(int previous)
    {
        var hud = Hud;
        var level = LevelData;
        if (hud == null || level == null || !level.ShowCompletionProgress) return;
        int all = m_targets.Count;
        hud.SetProgressCount(BarType.Completion, m_lastTargetsComplete, all);
        float value = all == 0 ? 1f : 1f - m_lastTargetsComplete / (float)all;
        hud.SetCompletionProgress(value, m_lastTargetsComplete > previous, false);
    }

    /// <summary>A fresh attempt: full bars, then at once gone those whose stars were won in an earlier play.</summary>
    private void ResetHud()
    {
        var hud = Hud;
        var level = LevelData;
        m_loopsBarShown = 1f;
        if (hud == null || level == null) return;
        hud.SetHudInteractable(false);
        hud.StopUndoAnim();
        hud.StopResetAnim();
        if (level.ShowCompletionProgress) hud.SetCompletionProgress(1f, ping: false, hide: false);
        PushMoves(false);
        PushLoops(false);
        PushCompletion(int.MaxValue);
        if (level.IsComplete) hud.SetCompletionProgress(0f, ping: false, hide: true);
        if (level.IsUnderParMoves()) hud.SetMovesProgress(0f, ping: false, hide: true);
        if (level.IsUnderParSequencerLoops()) hud.SetLoopsProgress(0f, ping: false, hide: true);
    }

    /// <summary>
    /// The level is won: the stars this play secured light up, bars standing for stars that were not won after
    /// all fade away, the message shows, and the won stars fly into the counter (for a level outside any pack the
    /// bars still fly, and the number stays).
    /// </summary>
    private void GameOverHud(int starsBefore, int starsAfter)
    {
        var hud = Hud;
        var level = LevelData;
        if (hud == null || level == null) return;
        hud.SetHudInteractable(false);
        hud.SetCountdownEnabled(false);
        hud.StopUndoAnim();
        hud.StopResetAnim();
        bool movesWithin = level.IsUnderParMoves(m_numMoves);
        bool loopsWithin = level.IsUnderParSequencerLoops(m_numSequencerLoops);
        if (level.ShowMovesProgress && movesWithin) hud.SetMovesProgressComplete();
        if (level.ShowLoopsProgress && loopsWithin) hud.SetLoopsProgressComplete();
        if (level.ShowCompletionProgress) hud.SetCompletionProgressComplete();

        // Which stars this play actually won: the award's answer where it ran, else the play's own counts.
        bool awarded = level.Pack != null && level.SaveLevel && !level.IsOnboardingLevel && LevelPack.FindLevel(level) != null;
        var info = LevelCompleteEventInfo.Instance;
        var progress = ProgressController.Instance;
        if (progress != null)
        {
            HideUnwon(progress, hud.m_moves, awarded ? info.NewUnderParMoves : movesWithin);
            HideUnwon(progress, hud.m_loops, awarded ? info.NewUnderParLoops : loopsWithin);
            HideUnwon(progress, hud.m_completion, !awarded || info.NewCompleted);
        }
        // The splash moves on by itself: no card, and so none of its buttons, over its board.
        if (!level.IsSplash) hud.PlayGameOverAnim();
        if (starsAfter != starsBefore || level.Pack == null) progress?.AnimateGameOver(starsBefore);
    }

    private static void HideUnwon(ProgressController progress, ProgressBar? bar, bool won)
    {
        if (bar == null || won || bar.Hidden || bar.Hiding || !bar.SceneObject.ActiveSelf) return;
        progress.Hide(bar, animate: true);
    }

    private static int StoredStars => SaveController.Instance?.GetInt(SaveController.Keys.TotalStars) ?? 0;
}
