using System.Buffers.Text;

namespace Cratebeat.Engine;

/// <summary>
/// A byte record in <see cref="Preferences"/>: its bytes, and the JSON string the file holds for it (base64 in
/// quotes, escaped as the store's JSON writer escapes any text, so the file is the same as one holding the text).
/// Both buffers are kept and reused when the record is set again, so a record saved over and over makes nothing.
/// </summary>
internal sealed class PreferenceBytes
{
    private const int MIN_CAPACITY = 256;
    private static readonly byte[] s_plusEscape = "\\u002B"u8.ToArray();

    private byte[] m_data = Array.Empty<byte>();
    private int m_length;
    private byte[] m_json = Array.Empty<byte>();
    private int m_jsonLength;

    /// <summary>The text the bytes were read from, while they are unchanged: written back exactly as it was.</summary>
    public string? Text { get; private set; }

    public ReadOnlySpan<byte> Span => m_data.AsSpan(0, m_length);

    /// <summary>The value as the file holds it: a quoted, escaped base64 string.</summary>
    public ReadOnlySpan<byte> Json => m_json.AsSpan(0, m_jsonLength);

    /// <summary>The base64 text of the bytes (made on first ask after a change, then kept).</summary>
    public string AsText() => Text ??= Convert.ToBase64String(Span);

    /// <summary>The bytes a stored text holds, or null when it is not base64.</summary>
    public static PreferenceBytes? FromText(string text)
    {
        var data = new byte[text.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(text, data, out int written)) return null;
        return new PreferenceBytes { m_data = data, m_length = written, Text = text };
    }

    public void Set(ReadOnlySpan<byte> value)
    {
        if (m_data.Length < value.Length) m_data = new byte[Capacity(value.Length)];
        value.CopyTo(m_data);
        m_length = value.Length;
        Text = null;
        WriteJson();
    }

    /// <summary>
    /// Base64 in quotes. Of base64's characters the writer escapes only '+' (as \\u002B, the way it keeps texts
    /// safe to paste into a web page); the record is escaped the same way, so files stay byte for byte as before.
    /// </summary>
    private void WriteJson()
    {
        int encoded = Base64.GetMaxEncodedToUtf8Length(m_length);
        if (m_json.Length < encoded + 2) m_json = new byte[Capacity(encoded + 2)];
        Base64.EncodeToUtf8(Span, m_json.AsSpan(1), out _, out encoded);
        int plus = m_json.AsSpan(1, encoded).Count((byte)'+');
        int length = encoded + 2 + plus * (s_plusEscape.Length - 1);
        if (m_json.Length < length) Array.Resize(ref m_json, Capacity(length));
        // Spread the text out from its end, so each character moves before anything is written over it.
        int to = encoded + plus * (s_plusEscape.Length - 1);
        for (int from = encoded; from > 0 && to > from; from--)
        {
            byte c = m_json[from];
            if (c == (byte)'+')
            {
                to -= s_plusEscape.Length;
                s_plusEscape.CopyTo(m_json, to + 1);
            }
            else m_json[to--] = c;
        }
        m_json[0] = (byte)'"';
        m_json[length - 1] = (byte)'"';
        m_jsonLength = length;
    }

    private static int Capacity(int length) => Math.Max(MIN_CAPACITY, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)length));
}
