namespace Cratebeat.Music.Synthesis;

/// <summary>
/// An amplitude shape: a raised-cosine attack (no click), then the sum of a fast and a slow exponential decay,
/// the way a struck or plucked body loses its bright first energy quickly and rings on quietly.
/// </summary>
internal readonly record struct Envelope(double Attack, double FastDecay, double SlowDecay, double SlowShare)
{
    public static Envelope Decay(double attack, double decayPerSecond) => new(attack, decayPerSecond, decayPerSecond, 0);

    /// <summary>A held note: attack, then only the slow decay (per second; 0 holds the level).</summary>
    public static Envelope Sustain(double attack, double decayPerSecond) => new(attack, decayPerSecond, decayPerSecond, 1);
}
