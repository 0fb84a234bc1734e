using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Input;
using Cratebeat.Engine.UI;

namespace Cratebeat.Board;

/// <summary>Switches player input on or off when it starts (a scene that must not be played sets it off).</summary>
public sealed class EnableInput : Component
{
    public bool Enable;

    protected internal override void OnStarted() => EventManager.Instance?.BroadcastEvent(EventManager.Event.EnableInput, Enable);
}

/// <summary>Lets a keyboard key press the button beside it; the level editor polls these.</summary>
public sealed class ButtonShortcutKey : Component
{
    public Key m_shortcutKey = Key.None;

    public Key ShortcutKey => m_shortcutKey;

    /// <summary>Runs the button's click handlers exactly as a tap would.</summary>
    public void OnShortcutKeyUp() => GetComponent<Button>()?.Clicked.Invoke();

    /// <summary>
    /// Presses the first button in the list whose key was released this frame, and no other; nothing while a
    /// text field has the keyboard.
    /// </summary>
    public static void UpdateShortcutKeys(IReadOnlyList<ButtonShortcutKey> buttons, bool textFieldFocused)
    {
        if (textFieldFocused) return;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b == null || b.ShortcutKey == Key.None || !Input.GetKeyUp(b.ShortcutKey)) continue;
            b.OnShortcutKeyUp();
            return;
        }
    }
}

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
