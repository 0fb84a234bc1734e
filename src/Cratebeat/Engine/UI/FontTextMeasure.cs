using Cratebeat.Engine.Graphics;

namespace Cratebeat.Engine.UI;

/// <summary>Text widths from baked fonts, per unit of line height.</summary>
public sealed class FontTextMeasure : ITextMeasure
{
    private readonly Font m_regular, m_bold;

    public FontTextMeasure(Font regular, Font bold) { m_regular = regular; m_bold = bold; }

    public float Width(ReadOnlySpan<char> text, bool bold) => (bold ? m_bold : m_regular).MeasureWidth(text, 1f);
    public float LineHeight => 1.2f;
}
