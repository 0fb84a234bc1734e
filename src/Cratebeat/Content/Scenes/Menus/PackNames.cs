using Cratebeat.Engine.Localisation;
using Cratebeat.Level;

namespace Cratebeat.Content.Scenes.Menus;

/// <summary>How a pack's name is shown: a name starting "Pack/" is a term and shows its translation ("??" without one).</summary>
public static class PackNames
{
    public const string TERM_PREFIX = "Pack/";

    public static string Display(Pack pack)
    {
        if (!pack.Name.StartsWith(TERM_PREFIX, StringComparison.Ordinal)) return pack.Name;
        var text = Localiser.Current.Translate(pack.Name);
        if (text == null) Localiser.Current.ReportMissing(pack.Name);
        return text ?? LocalisedLabel.MISSING;
    }
}
