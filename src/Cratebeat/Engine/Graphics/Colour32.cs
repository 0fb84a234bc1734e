/*
 * Narrows float colours to the four bytes each DrawVertex stores, with equality, hash and text all
 * built from those same channels.
 */
namespace Cratebeat.Engine.Graphics;

/// <summary>A colour packed into four bytes, as the device takes vertex colours.</summary>
public struct Colour32 : IEquatable<Colour32>
{
    public byte R, G, B, A;

    public Colour32(byte r, byte g, byte b, byte a) { R = r; G = g; B = b; A = a; }

    public static Colour32 From(Colour c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Clamps out-of-range input, then adds a half so the truncating cast rounds to nearest: 0.5
    /// gives 127.5 + 0.5 = 128.
    /// </summary>
    private static byte ToByte(float f) => f <= 0f ? (byte)0 : f >= 1f ? (byte)255 : (byte)(f * 255f + 0.5f);

    public bool Equals(Colour32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Colour32 c && Equals(c);
    /// <summary>
    /// Each channel fills its own eight bits, so unequal colours never share a hash.
    /// </summary>
    public override int GetHashCode() => (R << 24) | (G << 16) | (B << 8) | A;
    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
