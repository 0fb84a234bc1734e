using Cratebeat.Engine;

namespace Cratebeat.Music;

/// <summary>
/// The player's two volumes, each 0 to 1 and kept in the preferences: the music (every note the board plays) and
/// the effects (moves, pushes, the interface). Sounds take them when they start.
/// </summary>
public static class AudioSettings
{
    public const string MUSIC_KEY = "MusicVolume";
    public const string EFFECTS_KEY = "EffectsVolume";
    public const float DEFAULT_VOLUME = 1f;
    /// <summary>The keys kept through a reset of progress.</summary>
    public static readonly string[] KEYS = { MUSIC_KEY, EFFECTS_KEY };

    public static float MusicVolume
    {
        get => Read(MUSIC_KEY);
        set => Preferences.SetFloat(MUSIC_KEY, Math.Clamp(value, 0f, 1f));
    }

    public static float EffectsVolume
    {
        get => Read(EFFECTS_KEY);
        set => Preferences.SetFloat(EFFECTS_KEY, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>A stored volume; anything outside 0..1 (a hand-edited file) is brought back inside.</summary>
    private static float Read(string key)
    {
        float v = Preferences.GetFloat(key, DEFAULT_VOLUME);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : DEFAULT_VOLUME;
    }
}
