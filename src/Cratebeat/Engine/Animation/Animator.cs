namespace Cratebeat.Engine.Animation;

/// <summary>
/// Plays the states of a shared <see cref="AnimatorController"/> on this object and the objects under it.
///
/// When it runs: every animator evaluates in its LateTick (creation order, like every other hook), after the
/// frame's Ticks and routines, so a Play or SetTrigger made during Tick shows on that same frame.
/// A Play (or the first entry into the default state) is shown exactly at the time asked for: that first evaluation
/// does not advance the clock; later ones advance by the scaled frame time × <see cref="Speed"/> × the state's speed.
/// Disabled or on an inactive object it writes nothing, and the pose it left stays; <see cref="Update"/> still works.
/// Exit hooks run inside the call that leaves the state: Play, Update or the LateTick evaluation.
/// </summary>
public sealed class Animator : Component
{
    // A chain of zero-length states must not spin forever inside one evaluation.
    private const int MAX_TRANSITIONS_PER_EVALUATION = 8;

    private AnimatorController? m_controller;
    private float m_speed = 1f;

    // Runtime state; every copy made by Instantiate gets its own (see OnCloned).
    private AnimatorState? m_state;
    private float m_time;
    private bool m_holdOnce;
    private bool m_includeFrom;
    private bool m_entered;
    private int m_generation;
    private float[] m_values = Array.Empty<float>();
    private AnimatorStateBehaviour[][]? m_behaviours;
    private int m_behavioursVersion = -1;
    private Dictionary<AnimationClip, ClipBinding>? m_bindings;

    public AnimatorController? Controller
    {
        get => m_controller;
        set
        {
            if (m_controller == value) return;
            m_controller = value;
            ResetRuntime();
            if (m_created) BindClips();
        }
    }

    /// <summary>Multiplies the advance of time: 0 holds the current pose, 1 plays at normal pace. Below 0 counts as 0.</summary>
    public float Speed { get => m_speed; set => m_speed = value; }

    /// <summary>The clip of the current state, if any.</summary>
    public AnimationClip? CurrentClip => CurrentState?.Clip;

    /// <summary>Time of the first event of the current state's clip; 0 when it has none.</summary>
    public float CurrentClipFirstEventTime => CurrentClip?.FirstEventTime ?? 0f;

