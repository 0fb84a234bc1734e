using Cratebeat.Engine.Animation;

namespace Cratebeat.Board;

/// <summary>Put on an animator state to hear when it is left (its clip ran out, or another state was played).</summary>
public sealed class OnAnimationFinishedBehaviour : AnimatorStateBehaviour
{
    public delegate void Handler(AnimatorStateInfo stateInfo);

    public readonly List<Handler> AnimationFinished = new();

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo)
    {
        // Index loop: a handler may remove itself.
        for (int i = 0; i < AnimationFinished.Count; i++) AnimationFinished[i](stateInfo);
    }
}
