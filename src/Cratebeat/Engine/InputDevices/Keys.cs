/*
 * Turns a key into the short text a tooltip shows, from a table filled once at type
 * initialization, and supplies the length of the per-key arrays that InputState polls into.
 */
namespace Cratebeat.Engine.InputDevices;

/// <summary>Helpers for showing keys to the player.</summary>
public static class Keys
{
    public const int COUNT = (int)Key.Count;

    /// <summary>
    /// Indexed by the key's numeric value; Label's unsigned compare gives "" for negative values as
    /// well as those from COUNT up.
    /// </summary>
    private static readonly string[] s_labels = BuildLabels();

    /// <summary>What a tooltip shows for a shortcut: "A", "1", "Esc", "F5".</summary>
    public static string Label(Key key) => (uint)key < (uint)COUNT ? s_labels[(int)key] : "";

    private static string[] BuildLabels()
    {
        var labels = new string[COUNT];
        for (int i = 0; i < COUNT; i++)
        {
            var k = (Key)i;
            // Digit labels come from the distance to Digit0, so Digit3 gives '0' + 3 = "3"; this
            // needs the digit members consecutive and ascending. Keys without a case, such as F5,
            // show their enum name.
            labels[i] = k switch
            {
                Key.None => "",
                >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (k - Key.Digit0))).ToString(),
                Key.Escape => "Esc",
                Key.Backspace => "Backspace",
                Key.Delete => "Del",
                Key.Control => "Ctrl",
                Key.Minus => "-",
                Key.Equals => "=",
                Key.Comma => ",",
                Key.Period => ".",
                Key.Slash => "/",
                Key.Semicolon => ";",
                Key.Apostrophe => "'",
                Key.LeftBracket => "[",
                Key.RightBracket => "]",
                Key.Backslash => "\\",
                Key.Grave => "`",
                _ => k.ToString(),
            };
        }
        return labels;
    }
}
