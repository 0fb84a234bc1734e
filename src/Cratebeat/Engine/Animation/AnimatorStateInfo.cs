namespace Cratebeat.Engine.Animation;

/// <summary>A snapshot of the state an animator is playing on layer 0.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float time)
    {
        State = state;
        Name = state?.Name ?? "";
        ShortNameHash = state?.NameHash ?? 0;
        Length = state?.Length ?? 0f;
        Speed = state?.Speed ?? 0f;
        Loop = state?.Loop ?? false;
        NormalizedTime = Length > 0f ? time / Length : (state != null ? 1f : 0f);
    }

    /// <summary>Null before the animator has a controller with states.</summary>
    public AnimatorState? State { get; }
    public string Name { get; }
    /// <summary><see cref="Animator.StringToHash"/> of the state's name.</summary>
    public int ShortNameHash { get; }
    /// <summary>Passes through the clip so far: 0.5 half way, 2.25 a quarter into the third loop. A state without a clip reads 1.</summary>
    public float NormalizedTime { get; }
    /// <summary>Clip length in seconds (0 without a clip).</summary>
    public float Length { get; }
    public float Speed { get; }
    public bool Loop { get; }

    public bool IsName(string name) => Name == name;

    public override string ToString() => $"{Name} @ {NormalizedTime:0.###}";
}
