using Cratebeat.Engine.Animation;

namespace Cratebeat.Board;

/// <summary>Put on the player's start animation state: when it is left, the player takes input.</summary>
public sealed class OnPlayerAnimationFinishedBehaviour : AnimatorStateBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo) => PlayerController.Instance?.OnAnimationFinished();
}
