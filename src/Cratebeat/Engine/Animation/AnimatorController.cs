namespace Cratebeat.Engine.Animation;

/// <summary>
/// The shareable part of an animator: parameters, states and transitions on layer 0.
/// Build it once (usually in content code); any number of animators can use it, each with its own runtime state.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> m_parameters = new();
    private readonly List<AnimatorState> m_states = new();
    private readonly List<AnimatorTransition> m_anyStateTransitions = new();
    private readonly List<AnimationClip> m_extraClips = new();
    private readonly List<AnimationClip> m_clips = new();
    private readonly Dictionary<string, int> m_parameterIndex = new(StringComparer.Ordinal);
    private AnimatorState? m_defaultState;
    private int m_preparedVersion = -1;

    public AnimatorController(string name = "") { Name = name; }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => m_parameters;
    public IReadOnlyList<AnimatorState> States => m_states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => m_anyStateTransitions;
    internal int Version { get; private set; }

    /// <summary>The state an animator enters first and returns to through the exit; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => m_defaultState ?? (m_states.Count > 0 ? m_states[0] : null);
        set { m_defaultState = value; Changed(); }
    }

    internal void Changed() => Version++;

    public AnimatorController Float(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorController Int(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    public AnimatorController Bool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimatorController Trigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float value)
    {
        if (m_parameterIndex.ContainsKey(name)) throw new ArgumentException($"Controller '{Name}' already has a parameter '{name}'.", nameof(name));
        m_parameterIndex[name] = m_parameters.Count;
        m_parameters.Add(new AnimatorParameter(name, type, value));
        Changed();
        return this;
    }

    /// <summary>Adds a state; its loop flag follows the clip's unless given.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f, bool? loop = null)
    {
        if (FindState(name) != null) throw new ArgumentException($"Controller '{Name}' already has a state '{name}'.", nameof(name));
        var s = new AnimatorState(this, name, clip, speed, loop) { Index = m_states.Count };
        m_states.Add(s);
        Changed();
        return s;
    }

    /// <summary>A transition taken from whichever state is current (never into the state already playing).</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(this, destination, null);
        m_anyStateTransitions.Add(t);
        Changed();
        return t;
    }

    /// <summary>A clip no state plays that should still count for clip-length lookups.</summary>
    public AnimatorController AddClip(AnimationClip clip) { m_extraClips.Add(clip); Changed(); return this; }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in m_states) if (s.Name == name) return s;
        return null;
    }

    public AnimatorState? FindState(int nameHash)
    {
        foreach (var s in m_states) if (s.NameHash == nameHash) return s;
        return null;
    }

    /// <summary>Index of a parameter, or −1.</summary>
    public int ParameterIndex(string name) => m_parameterIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>Every clip of the controller, in state order then the extra clips, each once.</summary>
    public IReadOnlyList<AnimationClip> Clips { get { Prepare(); return m_clips; } }

    /// <summary>Length in seconds of the first clip named <paramref name="name"/>; 0 when there is none.</summary>
    public float GetClipLength(string name)
    {
        var clips = Clips;
        for (int i = 0; i < clips.Count; i++) if (clips[i].Name == name) return clips[i].Length;
        return 0f;
    }

    /// <summary>Resolves parameter names of conditions and the clip list once per change.</summary>
    internal void Prepare()
    {
        if (m_preparedVersion == Version) return;
        m_clips.Clear();
        foreach (var s in m_states)
        {
            if (s.Clip != null && !m_clips.Contains(s.Clip)) m_clips.Add(s.Clip);
            foreach (var t in s.Transitions) Resolve(t, s.Name);
        }
        foreach (var t in m_anyStateTransitions) Resolve(t, "any state");
        foreach (var c in m_extraClips) if (!m_clips.Contains(c)) m_clips.Add(c);
        m_preparedVersion = Version;
    }

    private void Resolve(AnimatorTransition t, string from)
    {
        var conditions = t.Conditions;
        var indices = new int[conditions.Count];
        for (int i = 0; i < conditions.Count; i++)
        {
            indices[i] = ParameterIndex(conditions[i].Parameter);
            if (indices[i] < 0)
                Log.Warning("Animator controller '{0}': a transition from '{1}' tests unknown parameter '{2}'; it never fires.", Name, from, conditions[i].Parameter);
        }
        t.m_parameterIndices = indices;
    }
}
