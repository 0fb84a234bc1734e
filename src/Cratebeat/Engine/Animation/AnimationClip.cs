/*
 * Collects the data an Animator plays: curves that drive properties of objects found by path, and
 * named calls placed in time. The overloads that take keys first turn them into curves, then hand
 * over to the overload that takes curves, and every one of these paths ends in Track, which stores
 * the result. Events take a separate path through Event, which keeps them sorted as they arrive.
 * Both lists only grow, and each change after construction raises Version. The chained methods
 * alter and return this same instance, so a change reaches everything that shares the clip.
 */
using System.Numerics;

namespace Cratebeat.Engine.Animation;

/// <summary>
/// A keyframed animation: tracks on objects under the animated one, and events at times.
/// Built once in code with the chained methods below and shared by every animator that plays it.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> m_tracks = new();
    /// <summary>
    /// Kept in ascending time by Event; FirstEventTime reads index 0 and relies on that order.
    /// </summary>
    private readonly List<AnimationEvent> m_events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        // A length of exactly zero is accepted; such a clip can hold events only at time 0.
        if (length < 0f) throw new ArgumentOutOfRangeException(nameof(length), "A clip cannot be shorter than zero.");
        Name = name; Length = length; Loop = loop;
    }

    public static AnimationClip Create(string name, float length, bool loop = false) => new(name, length, loop);

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    public bool Loop { get; private set; }
    public IReadOnlyList<AnimationTrack> Tracks => m_tracks;
    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => m_events;
    /// <summary>Time of the earliest event, 0 when the clip has none.</summary>
    public float FirstEventTime => m_events.Count == 0 ? 0f : m_events[0].Time;

    /// <summary>Bumped on every change so players rebind.</summary>
    internal int Version { get; private set; }

    public AnimationClip Looping(bool loop = true) { Loop = loop; Version++; return this; }

    /// <summary>
    /// Tracks keep the order in which they were added, and nothing here merges two that name the
    /// same path and property.
    /// </summary>
    public AnimationClip Track(AnimationTrack track) { m_tracks.Add(track); Version++; return this; }

    // --- Transform tracks --------------------------------------------------------------------

    public AnimationClip LocalPosition(string path, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z = null)
        => Track(new AnimationTrack(path, TrackProperty.LocalPosition, null, x, y, z));

    /// <summary>Position keys joined by straight lines.</summary>
    public AnimationClip LocalPosition(string path, params (float time, Vector3 value)[] keys)
    {
        // All three axes get a curve, so this form drives z as well. To leave an axis alone, use
        // the overload taking curves and pass null for it.
        SplitLines(keys, out var x, out var y, out var z);
        return LocalPosition(path, x, y, z);
    }

    public AnimationClip LocalScale(string path, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z = null)
        => Track(new AnimationTrack(path, TrackProperty.LocalScale, null, x, y, z));

    /// <summary>Scale keys joined by straight lines.</summary>
    public AnimationClip LocalScale(string path, params (float time, Vector3 value)[] keys)
    {
        SplitLines(keys, out var x, out var y, out var z);
        return LocalScale(path, x, y, z);
    }

    /// <summary>The same curve on all three scale axes.</summary>
    public AnimationClip UniformScale(string path, AnimationCurve scale) => LocalScale(path, scale, scale, scale);

    public AnimationClip UniformScale(string path, params (float time, float value)[] keys) => UniformScale(path, AnimationCurve.Lines(keys));

    public AnimationClip LocalAngle(string path, AnimationCurve degrees)
        => Track(new AnimationTrack(path, TrackProperty.LocalAngle, null, degrees));

    public AnimationClip LocalAngle(string path, params (float time, float degrees)[] keys) => LocalAngle(path, AnimationCurve.Lines(keys));

    // --- Colour, active flag and named floats ------------------------------------------------

    public AnimationClip Colour(string path, AnimationCurve? r, AnimationCurve? g, AnimationCurve? b, AnimationCurve? a)
        => Track(new AnimationTrack(path, TrackProperty.Colour, null, r, g, b, a));

    /// <summary>Colour keys blended in straight lines.</summary>
    public AnimationClip Colour(string path, params (float time, Colour value)[] keys)
    {
        // One key becomes four points at the same time, one per channel, so the channels blend
        // independently but stay aligned. Use Alpha instead to animate only the opacity.
        var r = new (float, float)[keys.Length];
        var g = new (float, float)[keys.Length];
        var b = new (float, float)[keys.Length];
        var a = new (float, float)[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var (t, c) = keys[i];
            r[i] = (t, c.R); g[i] = (t, c.G); b[i] = (t, c.B); a[i] = (t, c.A);
        }
        return Colour(path, AnimationCurve.Lines(r), AnimationCurve.Lines(g), AnimationCurve.Lines(b), AnimationCurve.Lines(a));
    }

    public AnimationClip Alpha(string path, AnimationCurve alpha)
        => Track(new AnimationTrack(path, TrackProperty.Alpha, null, alpha));

    public AnimationClip Alpha(string path, params (float time, float alpha)[] keys) => Alpha(path, AnimationCurve.Lines(keys));

    /// <summary>Switches the target on and off at the given times (held until the next key).</summary>
    public AnimationClip Active(string path, params (float time, bool active)[] keys)
    {
        // The flag travels as a number, 1 for on and 0 for off, on a stepped curve so no
        // in-between value arises. Keys (0, true) and (0.5, false) give 1 up to 0.5 s and 0 from
        // then on. The first key's value also holds before its own time.
        var points = new (float, float)[keys.Length];
        for (int i = 0; i < keys.Length; i++) points[i] = (keys[i].time, keys[i].active ? 1f : 0f);
        return Track(new AnimationTrack(path, TrackProperty.Active, null, AnimationCurve.Steps(points)));
    }

    /// <summary>
    /// The field name is stored in the track's FloatName; the other track kinds leave that null.
    /// </summary>
    public AnimationClip Float(string path, string field, AnimationCurve value)
        => Track(new AnimationTrack(path, TrackProperty.Float, field, value));

    public AnimationClip Float(string path, string field, params (float time, float value)[] keys)
        => Float(path, field, AnimationCurve.Lines(keys));

    // --- Events ------------------------------------------------------------------------------

    public AnimationClip Event(AnimationEvent animationEvent)
    {
        // Both ends are allowed: in a 2 s clip, events at 0 and at 2 are accepted. Length has no
        // setter, so an event that passes stays within the clip.
        if (animationEvent.Time < 0f || animationEvent.Time > Length)
            throw new ArgumentOutOfRangeException(nameof(animationEvent), $"Event '{animationEvent.Method}' at {animationEvent.Time} s lies outside clip '{Name}' ({Length} s).");
        // Walks back from the end past later events only, so events at equal times keep the order
        // they were added. With times 0.2, 0.5 and 0.5, a new 0.5 goes in at index 3 and a new 0.3
        // at index 1.
        int i = m_events.Count;
        while (i > 0 && m_events[i - 1].Time > animationEvent.Time) i--;
        m_events.Insert(i, animationEvent);
        Version++;
        return this;
    }

    public AnimationClip Event(float time, string method) => Event(new AnimationEvent(time, method));
    /// <summary>
    /// The argument's type picks the overload: 1 fills IntArgument while 1f fills FloatArgument,
    /// and the other arguments keep their defaults.
    /// </summary>
    public AnimationClip Event(float time, string method, int argument) => Event(new AnimationEvent(time, method, intArgument: argument));
    public AnimationClip Event(float time, string method, float argument) => Event(new AnimationEvent(time, method, floatArgument: argument));
    public AnimationClip Event(float time, string method, string argument) => Event(new AnimationEvent(time, method, stringArgument: argument));

    /// <summary>
    /// Curves cover one number each, so vector keys are split by axis with shared times. Keys may
    /// come in any order because Lines sorts them. An empty list yields curves without keys, which
    /// evaluate to 0, rather than null channels.
    /// </summary>
    private static void SplitLines((float time, Vector3 value)[] keys, out AnimationCurve x, out AnimationCurve y, out AnimationCurve z)
    {
        var px = new (float, float)[keys.Length];
        var py = new (float, float)[keys.Length];
        var pz = new (float, float)[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var (t, v) = keys[i];
            px[i] = (t, v.X); py[i] = (t, v.Y); pz[i] = (t, v.Z);
        }
        x = AnimationCurve.Lines(px); y = AnimationCurve.Lines(py); z = AnimationCurve.Lines(pz);
    }

    public override string ToString() => Name;
}
