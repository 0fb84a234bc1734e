using System.Numerics;

namespace Cratebeat.Engine.Animation;

/// <summary>
/// A clip bound to one animated object: each track's target found once, then poses written without allocating.
/// Rebinds when the clip changes or a target was destroyed.
/// </summary>
internal sealed class ClipBinding
{
    private struct Target
    {
        public Transform? Transform;
        public IColoured? Coloured;
        public IAnimatedFloats[]? Floats;
    }

    private readonly Transform m_root;
    private readonly AnimationClip m_clip;
    private Target[] m_targets = Array.Empty<Target>();
    private int m_boundVersion = -1;
    // Sized at binding so the first event delivered allocates nothing; per binding because a receiver may play
    // another animator from inside the delivery.
    private readonly List<IAnimationEventReceiver> m_receivers = new(4);
    // Shared: only used while resolving targets, which never runs one inside another (main thread only).
    private static readonly List<IAnimatedFloats> s_floatScratch = new();

    public ClipBinding(Transform root, AnimationClip clip) { m_root = root; m_clip = clip; }

    public AnimationClip Clip => m_clip;

    /// <summary>Clip-local seconds for a state time: wrapped for looping clips, held at the ends otherwise.</summary>
    public static float LocalTime(AnimationClip clip, float time, bool loop)
    {
        float len = clip.Length;
        if (len <= 0f) return 0f;
        if (!loop) return Math.Clamp(time, 0f, len);
        float t = time % len;
        if (t < 0f) t += len;
        // A looping clip sampled exactly at a whole number of passes past the start shows its last frame,
        // so a state stopped right at its end does not snap back to the first pose.
        if (t == 0f && time > 0f) t = len;
        return t;
    }

    public void Apply(float clipTime)
    {
        EnsureBound();
        var tracks = m_clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            ref var target = ref m_targets[i];
            // A child made after the clip was first bound (a chain built at spawn) is picked up when it appears.
            if (target.Transform == null && !Resolve(tracks[i], ref target)) continue;
            var tr = target.Transform!;
            if (tr.SceneObject.IsDestroyed) { target = default; continue; }
            var track = tracks[i];
            if (target.Coloured is Component part && part.IsDestroyed) target.Coloured = null;
            switch (track.Property)
            {
                case TrackProperty.LocalPosition:
                    tr.LocalPosition = Sample(track, tr.LocalPosition, clipTime);
                    break;
                case TrackProperty.LocalScale:
                    tr.LocalScale = Sample(track, tr.LocalScale, clipTime);
                    break;
                case TrackProperty.LocalAngle:
                    if (track.X != null) tr.LocalAngle = track.X.Evaluate(clipTime);
                    break;
                case TrackProperty.Colour:
                    if (target.Coloured != null)
                    {
                        var c = target.Coloured.Colour;
                        if (track.X != null) c.R = track.X.Evaluate(clipTime);
                        if (track.Y != null) c.G = track.Y.Evaluate(clipTime);
                        if (track.Z != null) c.B = track.Z.Evaluate(clipTime);
                        if (track.W != null) c.A = track.W.Evaluate(clipTime);
                        target.Coloured.Colour = c;
                    }
                    break;
                case TrackProperty.Alpha:
                    if (target.Coloured != null && track.X != null)
                        target.Coloured.Colour = target.Coloured.Colour.WithAlpha(track.X.Evaluate(clipTime));
                    break;
                case TrackProperty.Active:
                    if (track.X != null) tr.SceneObject.SetActive(track.X.Evaluate(clipTime) > 0.5f);
                    break;
                case TrackProperty.Float:
                    if (target.Floats != null && track.X != null)
                    {
                        float v = track.X.Evaluate(clipTime);
                        foreach (var f in target.Floats) f.SetAnimatedFloat(track.FloatName!, v);
                    }
                    break;
            }
        }
    }

    private static Vector3 Sample(AnimationTrack track, Vector3 current, float t)
    {
        if (track.X != null) current.X = track.X.Evaluate(t);
        if (track.Y != null) current.Y = track.Y.Evaluate(t);
        if (track.Z != null) current.Z = track.Z.Evaluate(t);
        return current;
    }

    /// <summary>
    /// Fires the events met while state time ran from <paramref name="from"/> to <paramref name="to"/>:
    /// those after <paramref name="from"/> (or at it, when <paramref name="includeFrom"/>) up to and including <paramref name="to"/>.
    /// A looping clip fires its events once per pass.
    /// </summary>
    public void FireEvents(float from, float to, bool includeFrom, bool loop, SceneObject receiverObject)
    {
        var events = m_clip.Events;
        if (events.Count == 0 || to < from) return;
        float len = m_clip.Length;
        if (!loop || len <= 0f)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float e = events[i].Time;
                if ((e > from || (includeFrom && e == from)) && e <= to) Deliver(events[i], receiverObject);
            }
            return;
        }
        long firstPass = (long)MathF.Floor(from / len);
        long lastPass = (long)MathF.Floor(to / len);
        // A huge step (a paused game resuming) must not replay thousands of passes.
        if (lastPass - firstPass > 4) firstPass = lastPass - 4;
        for (long pass = firstPass; pass <= lastPass; pass++)
        {
            float start = pass * len;
            for (int i = 0; i < events.Count; i++)
            {
                float e = start + events[i].Time;
                if ((e > from || (includeFrom && e == from)) && e <= to) Deliver(events[i], receiverObject);
            }
        }
    }

    private void Deliver(AnimationEvent e, SceneObject receiverObject)
    {
        if (receiverObject.IsDestroyed) return;
        m_receivers.Clear();
        receiverObject.GetComponents(m_receivers);
        for (int i = 0; i < m_receivers.Count; i++) m_receivers[i].OnAnimationEvent(e);
        m_receivers.Clear();
    }

    /// <summary>Finds every track's target now (rather than on the first pose).</summary>
    public void Bind() => EnsureBound();

    private void EnsureBound()
    {
        if (m_boundVersion == m_clip.Version && m_targets.Length == m_clip.Tracks.Count) return;
        var tracks = m_clip.Tracks;
        var targets = new Target[tracks.Count];
        for (int i = 0; i < tracks.Count; i++) Resolve(tracks[i], ref targets[i]);
        m_targets = targets;
        m_boundVersion = m_clip.Version;
    }

    private bool Resolve(AnimationTrack track, ref Target target)
    {
        var tr = FindPath(m_root, track.Path);
        if (tr == null || tr.SceneObject.IsDestroyed) return false;
        target.Transform = tr;
        var prop = track.Property;
        if (prop == TrackProperty.Colour || prop == TrackProperty.Alpha)
            target.Coloured = tr.SceneObject.GetComponent<IColoured>();
        else if (prop == TrackProperty.Float)
        {
            s_floatScratch.Clear();
            tr.SceneObject.GetComponents(s_floatScratch);
            target.Floats = s_floatScratch.ToArray();
            s_floatScratch.Clear();
        }
        return true;
    }

    /// <summary>The transform at a path of child names below <paramref name="root"/>; "" is the root itself.</summary>
    public static Transform? FindPath(Transform root, string path)
    {
        if (string.IsNullOrEmpty(path)) return root;
        var current = root;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var span = path.AsSpan(start, end - start);
            Transform? next = null;
            for (int i = 0; i < current.ChildCount; i++)
            {
                var child = current.GetChild(i);
                if (span.SequenceEqual(child.SceneObject.Name)) { next = child; break; }
            }
            if (next == null) return null;
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }
}
