using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.Board;

/// <summary>Makes a group of widgets interactive or not; called from animation events with 1 (on) or anything else (off).</summary>
public sealed class CanvasGroupInputEnabler : Component
{
    public CanvasGroup? m_canvas;

    public void EnableInput(int enabled)
    {
        if (m_canvas == null) return;
        m_canvas.Interactable = enabled == 1;
        m_canvas.BlocksRaycasts = enabled == 1;
    }
}
