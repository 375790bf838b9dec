using Stage.Animation;

namespace ORVEN.World;

/// <summary>On a state of an animation graph: entering it switches the animator off, which freezes the pose.</summary>
public sealed class StateDisablesAnimator : StateScript
{
    public override void OnStateEnter(Animator inAnimator, AnimatorStateInfo inState, int inLayerIndex) => inAnimator.Enabled = false;
}
