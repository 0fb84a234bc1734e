namespace Cratebeat.Engine.Animation;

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
