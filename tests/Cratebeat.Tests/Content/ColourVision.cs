using Cratebeat.Engine;

namespace Cratebeat.Tests.Content;

/// <summary>
/// How far apart two colours look, with full colour vision or simulated red-green colour blindness (the
/// full-severity matrices of Machado, Oliveira and Fernandes, 2009, applied to linear RGB), measured as the
/// distance between them in the Oklab space, where about 0.02 is a just-visible step.
/// </summary>
public static class ColourVision
{
    public enum Sight { Full, Deuteranopia, Protanopia }

    private static readonly double[,] s_deuteranopia =
    {
        { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 },
    };

    private static readonly double[,] s_protanopia =
    {
        { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 },
    };

    private static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    /// <summary>Relative luminance, as contrast ratios use it.</summary>
    public static double Luminance(Colour c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    public static double Distance(Colour a, Colour b, Sight sight)
    {
        var (l1, a1, b1) = Oklab(Seen(a, sight));
        var (l2, a2, b2) = Oklab(Seen(b, sight));
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    private static (double R, double G, double B) Seen(Colour c, Sight sight)
    {
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        var m = sight switch { Sight.Deuteranopia => s_deuteranopia, Sight.Protanopia => s_protanopia, _ => null };
        if (m == null) return (r, g, b);
        return (Math.Clamp(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b, 0, 1),
                Math.Clamp(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b, 0, 1),
                Math.Clamp(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b, 0, 1));
    }

    private static (double L, double A, double B) Oklab((double R, double G, double B) c)
    {
        double l = Math.Cbrt(0.4122214708 * c.R + 0.5363325363 * c.G + 0.0514459929 * c.B);
        double m = Math.Cbrt(0.2119034982 * c.R + 0.6806995451 * c.G + 0.1073969566 * c.B);
        double s = Math.Cbrt(0.0883024619 * c.R + 0.2817188376 * c.G + 0.6299787005 * c.B);
        return (0.2104542553 * l + 0.7936177850 * m - 0.0040720468 * s,
                1.9779984951 * l - 2.4285922050 * m + 0.4505937099 * s,
                0.0259040371 * l + 0.7827717662 * m - 0.8086757660 * s);
    }
}
