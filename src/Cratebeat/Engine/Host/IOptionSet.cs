namespace Cratebeat.Engine.Host;

/// <summary>
/// Command-line options a game adds beside the host's own. The host reads the line, refuses an option given
/// twice, and hands each option it does not know to the set.
/// </summary>
public interface IOptionSet
{
    /// <summary>The set's part of the usage line, such as "[--name VALUE]".</summary>
    string Usage { get; }

    /// <summary>True when <paramref name="option"/> is one of the set's; <paramref name="takesValue"/> says whether a value follows it.</summary>
    bool Knows(string option, out bool takesValue);

    /// <summary>Takes one of the set's options (<paramref name="value"/> is null for a flag); returns null, or what is wrong in a few words.</summary>
    string? Take(string option, string? value);

    /// <summary>Checks the set's options together, once the whole line is read; returns null, or what is wrong.</summary>
    string? Check(HostOptions host);
}
