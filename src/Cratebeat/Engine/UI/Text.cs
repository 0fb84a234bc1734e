using System.Numerics;
using Cratebeat.Engine.Graphics;

namespace Cratebeat.Engine.UI;

/// <summary>A text label laid out inside its rectangle: size, weight, alignment and optional word wrap.</summary>
public sealed class Text : Graphic
{
    public enum FontStyle { Normal, Bold }

    /// <summary>Where the block of lines sits in the rectangle.</summary>
    public enum Alignment { UpperLeft, UpperCentre, UpperRight, MiddleLeft, MiddleCentre, MiddleRight, LowerLeft, LowerCentre, LowerRight }

    private string m_text = "";
    // Text written from characters (a count that changes every move) lives here instead of in a string; the
    // buffer is kept and reused, so a new number makes nothing. Value makes its string only when it is read.
    private char[]? m_chars;
    private int m_charCount;
    private bool m_fromChars;
    private string? m_charsString;
    private const int CHARS_RESERVED = 16;
    private int m_version;
    // Room for a few lines from the start, so a label first drawn mid-play (the count-in, the win's card) makes nothing.
    private const int LINES_RESERVED = 4;
    private List<(int Start, int Length, float Width)> m_lines = new(LINES_RESERVED);
    // What the line list was built for; drawing the same label again reuses it without allocating.
    private int m_laidVersion = -1;
    private float m_laidWidth;
    private int m_laidSize;
    private FontStyle m_laidStyle;
    private bool m_laidWrap;
    private ITextMeasure? m_laidMeasure;

    public Text() { RaycastTarget = false; }

    /// <summary>Font metrics for layout; the renderer installs its own, headless runs use an estimate.</summary>
    public static ITextMeasure Metrics { get; set; } = ApproximateTextMeasure.Instance;

    private int m_fontSize = 32;
    private FontStyle m_style = FontStyle.Normal;

    /// <summary>The text shown. A change asks the rectangle's layout drivers (fitters) to run again.</summary>
    public string Value
    {
        get => m_fromChars ? m_charsString ??= new string(m_chars!, 0, m_charCount) : m_text;
        set
        {
            value ??= "";
            if (m_fromChars ? value.AsSpan().SequenceEqual(Chars) : value == m_text)
            {
                // Same text: keep the layout, but hold the string from now on.
                if (m_fromChars) { m_fromChars = false; m_charsString = null; }
                m_text = value;
                return;
            }
            m_fromChars = false;
            m_charsString = null;
            m_text = value;
            Changed();
        }
    }

