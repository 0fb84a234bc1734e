namespace Cratebeat.Music.Synthesis;

/// <summary>
/// The character of one sample set: its key and a handful of timbre choices the instruments read.
/// Each theme gets its own, so changing the theme changes how the board sounds as well as how it looks.
/// Every choice keeps the partials on (or quietly near) whole multiples of the note, so tuning never depends on them.
/// </summary>
public sealed record SynthVoicing
{
    public required string Name { get; init; }
    public required RowScale Scale { get; init; }

    /// <summary>Where along the string the crate pluck is struck: near the end is thin and bright, towards the middle hollow.</summary>
    public double PluckPosition { get; init; } = 0.2;
    /// <summary>How quickly the pluck dies (1 = the usual muted pluck).</summary>
    public double PluckDamping { get; init; } = 1.0;
    /// <summary>Level of the pluck; a pluck with a strong fundamental needs less to sound as loud.</summary>
    public double PluckLevel { get; init; } = 1.0;
    /// <summary>Low-pass over the pluck, in multiples of its note.</summary>
    public double PluckTone { get; init; } = 6.0;
    /// <summary>Level of the pluck's even harmonics: 1 is a string, towards 0 a hollow square-wave reed.</summary>
    public double PluckEvenHarmonics { get; init; } = 1.0;

    /// <summary>Overtones of the target bell as (ratio to the note, level). The bell's body note is always 1.</summary>
    public (double Ratio, double Level)[] BellOvertones { get; init; } = { (2.0, 0.22), (3.0, 0.08), (4.2, 0.06), (5.4, 0.03), (6.8, 0.015) };
    /// <summary>Seconds for the bell to fall to about a tenth, around middle C.</summary>
    public double BellRing { get; init; } = 1.05;

    /// <summary>Modulator ratio of the goal note's main tone: 1 is a round electric piano, 2 a hollow reed, 3 a glassy clavier.</summary>
    public double GoalRatio { get; init; } = 1.0;
    /// <summary>Scales how bright the goal note's strike is.</summary>
    public double GoalBrightness { get; init; } = 1.0;

    /// <summary>Spread of the held pads' ensemble voices, in cents.</summary>
    public double PadDetune { get; init; } = 7.0;
    /// <summary>Where the warm pad's harmonics start to roll off, in Hz.</summary>
    public double PadWarmth { get; init; } = 1800;

    /// <summary>Tuning of the unpitched drums (kicks, snare, hats) relative to the standard kit.</summary>
    public double DrumTune { get; init; } = 1.0;

    /// <summary>The standard set: C major pentatonic, plucked crates, mallet bells, electric-piano goals.</summary>
    public static SynthVoicing Studio { get; } = new() { Name = "Studio", Scale = RowScale.Default };

    /// <summary>Brighter and lighter: D major, a thin pluck, bar-like bells, a glassy goal and a tighter, higher kit.</summary>
    public static SynthVoicing Glass { get; } = new()
    {
        Name = "Glass",
        Scale = new RowScale(146.8323839587038),
        PluckPosition = 0.08,
        PluckDamping = 1.0,
        PluckTone = 12.0,
        BellOvertones = new[] { (4.0, 0.55), (10.0, 0.08), (3.0, 0.05) },
        BellRing = 0.8,
        GoalRatio = 3.0,
        GoalBrightness = 1.3,
        PadDetune = 4.0,
        PadWarmth = 2600,
        DrumTune = 1.15,
    };

    /// <summary>Darker and softer: A major an octave lower, a hollow felted pluck, long round bells and a deeper kit.</summary>
    public static SynthVoicing Felt { get; } = new()
    {
        Name = "Felt",
        Scale = new RowScale(110.0),
        PluckPosition = 0.45,
        PluckDamping = 0.8,
        PluckLevel = 0.75,
        PluckTone = 4.0,
        BellOvertones = new[] { (2.0, 0.12), (3.0, 0.03) },
        BellRing = 1.4,
        GoalRatio = 2.0,
        GoalBrightness = 0.7,
        PadDetune = 10.0,
        PadWarmth = 1200,
        DrumTune = 0.88,
    };

    /// <summary>
    /// A thumb piano in G, the highest set (G3 up to G6), as the real instrument sits: a short round pluck struck near its middle, bells with the tine's high, slightly
    /// stretched overtone, a hollow reed-like goal and a dry, low kit.
    /// </summary>
    public static SynthVoicing Kalimba { get; } = new()
    {
        Name = "Kalimba",
        Scale = new RowScale(195.99771799087463),
        PluckPosition = 0.5,
        PluckDamping = 1.5,
        PluckLevel = 0.6,
        PluckTone = 3.0,
        BellOvertones = new[] { (6.05, 0.16), (2.0, 0.04) },
        BellRing = 0.7,
        GoalRatio = 2.0,
        GoalBrightness = 0.45,
        PadDetune = 5.0,
        PadWarmth = 1500,
        DrumTune = 0.8,
    };

    /// <summary>
    /// A bright pulse-wave set in E: a square-ish pluck (odd harmonics, the even ones faint), bar-like bells with
    /// a strong octave, a biting clavier goal, wide pads and a tight, high kit.
    /// </summary>
    public static SynthVoicing Pulse { get; } = new()
    {
        Name = "Pulse",
        Scale = new RowScale(164.81377845643496),
        PluckPosition = 0.03,
        PluckDamping = 0.6,
        PluckLevel = 0.7,
        PluckTone = 16.0,
        PluckEvenHarmonics = 0.15,
        BellOvertones = new[] { (2.0, 0.6), (3.0, 0.3), (4.0, 0.2), (6.0, 0.08) },
        BellRing = 0.6,
        GoalRatio = 3.0,
        GoalBrightness = 2.0,
        PadDetune = 14.0,
        PadWarmth = 3200,
        DrumTune = 1.3,
    };

    public static IReadOnlyList<SynthVoicing> All { get; } = new[] { Studio, Glass, Felt, Kalimba, Pulse };

    /// <summary>The voicing called <paramref name="name"/>, or null when there is none.</summary>
    public static SynthVoicing? Find(string? name)
    {
        foreach (var v in All)
            if (string.Equals(v.Name, name, StringComparison.Ordinal)) return v;
        return null;
    }

    /// <summary>The set for the theme at <paramref name="themeIndex"/> in the theme list: themes take the sets in turn.</summary>
    public static SynthVoicing ForTheme(int themeIndex) => All[(int)((uint)themeIndex % (uint)All.Count)];
}