    /// <summary>Layer 0's current state; the default state until the animator has started.</summary>
    public AnimatorStateInfo CurrentStateInfo => new(CurrentState, m_state != null ? m_time : 0f);

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        WarnLayer(layer);
        return CurrentStateInfo;
    }

    private AnimatorState? CurrentState => m_state ?? m_controller?.DefaultState;

    /// <summary>A stable 32-bit hash of a state name (FNV-1a over its UTF-16 characters); matches state info hashes.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name)
            {
                h ^= c;
                h *= 16777619;
            }
            return (int)h;
        }
    }

    // --- Playing -----------------------------------------------------------------------------

    /// <summary>Makes <paramref name="stateName"/> current at <paramref name="normalizedTime"/> (0 its start, 1 its end).</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (!WarnLayer(layer) || m_controller == null) { WarnNoController(stateName); return; }
        var state = m_controller.FindState(stateName);
        if (state == null) { Log.Repeating(Log.Channel.Warning, "Animator on '{0}': no state '{1}'.", SafeName, stateName); return; }
        PlayState(state, normalizedTime);
    }

    public void Play(int stateNameHash, int layer = 0, float normalizedTime = 0f)
    {
        if (!WarnLayer(layer) || m_controller == null) { WarnNoController(stateNameHash.ToString(System.Globalization.CultureInfo.InvariantCulture)); return; }
        var state = m_controller.FindState(stateNameHash);
        if (state == null) { Log.Repeating(Log.Channel.Warning, "Animator on '{0}': no state with hash {1}.", SafeName, stateNameHash); return; }
        PlayState(state, normalizedTime);
    }

    private void PlayState(AnimatorState state, float normalizedTime)
    {
        EnsureRuntime();
        float time = normalizedTime * state.Length;
        // Playing the state already current only moves its time: scrubbing a state every frame leaves it nowhere.
        if (state == m_state) m_time = time;
        else SwitchState(state, time);
        m_holdOnce = true;
        m_includeFrom = true;
    }

    public bool HasState(int layer, string name) => layer == 0 && m_controller?.FindState(name) != null;
    public bool HasState(int layer, int nameHash) => layer == 0 && m_controller?.FindState(nameHash) != null;

    /// <summary>Length in seconds of the controller's first clip named <paramref name="name"/>; 0 when there is none.</summary>
    public float GetClipLength(string name) => m_controller?.GetClipLength(name) ?? 0f;

    // --- Parameters --------------------------------------------------------------------------

    public void SetTrigger(string name) => SetValue(name, 1f, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => SetValue(name, 0f, AnimatorParameterType.Trigger);
    public void SetBool(string name, bool value) => SetValue(name, value ? 1f : 0f, AnimatorParameterType.Bool);
    public bool GetBool(string name) => GetValue(name) != 0f;
    public void SetFloat(string name, float value) => SetValue(name, value, AnimatorParameterType.Float);
    public float GetFloat(string name) => GetValue(name);
    public void SetInteger(string name, int value) => SetValue(name, value, AnimatorParameterType.Int);
    public int GetInteger(string name) => (int)GetValue(name);
    /// <summary>Whether a trigger is set and not yet used up by a transition.</summary>
    public bool IsTriggerSet(string name) => GetValue(name) != 0f;

    private void SetValue(string name, float value, AnimatorParameterType type)
    {
        int i = m_controller?.ParameterIndex(name) ?? -1;
        if (i < 0) { Log.Repeating(Log.Channel.Warning, "Animator on '{0}': no parameter '{1}'.", SafeName, name); return; }
        var p = m_controller!.Parameters[i];
        if (p.Type != type && !(type == AnimatorParameterType.Trigger && p.Type == AnimatorParameterType.Bool))
        {
            Log.Repeating(Log.Channel.Warning, "Animator on '{0}': parameter '{1}' is a {2}, not a {3}.", SafeName, name, p.Type, type);
            return;
        }
        EnsureRuntime();
        m_values[i] = value;
    }

    private float GetValue(string name)
    {
        int i = m_controller?.ParameterIndex(name) ?? -1;
        if (i < 0) return 0f;
        EnsureRuntime();
        return m_values[i];
    }

    // --- Behaviours --------------------------------------------------------------------------

    /// <summary>This animator's behaviours of kind T on all states, in state order.</summary>
    public void GetBehaviours<T>(List<T> into) where T : class
    {
        EnsureBehaviours();
        if (m_behaviours == null) return;
        foreach (var list in m_behaviours)
            foreach (var b in list)
                if (b is T t) into.Add(t);
    }

    public List<T> GetBehaviours<T>() where T : class
    {
        var list = new List<T>();
        GetBehaviours(list);
        return list;
    }

    /// <summary>This animator's behaviours of kind T on one state.</summary>
    public void GetBehaviours<T>(string stateName, List<T> into) where T : class
    {
        var s = m_controller?.FindState(stateName);
        EnsureBehaviours();
        if (s == null || m_behaviours == null) return;
        foreach (var b in m_behaviours[s.Index]) if (b is T t) into.Add(t);
    }

    // --- Evaluation --------------------------------------------------------------------------

    protected internal override void LateTick()
    {
        if (m_controller == null) return;
        float dt = Runtime.Clock.DeltaTime;
        if (m_holdOnce || m_state == null) dt = 0f;
        Evaluate(dt);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (scaled by the speeds) and writes the pose now; 0 applies the current pose at once.</summary>
    public void Update(float deltaTime)
    {
        if (m_controller == null) return;
        Evaluate(deltaTime);
    }

    private void Evaluate(float deltaTime)
    {
        EnsureRuntime();
        if (m_state == null)
        {
            var def = m_controller!.DefaultState;
            if (def == null) return;
            SwitchState(def, 0f);
            if (m_state == null) return;
            m_includeFrom = true;
        }
        m_holdOnce = false;
        bool includeFrom = m_includeFrom;
        m_includeFrom = false;
        float advance = deltaTime * Rate(m_state);

        for (int guard = 0; ; guard++)
        {
            var state = m_state!;
            int gen = m_generation;
            float from = m_time;
            float to = from + advance;
            if (guard < MAX_TRANSITIONS_PER_EVALUATION && FindTransition(state, from, to, includeFrom, out var transition, out float at))
            {
                m_time = at;
                ApplyPose(state, at);
                FireEvents(state, from, at, includeFrom);
                if (m_generation != gen) return; // an event played another state
                ConsumeTriggers(transition!);
                float rate = Rate(state);
                float leftoverSeconds = rate > 0f ? (to - at) / rate : 0f;
                var next = transition!.Destination ?? m_controller!.DefaultState;
                if (next == null) return;
                SwitchState(next, 0f);
                if (m_generation != gen + 1) return; // a hook played another state
                advance = leftoverSeconds * Rate(next);
                includeFrom = true;
                continue;
            }
            m_time = to;
            ApplyPose(state, to);
            FireEvents(state, from, to, includeFrom);
            return;
        }
    }

    private float Rate(AnimatorState state) => MathF.Max(0f, m_speed * state.Speed);

    private bool FindTransition(AnimatorState state, float from, float to, bool includeFrom, out AnimatorTransition? found, out float at)
    {
        var any = m_controller!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Destination == state) continue;
            if (ConditionsHold(t) && ExitReached(t, state, from, to, includeFrom, out at)) { found = t; return true; }
        }
        var own = state.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (ConditionsHold(t) && ExitReached(t, state, from, to, includeFrom, out at)) { found = t; return true; }
        }
        found = null;
        at = to;
        return false;
    }

    private static bool ExitReached(AnimatorTransition t, AnimatorState state, float from, float to, bool includeFrom, out float at)
    {
        at = from;
        if (!t.HasExitTime) return true;
        float len = state.Length;
        float exitAt = t.ExitTime * len;
        if (!state.Loop || t.ExitTime >= 1f || len <= 0f)
        {
            if (to < exitAt) return false;
            at = MathF.Max(from, exitAt);
            return true;
        }
        // A looping state offers a fractional exit time once per pass.
        float k = MathF.Ceiling((from - exitAt) / len);
        if (k < 0f) k = 0f;
        float e = exitAt + k * len;
        if (e == from && !includeFrom) e += len;
        if (e > to) return false;
        at = e;
        return true;
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        var indices = t.m_parameterIndices;
        if (indices.Length != conditions.Count) return false;
        for (int i = 0; i < conditions.Count; i++)
        {
            int idx = indices[i];
            if (idx < 0) return false;
            float v = m_values[idx];
            var c = conditions[i];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorTransition t)
    {
        var parameters = m_controller!.Parameters;
        foreach (int idx in t.m_parameterIndices)
            if (idx >= 0 && parameters[idx].Type == AnimatorParameterType.Trigger) m_values[idx] = 0f;
    }

    private void SwitchState(AnimatorState next, float time)
    {
        EnsureBehaviours();
        var old = m_state;
        bool oldEntered = m_entered;
        var oldInfo = new AnimatorStateInfo(old, m_time);
        m_state = next;
        m_time = time;
        m_entered = false;
        int gen = ++m_generation;
        if (old != null && oldEntered && m_behaviours != null)
        {
            foreach (var b in m_behaviours[old.Index])
            {
                b.OnStateExit(this, oldInfo);
                if (m_generation != gen) return;
            }
        }
        m_entered = true;
        if (m_behaviours != null)
        {
            foreach (var b in m_behaviours[next.Index])
            {
                b.OnStateEnter(this, CurrentStateInfo);
                if (m_generation != gen) return;
            }
        }
    }

    private void ApplyPose(AnimatorState state, float time)
    {
        var clip = state.Clip;
        if (clip == null) return;
        Binding(clip).Apply(ClipBinding.LocalTime(clip, time, state.Loop));
    }

    private void FireEvents(AnimatorState state, float from, float to, bool includeFrom)
    {
        var clip = state.Clip;
        if (clip == null || clip.Events.Count == 0) return;
        Binding(clip).FireEvents(from, to, includeFrom, state.Loop, SceneObject);
    }

    /// <summary>
    /// Binds every clip of the controller to this object and makes its parameter and behaviour storage, so the
    /// first time a state plays allocates nothing. Runs when the animator is created and when its controller
    /// changes; call it again after adding children that clips animate, if they must be found before then.
    /// </summary>
    public void BindClips()
    {
        if (m_controller == null) return;
        EnsureRuntime();
        EnsureBehaviours();
        var states = m_controller.States;
        for (int i = 0; i < states.Count; i++)
            if (states[i].Clip is { } clip) Binding(clip).Bind();
    }

    protected internal override void OnCreated() => BindClips();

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

    // --- Runtime state -----------------------------------------------------------------------

    private void EnsureRuntime()
    {
        if (m_controller == null) return;
        m_controller.Prepare();
        var parameters = m_controller.Parameters;
        if (m_values.Length == parameters.Count) return;
        var values = new float[parameters.Count];
        for (int i = 0; i < values.Length; i++) values[i] = i < m_values.Length ? m_values[i] : parameters[i].DefaultValue;
        m_values = values;
    }

    private void EnsureBehaviours()
    {
        if (m_controller == null) { m_behaviours = null; return; }
        if (m_behaviours != null && m_behavioursVersion == m_controller.Version) return;
        var states = m_controller.States;
        var made = new AnimatorStateBehaviour[states.Count][];
        for (int i = 0; i < states.Count; i++)
        {
            var factories = states[i].BehaviourFactories;
            // Keep the instances already handed out, so handlers added to them stay attached.
            var existing = m_behaviours != null && i < m_behaviours.Length ? m_behaviours[i] : Array.Empty<AnimatorStateBehaviour>();
            var list = new AnimatorStateBehaviour[factories.Count];
            for (int j = 0; j < factories.Count; j++) list[j] = j < existing.Length ? existing[j] : factories[j]();
            made[i] = list;
        }
        m_behaviours = made;
        m_behavioursVersion = m_controller.Version;
    }

    private void ResetRuntime()
    {
        m_state = null;
        m_time = 0f;
        m_holdOnce = false;
        m_includeFrom = false;
        m_entered = false;
        m_generation = 0;
        m_values = Array.Empty<float>();
        m_behaviours = null;
        m_behavioursVersion = -1;
        m_bindings = null;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        // The controller is shared data; the copy starts fresh in its default state with its own behaviours.
        ResetRuntime();
    }

    private bool WarnLayer(int layer)
    {
        if (layer == 0) return true;
        Log.Repeating(Log.Channel.Warning, "Animator on '{0}': only layer 0 exists (asked for {1}).", SafeName, layer);
        return false;
    }

    private void WarnNoController(string what)
    {
        if (m_controller == null) Log.Repeating(Log.Channel.Warning, "Animator on '{0}': no controller to play '{1}'.", SafeName, what);
    }

    private string SafeName
    {
        get
        {
            try { return Name; }
            catch (InvalidOperationException) { return "?"; }
        }
    }
}
