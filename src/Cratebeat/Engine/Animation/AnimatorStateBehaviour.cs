namespace Cratebeat.Engine.Animation;

/// <summary>
/// Game code attached to an animator state. Each animator makes its own instance from the state's factory,
/// so a behaviour may keep per-object data (handler lists).
/// </summary>
public abstract class AnimatorStateBehaviour
{
    /// <summary>The state has become current.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo) { }

    /// <summary>The state has been left: by a transition, by playing another state, or through the exit.</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo) { }
}
