using Cratebeat.Engine;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.UI;

namespace Cratebeat.Board;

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
