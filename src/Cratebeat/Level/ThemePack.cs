namespace Cratebeat.Level;

/// <summary>A colour theme the player can buy and select.</summary>
public sealed class ThemePack : Pack
{
    /// <summary>Name of the colour set this theme applies; the pack manager resolves it to <see cref="ColourSet"/>.</summary>
    public string ColourSetName = string.Empty;
    /// <summary>Name of the sprite its button shows once open.</summary>
    public string? UnlockedSpriteName;
    /// <summary>Name of the synthesized voicing the board sounds with under this theme; empty takes one in turn.</summary>
    public string VoicingName = string.Empty;
    public Render.ColourSet? ColourSet;

    public override void Serialise(BinaryWriter writer)
    {
        base.Serialise(writer);
        SerialiseTail(writer);
    }
}
