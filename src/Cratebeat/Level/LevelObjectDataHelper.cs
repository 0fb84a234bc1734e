namespace Cratebeat.Level;

/// <summary>Finds the object template for a record type under the "Tiles" resource folder.</summary>
public static class LevelObjectDataHelper
{
    public static Engine.Template? GetTemplate(LevelObjectData.Type objectType)
        => Engine.Resources.LoadTemplate(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "{0}/{1}", "Tiles", objectType));
}
