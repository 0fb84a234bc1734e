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
    // Room for a few lines from the start, so a label first drawn mid-play (the count-in, the win's card) makes nothing.
    private const int LINES_RESERVED = 4;
    private List<(int Start, int Length, float Width)> m_lines = new(LINES_RESERVED);
    private List<string> m_lineText = new(LINES_RESERVED);
    // What the line list was built for; drawing the same label again reuses it without allocating.
    private string? m_laidText;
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
        get => m_text;
        set
        {
            value ??= "";
            if (value == m_text) return;
            m_text = value;
            AskForLayout();
        }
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
        if (ReferenceEquals(m_laidText, m_text) && m_laidWidth == maxWidth && m_laidSize == FontSize && m_laidStyle == Style
            && m_laidWrap == Wrap && m_laidMeasure == measure) return;
        m_laidText = m_text; m_laidWidth = maxWidth; m_laidSize = FontSize; m_laidStyle = Style; m_laidWrap = Wrap; m_laidMeasure = measure;
        m_lines.Clear();
        m_lineText.Clear();
        float size = FontSize;
        var s = m_text.AsSpan();
        int lineStart = 0;
        while (lineStart <= s.Length)
        {
            int nl = s[lineStart..].IndexOf('\n');
            int paraEnd = nl < 0 ? s.Length : lineStart + nl;
            BreakParagraph(s, lineStart, paraEnd, maxWidth, size, measure);
            if (nl < 0) break;
            lineStart = paraEnd + 1;
        }
        foreach (var (start, len, _) in m_lines) m_lineText.Add(m_text.Substring(start, len));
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
        if (m_text.Length == 0) return;
        var measure = context.Measure;
        LayoutLines(measure);
        var m = Transform.LocalToWorld;
        float scale = Transform.LossyScale.Y;
        var colour = DrawColour;
        for (int i = 0; i < m_lines.Count; i++)
        {
            var (start, len, width) = m_lines[i];
            if (len == 0) continue;
            var o = LineOrigin(i, measure);
            var world = Vector3.Transform(new Vector3(o, 0f), m);
            context.AddText(m_lineText[i], world, FontSize * scale, width * Transform.LossyScale.X, IsBold, colour, Font);
        }
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        m_lines = new(LINES_RESERVED);
        m_lineText = new(LINES_RESERVED);
        m_laidText = null;
    }
}
