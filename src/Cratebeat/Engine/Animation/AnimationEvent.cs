namespace Cratebeat.Engine.Animation;

/// <summary>A named call at a time in a clip, with an optional argument of each kind.</summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string method, int intArgument = 0, float floatArgument = 0f, string? stringArgument = null)
    {
        Time = time; Method = method; IntArgument = intArgument; FloatArgument = floatArgument; StringArgument = stringArgument;
    }

    public float Time { get; }
    public string Method { get; }
    public int IntArgument { get; }
    public float FloatArgument { get; }
    public string? StringArgument { get; }

    public override string ToString() => $"{Method}@{Time}";
}
