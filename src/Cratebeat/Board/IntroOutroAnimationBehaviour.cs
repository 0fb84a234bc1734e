using System.Collections;
using Cratebeat.Engine;
using Cratebeat.Engine.Animation;
using Cratebeat.Level;

namespace Cratebeat.Board;

/// <summary>
/// Sets a grid of tiles off one after another, each playing its "Intro" or "Outro" state, spread over a fixed
/// time. Subclasses supply the six orders for their own tiles; tiles are indexed, and positions are cells.
/// </summary>
public abstract class IntroOutroAnimationBehaviour : Component
{
    public enum AnimationType
    {
        None = 0,
        Random = 1,
        SweepLeftRight = 2,
        SweepRightLeft = 3,
        SweepBottomTop = 4,
        SweepTopBottom = 5,
        SweepBottomLeftTopRight = 6,
        SweepTopRightBottomLeft = 7,
        Radial = 8,
        PinWipeFromPlayer = 9,
    }

    public const string INTRO = "Intro";
    public const string OUTRO = "Outro";
    /// <summary>Pause between preparing the tiles and setting the first one off.</summary>
    public const float START_DELAY = 0.1f;

    /// <summary>A tile's part in a sequence begins (<paramref name="start"/>) or ends.</summary>
    public delegate void StartStopCallback(bool start, string anim, int index);
    /// <summary>The tile at <paramref name="index"/> is set off now.</summary>
    public delegate void PlayCallback(int index, string anim);
    /// <summary>Progress of the whole sequence: elapsed over total time.</summary>
    public delegate void TimerCallback(bool intro, float normalisedTime);

    /// <summary>The running sequence reveals some hidden cells rather than the whole board.</summary>
    public bool CurrentAnimIsReveal { get; protected set; }

    /// <summary>One whole sequence: prepare every eligible tile, pause, then run the named order.</summary>
    public IEnumerator PlayAnims(AnimationType animType, string anim, StartStopCallback? startStopCallback,
        Animator?[] animators, IReadOnlyList<Vector2I>? positions, bool reveal)
    {
        CurrentAnimIsReveal = reveal;
        StartStopAnim(true, anim, startStopCallback, animators, positions);
        yield return Wait.Seconds(START_DELAY);
        IEnumerator? order = animType switch
        {
            AnimationType.Random => PlayRandom(anim),
            AnimationType.SweepLeftRight => PlaySweepHorizontal(true, anim),
            AnimationType.SweepRightLeft => PlaySweepHorizontal(false, anim),
            AnimationType.SweepBottomTop => PlaySweepVertical(false, anim),
            AnimationType.SweepTopBottom => PlaySweepVertical(true, anim),
            AnimationType.SweepBottomLeftTopRight => PlaySweepDiagonal(true, anim),
            AnimationType.SweepTopRightBottomLeft => PlaySweepDiagonal(false, anim),
            AnimationType.Radial => PlayRadial(anim, positions),
            AnimationType.PinWipeFromPlayer => PlayPinWipe(anim, positions),
            _ => null,
        };
        if (order != null) yield return order;
    }

    /// <summary>Prepares (<paramref name="start"/>) or settles every tile that has an animator, is active and is among the positions.</summary>
    public void StartStopAnim(bool start, string anim, StartStopCallback? callback, Animator?[] animators, IReadOnlyList<Vector2I>? positions)
    {
        bool intro = anim == INTRO;
        for (int i = 0; i < animators.Length; i++)
        {
            var animator = animators[i];
            if (animator == null || animator.IsDestroyed) continue;
            if (positions != null && !Contains(positions, i)) continue;
            if (!animator.SceneObject.ActiveInHierarchy) continue;
            callback?.Invoke(start, anim, i);
            if (start)
            {
                animator.Transform.LocalScale = intro ? System.Numerics.Vector3.Zero : System.Numerics.Vector3.One;
            }
            else
            {
                animator.Enabled = false;
                animator.Transform.LocalScale = intro ? System.Numerics.Vector3.One : System.Numerics.Vector3.Zero;
            }
        }
    }

    private static bool Contains(IReadOnlyList<Vector2I> positions, int index)
    {
        for (int i = 0; i < positions.Count; i++) if (positions[i].Index == index) return true;
        return false;
    }

    /// <summary>
    /// Sets the tiles off in the order of <paramref name="indices"/>, one per interval on average: a frame longer
    /// than several intervals sets several off at once. Then waits out the last tile's clip and settles the tiles.
    /// </summary>
    public IEnumerator PlayIndices(IReadOnlyList<int> indices, string anim, float duration, PlayCallback? playCallback,
        StartStopCallback? startStopCallback, TimerCallback? timerCallback, Animator?[] animators, IReadOnlyList<Vector2I>? positions)
    {
        bool intro = anim == INTRO;
        if (indices.Count == 0 || duration <= 0f)
        {
            StartStopAnim(false, anim, startStopCallback, animators, positions);
            yield break;
        }
        float interval = duration / indices.Count;
        var lastAnimator = animators[indices[^1]];
        float totalTime = duration + (lastAnimator != null ? lastAnimator.GetClipLength(anim) : 0f);
        float intervalTimer = 0f, totalTimer = 0f;
        for (int n = 0; n < indices.Count; n++)
        {
            int index = indices[n];
            playCallback?.Invoke(index, anim);
            var animator = animators[index];
            if (animator != null && !animator.IsDestroyed)
            {
                animator.Enabled = true;
                animator.Play(anim, 0, 0f);
            }
            while (intervalTimer < interval)
            {
                float dt = Runtime.Clock.DeltaTime;
                intervalTimer += dt;
                totalTimer += dt;
                timerCallback?.Invoke(intro, totalTimer / totalTime);
                yield return null;
            }
            // Keep the remainder so the average pace stays one tile per interval.
            intervalTimer -= interval;
        }
        float remaining = totalTime - totalTimer;
        intervalTimer = 0f;
        while (intervalTimer < remaining)
        {
            float dt = Runtime.Clock.DeltaTime;
            intervalTimer += dt;
            totalTimer += dt;
            timerCallback?.Invoke(intro, totalTimer / totalTime);
            yield return null;
        }
        StartStopAnim(false, anim, startStopCallback, animators, positions);
    }

    protected abstract IEnumerator PlayRandom(string anim);
    protected abstract IEnumerator PlaySweepHorizontal(bool leftToRight, string anim);
    protected abstract IEnumerator PlaySweepVertical(bool topToBottom, string anim);
    protected abstract IEnumerator PlaySweepDiagonal(bool leftRight, string anim);
    protected abstract IEnumerator PlayRadial(string anim, IReadOnlyList<Vector2I>? positions);
    protected abstract IEnumerator PlayPinWipe(string anim, IReadOnlyList<Vector2I>? positions);
}
