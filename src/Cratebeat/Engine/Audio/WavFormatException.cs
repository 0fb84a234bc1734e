namespace Cratebeat.Engine.Audio;

/// <summary>A WAV file could not be read; the message is one line naming the file and what is wrong.</summary>
public sealed class WavFormatException : Exception
{
    public WavFormatException(string message) : base(message) { }
}
