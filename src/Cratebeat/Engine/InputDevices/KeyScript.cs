using System.Globalization;

namespace Cratebeat.Engine.InputDevices;

/// <summary>
/// A list of key presses and waits written on the command line (--keys): items separated by spaces, a key name
/// ("Enter", "Left", "F11", "A", "Digit3", "Minus") or a chord of them joined by '+' ("Ctrl+S") is pressed for
/// <see cref="PRESS_FRAMES"/> frames and released for as many, and a bare number N waits N frames.
/// </summary>
public sealed class KeyScript
{
    public const int PRESS_FRAMES = 2;
    public const int RELEASE_FRAMES = 2;
    public const int MAX_ITEMS = 10_000;
    public const int MAX_WAIT = 1_000_000;
    public const int MAX_CHORD = 4;
    /// <summary>About nineteen days at 60 frames a second: far beyond any run, and safely inside a poll count.</summary>
    public const long MAX_TOTAL_FRAMES = 100_000_000;

    /// <summary>One item: the keys held together, or none for a wait of <see cref="Frames"/> frames.</summary>
    public readonly struct Step
    {
        public Step(Key[] keys, int frames) { Keys = keys; Frames = frames; }
        public Key[] Keys { get; }
        /// <summary>Frames this item takes: the wait, or the press plus the release.</summary>
        public int Frames { get; }
        public bool IsWait => Keys.Length == 0;
    }

    private static readonly Dictionary<string, Key> s_aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Ctrl"] = Key.Control,
        ["Esc"] = Key.Escape,
        ["Return"] = Key.Enter,
    };

    private readonly List<Step> m_steps;

    private KeyScript(List<Step> steps) { m_steps = steps; }

    public IReadOnlyList<Step> Steps => m_steps;

    /// <summary>Frames from the first item's start to the last one's end.</summary>
    public long TotalFrames
    {
        get
        {
            long n = 0;
            foreach (var s in m_steps) n += s.Frames;
            return n;
        }
    }

    /// <summary>Reads a script; on failure <paramref name="error"/> names the item that is wrong.</summary>
    public static bool TryParse(string text, out KeyScript? script, out string error)
    {
        script = null;
        error = "";
        var items = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (items.Length == 0) { error = "--keys needs at least one key or wait"; return false; }
        if (items.Length > MAX_ITEMS) { error = $"--keys takes at most {MAX_ITEMS} items"; return false; }
        var steps = new List<Step>(items.Length);
        foreach (var item in items)
        {
            if (char.IsAsciiDigit(item[0]))
            {
                bool digits = item.Length <= 7;
                foreach (char c in item) digits &= char.IsAsciiDigit(c);
                if (!digits || !int.TryParse(item, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames > MAX_WAIT)
                {
                    error = $"--keys wait '{Clip(item)}' must be a whole number of frames from 0 to {MAX_WAIT}";
                    return false;
                }
                steps.Add(new Step(Array.Empty<Key>(), frames));
                continue;
            }
            var parts = item.Split('+');
            if (parts.Length > MAX_CHORD) { error = $"--keys chord '{Clip(item)}' holds more than {MAX_CHORD} keys"; return false; }
            var keys = new Key[parts.Length];
            for (int i = 0; i < parts.Length; i++)
            {
                var key = KeyNamed(parts[i]);
                if (key == Key.None)
                {
                    error = $"--keys item '{Clip(item)}': '{Clip(parts[i])}' is not a key (try Enter, Escape, Space, Tab, Up, Down, Left, Right, Backspace, F11, A to Z, Digit0 to Digit9, Minus, Ctrl+S)";
                    return false;
                }
                keys[i] = key;
            }
            steps.Add(new Step(keys, PRESS_FRAMES + RELEASE_FRAMES));
        }
        script = new KeyScript(steps);
        if (script.TotalFrames > MAX_TOTAL_FRAMES)
        {
            script = null;
            error = $"--keys runs for more than {MAX_TOTAL_FRAMES} frames";
            return false;
        }
        return true;
    }

    /// <summary>The key a name stands for (any letter case), or <see cref="Key.None"/>.</summary>
    public static Key KeyNamed(string name)
    {
        if (name.Length == 0) return Key.None;
        if (s_aliases.TryGetValue(name, out var alias)) return alias;
        // Only real names: no numbers standing for enum values, no "None" or "Count".
        if (!char.IsAsciiLetter(name[0])) return Key.None;
        if (!Enum.TryParse<Key>(name, ignoreCase: true, out var key)) return Key.None;
        return key is Key.None or Key.Count ? Key.None : key;
    }

    /// <summary>
    /// Queues the whole script on <paramref name="input"/>, starting with its next poll: every key of an item goes
    /// down on the same poll, stays down for <see cref="PRESS_FRAMES"/> polls, then is up for <see cref="RELEASE_FRAMES"/>.
    /// </summary>
    public void ScheduleOn(ScriptedInputSource input)
    {
        int at = 0;
        foreach (var step in m_steps)
        {
            if (!step.IsWait)
            {
                var keys = step.Keys;
                input.After(at, s => { foreach (var k in keys) s.Hold(k); });
                input.After(at + PRESS_FRAMES, s => { foreach (var k in keys) s.Release(k); });
            }
            at += step.Frames;
        }
    }

    private static string Clip(string s)
    {
        var chars = (s.Length > 40 ? s[..40] : s).ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }
}
