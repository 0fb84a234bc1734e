/*
 * Holds a colour as four floats and offers blending, arithmetic and conversion to and from hex
 * text. Parsing goes through FromBytes, which divides by 255, and ToHex reverses that with
 * rounding. Arithmetic leaves channels unclamped, so sums may pass 1 until ToHex clamps them.
 */
using System.Numerics;

namespace Cratebeat.Engine;

/// <summary>An RGBA colour with float channels in 0..1 (not clamped while blending).</summary>
public struct Colour : IEquatable<Colour>
{
    public float R, G, B, A;

    public Colour(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Colour White => new(1, 1, 1, 1);
    public static Colour Black => new(0, 0, 0, 1);
    public static Colour Clear => new(0, 0, 0, 0);

    /// <summary>From 0..255 channels.</summary>
    public static Colour FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA"; false when the text is not a colour.</summary>
    public static bool TryParseHex(string? text, out Colour colour)
    {
        // Set before any check, so a caller that ignores a false result still gets opaque white.
        colour = White;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text.StartsWith('#') ? text[1..] : text;
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so they shift up a byte and gain FF: FF8000 becomes FF8000FF,
        // opaque.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        colour = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Colour Hex(string text) => TryParseHex(text, out var c) ? c : throw new FormatException("Not a colour: " + text);

    public string ToHex()
    {
        // Clamping keeps each channel to two hex digits: 1.5 gives FF, -0.2 gives 00, and 0.5
        // (127.5) rounds to 80.
        static int Byte(float f) => Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return $"#{Byte(R):X2}{Byte(G):X2}{Byte(B):X2}{Byte(A):X2}";
    }

    public Colour WithAlpha(float a) => new(R, G, B, a);

    public static Colour Lerp(Colour a, Colour b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 at t = 1.5 a channel reaches 1.5.
    /// </summary>
    public static Colour LerpUnclamped(Colour a, Colour b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Colour operator *(Colour a, Colour b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled along with the colour channels; follow with WithAlpha to keep it.
    /// </summary>
    public static Colour operator *(Colour a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);
    public static Colour operator +(Colour a, Colour b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>
    /// Compares floats exactly, so two colours with the same hex text can still be unequal.
    /// </summary>
    public bool Equals(Colour o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Colour c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Colour a, Colour b) => a.Equals(b);
    public static bool operator !=(Colour a, Colour b) => !a.Equals(b);
    public override string ToString() => ToHex();
}
