namespace Cratebeat.Engine.UI;

/// <summary>A fixed-advance estimate, used until the renderer's font metrics are attached (and by headless tests).</summary>
public sealed class ApproximateTextMeasure : ITextMeasure
{
    public static readonly ApproximateTextMeasure Instance = new();
    public float Width(ReadOnlySpan<char> text, bool bold) => text.Length * (bold ? 0.58f : 0.55f);
    public float LineHeight => 1.2f;
}
