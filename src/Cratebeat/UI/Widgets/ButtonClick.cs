using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI.Widgets;

/// <summary>Presses the button on the same object from code (the pack selectors' back buttons).</summary>
public sealed class ButtonClick : Component
{
    public void Click()
    {
        var b = GetComponent<Button>();
        b?.Clicked.Invoke();
    }
}