    /// <summary>
    /// Shows a copy of <paramref name="chars"/> without making a string, for a text that changes often (a count
    /// formatted into a stack buffer). The copy lives in a buffer the label keeps.
    /// </summary>
    public void SetValue(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(Chars)) return;
        if (m_chars == null || m_chars.Length < chars.Length) m_chars = new char[Math.Max(CHARS_RESERVED, chars.Length * 2)];
        chars.CopyTo(m_chars);
        m_charCount = chars.Length;
        m_fromChars = true;
        m_charsString = null;
        m_text = "";
        Changed();
    }

    /// <summary>
    /// Makes room for <paramref name="length"/> characters written through <see cref="SetValue(ReadOnlySpan{char})"/>
    /// now, for a label whose first write comes mid-play (the count-in's first digit).
    /// </summary>
    public void ReserveChars(int length)
    {
        length = Math.Max(length, CHARS_RESERVED);
        if (m_chars != null && m_chars.Length >= length) return;
        var chars = new char[length];
        if (m_fromChars) m_chars.AsSpan(0, m_charCount).CopyTo(chars);
        m_chars = chars;
    }

    /// <summary>The text shown, without making a string.</summary>
    public ReadOnlySpan<char> Chars => m_fromChars ? m_chars.AsSpan(0, m_charCount) : m_text.AsSpan();
    private ReadOnlyMemory<char> CharsMemory => m_fromChars ? m_chars.AsMemory(0, m_charCount) : m_text.AsMemory();

    /// <summary>Changes each time the text shown changes, so a reader can tell without comparing strings.</summary>
    public int Version => m_version;

    private void Changed()
    {
        m_version++;
        AskForLayout();
    }
    /// <summary>The face to draw with; null uses the interface's regular or bold face by <see cref="Style"/>.</summary>
    public Font? Font { get; set; }
    /// <summary>Glyph height in the rectangle's units. Whole numbers, as fitters truncate.</summary>
    public int FontSize { get => m_fontSize; set { if (value == m_fontSize) return; m_fontSize = value; AskForLayout(); } }
    public FontStyle Style { get => m_style; set { if (value == m_style) return; m_style = value; AskForLayout(); } }

    // Only a rectangle that is already there: asking must not add one to an object that is being built.
    private void AskForLayout()
    {
        if (IsAttached) GetComponent<UIRect>()?.MarkLayoutForRebuild();
    }
    public Alignment Align { get; set; } = Alignment.MiddleCentre;
    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;

    public bool IsBold => Style == FontStyle.Bold;

    /// <summary>Breaks the text into lines for the current width; results go into the line list.</summary>
    internal void LayoutLines(ITextMeasure measure)
    {
        float maxWidth = Wrap ? Rect.Width : float.PositiveInfinity;
        if (m_laidVersion == m_version && m_laidWidth == maxWidth && m_laidSize == FontSize && m_laidStyle == Style
            && m_laidWrap == Wrap && m_laidMeasure == measure) return;
        m_laidVersion = m_version; m_laidWidth = maxWidth; m_laidSize = FontSize; m_laidStyle = Style; m_laidWrap = Wrap; m_laidMeasure = measure;
        m_lines.Clear();
        float size = FontSize;
        var s = Chars;
        int lineStart = 0;
        while (lineStart <= s.Length)
        {
            int nl = s[lineStart..].IndexOf('\n');
            int paraEnd = nl < 0 ? s.Length : lineStart + nl;
            BreakParagraph(s, lineStart, paraEnd, maxWidth, size, measure);
            if (nl < 0) break;
            lineStart = paraEnd + 1;
        }
    }

    private void BreakParagraph(ReadOnlySpan<char> s, int start, int end, float maxWidth, float size, ITextMeasure measure)
    {
        bool bold = IsBold;
        if (start == end) { m_lines.Add((start, 0, 0f)); return; }
        int lineStart = start;
        while (lineStart < end)
        {
            int lastBreak = -1;
            int i = lineStart;
            int fitEnd = end;
            for (; i < end; i++)
            {
                if (s[i] == ' ') lastBreak = i;
                float w = measure.Width(s[lineStart..(i + 1)], bold) * size;
                if (w > maxWidth && i > lineStart)
                {
                    fitEnd = lastBreak > lineStart ? lastBreak : i;
                    break;
                }
            }
            if (i >= end) fitEnd = end;
            int len = fitEnd - lineStart;
            m_lines.Add((lineStart, len, measure.Width(s.Slice(lineStart, len), bold) * size));
            lineStart = fitEnd;
            while (lineStart < end && s[lineStart] == ' ') lineStart++;
        }
    }

    internal int LineCount => m_lines.Count;

    /// <summary>Height the laid-out text needs (after <see cref="LayoutLines"/>).</summary>
    public float PreferredHeight(ITextMeasure measure)
    {
        LayoutLines(measure);
        return m_lines.Count * measure.LineHeight * LineSpacing * FontSize;
    }

    /// <summary>Left end of line <paramref name="line"/>'s baseline in the rectangle's local space.</summary>
    internal Vector2 LineOrigin(int line, ITextMeasure measure)
    {
        var r = Rect.Rect;
        float lh = measure.LineHeight * LineSpacing * FontSize;
        float block = m_lines.Count * lh;
        int col = (int)Align % 3, row = (int)Align / 3;
        float top = row switch { 0 => r.YMax, 1 => r.Centre.Y + block * 0.5f, _ => r.YMin + block };
        float w = m_lines[line].Width;
        float x = col switch { 0 => r.XMin, 1 => r.Centre.X - w * 0.5f, _ => r.XMax - w };
        // Baseline sits a little above the bottom of the line box so descenders stay inside it.
        float baseline = top - lh * (line + 1) + (lh - FontSize) * 0.5f + FontSize * 0.2f;
        return new Vector2(x, baseline);
    }

    internal (int Start, int Length, float Width) Line(int i) => m_lines[i];

    internal override void Draw(UIDrawContext context)
    {
        if (Chars.Length == 0) return;
        var measure = context.Measure;
        LayoutLines(measure);
        var m = Transform.LocalToWorld;
        float scale = Transform.LossyScale.Y;
        var colour = DrawColour;
        var chars = CharsMemory;
        for (int i = 0; i < m_lines.Count; i++)
        {
            var (start, len, width) = m_lines[i];
            if (len == 0) continue;
            var o = LineOrigin(i, measure);
            var world = Vector3.Transform(new Vector3(o, 0f), m);
            context.AddText(chars.Slice(start, len), world, FontSize * scale, width * Transform.LossyScale.X, IsBold, colour, Font);
        }
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        m_lines = new(LINES_RESERVED);
        m_laidVersion = -1;
        // The copy shows the same text but must not write into the original's buffer.
        if (m_chars != null) m_chars = (char[])m_chars.Clone();
        m_charsString = null;
    }
}
