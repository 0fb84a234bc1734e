using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI.Widgets;

/// <summary>Marks a canvas group the level controller fades with the board's intro and outro.</summary>
public sealed class UIFader : Component
{
    public CanvasGroup? CanvasGroup => GetComponent<CanvasGroup>();
}
