using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Music;

namespace Cratebeat.Board;

/// <summary>
/// The win's waits, stepped once a frame after the frame's routines as routines of their own would be, but kept as
/// states so that winning allocates nothing: the wait for the player's tap (the input delay, then the stars' flight
/// into the counter, then a press, then its release), and before a return the success sound's flourish.
/// </summary>
public sealed partial class LevelController
{
    private enum GameOverWait { None, Delay, Stars, Press, Release }

    private GameOverWait m_gameOverWait;
    private float m_gameOverDelayLeft;
    private long m_gameOverWaitFrame;
    private Key m_gameOverKey;
    private bool m_gameOverPad;
    private double m_flourishEnds = NOT_DUE;

    private void StartGameOverWait()
    {
        m_gameOverWait = GameOverWait.Delay;
        m_gameOverDelayLeft = m_gameOverInputDelay;
        m_gameOverKey = Key.None;
        m_gameOverPad = false;
        m_gameOverWaitFrame = Runtime.Clock.FrameCount;
        StepGameOverWait(started: true);
    }

    protected internal override void LateTick()
    {
        // The frame that began the wait has already taken its first step.
        if (m_gameOverWait != GameOverWait.None && m_gameOverWaitFrame != Runtime.Clock.FrameCount) StepGameOverWait(started: false);
        // The same tolerance as a timed wait in a routine.
        if (m_flourishEnds <= Runtime.Clock.TimeAsDouble + 1e-9)
        {
            m_flourishEnds = NOT_DUE;
            StartReturn(0f);
        }
    }

    /// <summary>Leaves once the success sound has played; the controller stays on meanwhile, with nothing else due.</summary>
    private void WaitOutFlourish(float seconds) => m_flourishEnds = Runtime.Clock.TimeAsDouble + seconds;

    /// <summary>Switched off while the flourish sounds: the return goes on from the routine host for the time left.</summary>
    private void HandOverFlourish()
    {
        if (double.IsNaN(m_flourishEnds)) return;
        float left = (float)Math.Max(0.0, m_flourishEnds - Runtime.Clock.TimeAsDouble);
        m_flourishEnds = NOT_DUE;
        StartReturn(left);
    }

    /// <summary>Each stage passes on to the next in the same frame once its condition holds, or waits a frame.</summary>
    private void StepGameOverWait(bool started)
    {
        if (m_gameOverWait == GameOverWait.Delay)
        {
            if (!started) m_gameOverDelayLeft -= Runtime.Clock.DeltaTime;
            if (m_gameOverDelayLeft > 0f) return;
            m_gameOverWait = GameOverWait.Stars;
        }
        if (m_gameOverWait == GameOverWait.Stars)
        {
            // The stars fly into the counter first; the tap that leaves waits for them.
            if (Progress.ProgressController.Instance is { Hiding: true }) return;
            m_gameOverWait = GameOverWait.Press;
        }
        if (m_gameOverWait == GameOverWait.Press)
        {
            // On the desktop Enter or Space, and a pad's A, stand for the tap; such a tap ends when that key comes up.
            var key = Key.None;
            bool pad = false;
            if (!(Input.GetMouseButtonDown(0) && !PointerOnControl()) && (key = KeyInputController.ContinuePressed()) == Key.None
                && !(pad = PadInputController.IsContinuePressed()))
                return;
            m_gameOverKey = key;
            m_gameOverPad = pad;
            m_gameOverWait = GameOverWait.Release;
        }
        if (m_gameOverWait != GameOverWait.Release) return;
        if (m_gameOverPad) { if (Input.GetPadButton(PadInputController.CONTINUE_BUTTON)) return; }
        else if (m_gameOverKey == Key.None) { if (!Input.GetMouseButtonUp(0)) return; }
        else if (Input.GetKey(m_gameOverKey)) return;
        m_gameOverWait = GameOverWait.None;
        LeaveAfterTap();
    }

    /// <summary>A press on one of the card's own controls (saving the loop) is that control's, not the tap that moves on.</summary>
    private static bool PointerOnControl() =>
        Engine.UI.EventSystem.Current?.Hovered is { } hovered && hovered.GetComponentInParent<Engine.UI.Selectable>() != null;

    private void LeaveAfterTap()
    {
        EventManager.Instance?.BroadcastEvent(EventManager.Event.UIClick, null);
        Hud?.SetGameOverEnabled(false);
        float fade = 0f;
        if (m_whiteFlash != null)
        {
            m_whiteFlash.Play(WHITE_FLASH_STATE);
            m_whiteFlash.Update(0f);
            fade = m_whiteFlash.CurrentClipFirstEventTime;
        }
        Sequencer.Instance?.FadeOut(fade);
        // The flash's own animation leaves the level; without a flash nothing else would, so leave from here.
        if (m_whiteFlash == null) ReturnToMainMenu(true);
    }
}
