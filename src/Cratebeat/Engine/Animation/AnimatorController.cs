namespace Cratebeat.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named value the transitions of a controller test.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        Name = name; Type = type; DefaultValue = defaultValue;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>Bools and triggers are 0 or 1.</summary>
    public float DefaultValue { get; }
}

public enum ConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly struct AnimatorCondition
{
    public AnimatorCondition(string parameter, ConditionMode mode, float threshold = 0f)
    {
        Parameter = parameter; Mode = mode; Threshold = threshold;
    }

    public string Parameter { get; }
    public ConditionMode Mode { get; }
    public float Threshold { get; }
}

/// <summary>
/// A move from one state to another (or out through the exit, back to the default state).
/// It fires when all its conditions hold and, when it has an exit time, once the source state has run that far.
/// Transitions are instant: the new state starts at its beginning.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> m_conditions = new();

    private readonly AnimatorController m_controller;

    internal AnimatorTransition(AnimatorController controller, AnimatorState? destination, float? exitTime)
    {
        m_controller = controller;
        Destination = destination;
        HasExitTime = exitTime.HasValue;
        ExitTime = exitTime ?? 0f;
    }

    /// <summary>Null for a transition to the exit, which returns to the controller's default state.</summary>
    public AnimatorState? Destination { get; }
    public bool HasExitTime { get; private set; }
    /// <summary>Normalised time of the source state at which the transition may fire.</summary>
    public float ExitTime { get; private set; }
    public IReadOnlyList<AnimatorCondition> Conditions => m_conditions;
    internal int[] m_parameterIndices = Array.Empty<int>();

    public AnimatorTransition WithExitTime(float normalisedTime) { HasExitTime = true; ExitTime = normalisedTime; m_controller.Changed(); return this; }

    /// <summary>Requires a bool to be true or a trigger to be set; a trigger is used up when the transition fires.</summary>
    public AnimatorTransition When(string parameter) => When(parameter, ConditionMode.If);
    public AnimatorTransition WhenNot(string parameter) => When(parameter, ConditionMode.IfNot);

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        m_conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        m_controller.Changed();
        return this;
    }
}

/// <summary>A named state of a controller: a clip played at a speed, its transitions and its behaviours.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> m_transitions = new();
    private readonly List<Func<AnimatorStateBehaviour>> m_behaviours = new();

    internal AnimatorState(AnimatorController controller, string name, AnimationClip? clip, float speed, bool? loop)
    {
        Controller = controller;
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        Speed = speed;
        Loop = loop ?? clip?.Loop ?? false;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public int NameHash { get; }
    /// <summary>Position in the controller's state list.</summary>
    public int Index { get; internal set; }
    /// <summary>May be null: the state then writes nothing and lasts no time.</summary>
    public AnimationClip? Clip { get; }
    public float Speed { get; set; }
    public bool Loop { get; set; }
    public float Length => Clip?.Length ?? 0f;
    public IReadOnlyList<AnimatorTransition> Transitions => m_transitions;
    internal IReadOnlyList<Func<AnimatorStateBehaviour>> BehaviourFactories => m_behaviours;

    /// <summary>A transition to another state; pass an exit time to wait until this state has run that far.</summary>
    public AnimatorTransition AddTransition(AnimatorState destination, float? exitTime = null)
    {
        var t = new AnimatorTransition(Controller, destination, exitTime);
        m_transitions.Add(t);
        Controller.Changed();
        return t;
    }

    /// <summary>A transition out through the exit back to the default state, by default once the clip has finished.</summary>
    public AnimatorTransition AddExitTransition(float? exitTime = 1f)
    {
        var t = new AnimatorTransition(Controller, null, exitTime);
        m_transitions.Add(t);
        Controller.Changed();
        return t;
    }

    /// <summary>Every animator using this controller gets its own behaviour made by <paramref name="create"/>.</summary>
    public AnimatorState AddBehaviour(Func<AnimatorStateBehaviour> create)
    {
        m_behaviours.Add(create);
        Controller.Changed();
        return this;
    }

    public AnimatorState AddBehaviour<T>() where T : AnimatorStateBehaviour, new() => AddBehaviour(static () => new T());

    public override string ToString() => Name;
}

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
