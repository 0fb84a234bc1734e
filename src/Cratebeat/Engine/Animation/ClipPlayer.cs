namespace Cratebeat.Engine.Animation;

/// <summary>
/// Plays one clip at a time from a small named set, with no state machine: fades and one-off flourishes.
/// Evaluates in LateTick like <see cref="Animator"/>: the frame a clip is played shows its first pose,
/// later frames advance by the scaled frame time × <see cref="Speed"/>. A clip that does not loop holds its
/// last pose and stops; a looping one runs until <see cref="Stop"/> or another Play.
/// </summary>
public sealed class ClipPlayer : Component
{
    private List<AnimationClip> m_clips = new();
    private float m_speed = 1f;

    private AnimationClip? m_current;
    private float m_time;
    private bool m_playing;
    private bool m_holdOnce;
    private bool m_includeFrom;
    private Dictionary<AnimationClip, ClipBinding>? m_bindings;

    public IReadOnlyList<AnimationClip> Clips => m_clips;
    public float Speed { get => m_speed; set => m_speed = value; }
    /// <summary>The clip last played, playing or not.</summary>
    public AnimationClip? CurrentClip => m_current;
    /// <summary>Seconds into the current clip.</summary>
    public float Time => m_time;
    public bool IsPlaying => m_playing;
    public bool HasStopped => !m_playing;

    public bool IsPlayingClip(string name) => m_playing && m_current != null && m_current.Name == name;

    /// <summary>Adds a clip; a clip of the same name replaces the earlier one.</summary>
    public ClipPlayer AddClip(AnimationClip clip)
    {
        for (int i = 0; i < m_clips.Count; i++)
        {
            if (m_clips[i].Name != clip.Name) continue;
            m_clips[i] = clip;
            return this;
        }
        m_clips.Add(clip);
        return this;
    }

    public AnimationClip? GetClip(string name)
    {
        foreach (var c in m_clips) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Plays the named clip from its start; false (and a warning) when there is no such clip.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip == null)
        {
            Log.Repeating(Log.Channel.Warning, "Clip player on '{0}': no clip '{1}'.", SceneObject.Name, name);
            return false;
        }
        m_current = clip;
        m_time = 0f;
        m_playing = true;
        m_holdOnce = true;
        m_includeFrom = true;
        return true;
    }

    /// <summary>Stops where it is; the pose stays.</summary>
    public void Stop() { m_playing = false; }

    protected internal override void LateTick()
    {
        if (!m_playing) return;
        Evaluate(m_holdOnce ? 0f : Runtime.Clock.DeltaTime);
    }

    /// <summary>Advances the playing clip by <paramref name="deltaTime"/> and writes its pose now.</summary>
    public void Update(float deltaTime)
    {
        if (m_playing) Evaluate(deltaTime);
    }

    private void Evaluate(float deltaTime)
    {
        var clip = m_current!;
        m_holdOnce = false;
        bool includeFrom = m_includeFrom;
        m_includeFrom = false;
        float from = m_time;
        float to = from + deltaTime * MathF.Max(0f, m_speed);
        if (!clip.Loop && to >= clip.Length)
        {
            to = clip.Length;
            m_playing = false;
        }
        m_time = to;
        var binding = Binding(clip);
        binding.Apply(ClipBinding.LocalTime(clip, to, clip.Loop));
        binding.FireEvents(from, to, includeFrom, clip.Loop, SceneObject);
    }

    private ClipBinding Binding(AnimationClip clip)
    {
        m_bindings ??= new Dictionary<AnimationClip, ClipBinding>(ReferenceEqualityComparer.Instance);
        if (!m_bindings.TryGetValue(clip, out var b))
        {
            b = new ClipBinding(Transform, clip);
            m_bindings[clip] = b;
        }
        return b;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        m_clips = new List<AnimationClip>(m_clips);
        m_bindings = null;
        m_current = null;
        m_time = 0f;
        m_playing = false;
        m_holdOnce = false;
        m_includeFrom = false;
    }
}
