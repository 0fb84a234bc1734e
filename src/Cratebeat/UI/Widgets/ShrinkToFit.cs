using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI.Widgets;

/// <summary>
/// Keeps a one-line label inside its rectangle: when the text (a long pack name, another language's wording) is
/// wider than the room, the font shrinks, never below <see cref="m_minSize"/>; when it fits, it goes back to its size.
/// </summary>
public sealed class ShrinkToFit : Component
{
    public int m_minSize = 11;
    private Text? m_text;
    private int m_size;
    private Text? m_laidFor;
    private int m_laidVersion;
    private float m_laidWidth;

    protected internal override void OnCreated()
    {
        m_text = GetComponent<Text>();
        if (m_text != null) m_size = m_text.FontSize;
    }

    protected internal override void LateTick()
    {
        var text = m_text;
        if (text == null) return;
        float width = text.Rect.Width;
        if (ReferenceEquals(m_laidFor, text) && m_laidVersion == text.Version && width == m_laidWidth) return;
        m_laidFor = text;
        m_laidVersion = text.Version;
        m_laidWidth = width;
        text.FontSize = SizeFor(text.Chars, text.IsBold, width, m_size, m_minSize, Text.Metrics);
    }

    /// <summary>The largest size up to <paramref name="size"/> at which the text fits the width (at least the least).</summary>
    public static int SizeFor(ReadOnlySpan<char> value, bool bold, float width, int size, int least, ITextMeasure measure)
    {
        if (width <= 0f || value.Length == 0) return size;
        float w = measure.Width(value, bold);
        if (w <= 0f) return size;
        int fit = (int)MathF.Floor(width / w);
        return Math.Clamp(fit, Math.Min(least, size), size);
    }
}
