namespace Cratebeat.Engine.UI;

/// <summary>Text widths for wrapping, alignment and caret placement, in units of the font size.</summary>
public interface ITextMeasure
{
    /// <summary>Width of <paramref name="text"/> at size 1.</summary>
    float Width(ReadOnlySpan<char> text, bool bold);
    /// <summary>Line advance at size 1.</summary>
    float LineHeight { get; }
}
