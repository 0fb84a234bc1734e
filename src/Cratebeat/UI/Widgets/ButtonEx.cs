using Cratebeat.Engine.UI;
using Cratebeat.Level;

namespace Cratebeat.UI.Widgets;

/// <summary>
/// A button that tints extra graphics with its state colours (a label and an icon follow the panel) and answers
/// a selection move that cannot go anywhere with the menus' blocked feedback (a sound and a small shake), so
/// the player feels the edge of the menu instead of nothing happening.
/// </summary>
public class ButtonEx : Button
{
    public Graphic[] m_additionalTargetGraphics = Array.Empty<Graphic>();
    public bool m_downGoesNowhere;
    public bool m_upGoesNowhere;

    protected override void OnStateChanged(SelectionState state, bool instant)
    {
        base.OnStateChanged(state, instant);
        TintAdditional(this, m_additionalTargetGraphics, state, instant);
    }

    /// <summary>Cross-fades each graphic to the state's colour from the control's colour block (white for others).</summary>
    internal static void TintAdditional(Selectable control, Graphic[] graphics, SelectionState state, bool instant)
    {
        if (graphics.Length == 0) return;
        var block = control.Colours;
        var c = state switch
        {
            SelectionState.Normal => block.Normal,
            SelectionState.Highlighted => block.Highlighted,
            SelectionState.Selected => block.Selected,
            SelectionState.Pressed => block.Pressed,
            SelectionState.Disabled => block.Disabled,
            _ => Engine.Colour.White,
        } * block.ColourMultiplier;
        foreach (var g in graphics)
            if (g != null && !g.IsDestroyed) g.CrossFadeColour(c, instant ? 0f : block.FadeDuration, ignoreTimeScale: true, useAlpha: true);
    }

    public override Selectable? FindSelectableOnUp() => m_upGoesNowhere ? null : base.FindSelectableOnUp();
    public override Selectable? FindSelectableOnDown() => m_downGoesNowhere ? null : base.FindSelectableOnDown();

    public override void OnMove(MoveEvent e)
    {
        base.OnMove(e);
        if (!e.Used) Blocked(e.Direction);
    }

    /// <summary>The blocked feedback for a move in a screen direction.</summary>
    public static void Blocked(MoveDirection direction)
    {
        var dir = direction switch
        {
            MoveDirection.Left => Vector2I.left,
            MoveDirection.Right => Vector2I.right,
            MoveDirection.Up => Vector2I.up,
            MoveDirection.Down => Vector2I.down,
            _ => Vector2I.zero,
        };
        if (dir != Vector2I.zero) MenuManager.Instance?.PlayBlocked(dir);
    }
}
