/*
 * Holds the version numbers and joins them once into dotted text, 1.1.0 with the present values.
 */
namespace Cratebeat.Core;

public static class BuildInfo
{
    public const int MajorVersion = 1;
    public const int MinorVersion = 1;
    public const int BuildNumber = 0;
    public static readonly string Version = string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "{0}.{1}.{2}", MajorVersion, MinorVersion, BuildNumber);
}
