namespace Cratebeat.Engine.Animation;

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
