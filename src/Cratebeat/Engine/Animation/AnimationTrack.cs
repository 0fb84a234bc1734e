namespace Cratebeat.Engine.Animation;

/// <summary>
/// One animated property on one object, found by a path of child names relative to the animated object
/// ("" is the object itself, "Body/Sprite" a grandchild). Missing channel curves leave that channel alone.
/// </summary>
public sealed class AnimationTrack
{
    internal AnimationTrack(string path, TrackProperty property, string? floatName, AnimationCurve? x, AnimationCurve? y = null, AnimationCurve? z = null, AnimationCurve? w = null)
    {
        Path = path; Property = property; FloatName = floatName; X = x; Y = y; Z = z; W = w;
    }

    public string Path { get; }
    public TrackProperty Property { get; }
    public string? FloatName { get; }
    /// <summary>x, or red, or the single value of scalar tracks.</summary>
    public AnimationCurve? X { get; }
    public AnimationCurve? Y { get; }
    public AnimationCurve? Z { get; }
    /// <summary>Alpha of colour tracks.</summary>
    public AnimationCurve? W { get; }
}
