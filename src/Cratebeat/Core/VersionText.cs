using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.Core;

/// <summary>Shows the build's version on the text label beside it whenever the label is shown.</summary>
public sealed class VersionText : Component
{
    protected internal override void OnEnabled()
    {
        var label = GetComponent<Text>();
        if (label != null) label.Value = BuildInfo.Version;
    }
}
