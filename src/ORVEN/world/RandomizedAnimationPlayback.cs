using Stage.Animation;
using Stage.Util;

namespace ORVEN.World;

/// <summary>
/// On a state of an animation graph: entering it plays, on the same layer, the state its tag names,
/// from a random point, so looping idles start out of step with each other.
/// </summary>
public sealed class RandomizedAnimationPlayback : StateScript
{
    public override void OnStateEnter(Animator inAnimator, AnimatorStateInfo inState, int inLayerIndex) =>
        inAnimator.Play(inState.TagHash, inLayerIndex, SharedRandom.Value());
}
