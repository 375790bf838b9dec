namespace Stage.Animation;

/// <summary>
/// Code attached to a state of a graph. One instance serves every animator using the graph, so a
/// script keeps no per-animator fields. Enter runs when the state is entered (at the start of a
/// transition into it), update after each step while it plays, exit when it is left.
/// </summary>
public abstract class StateScript
{
    public virtual void OnStateEnter(Animator inAnimator, AnimatorStateInfo inState, int inLayerIndex) { }

    public virtual void OnStateUpdate(Animator inAnimator, AnimatorStateInfo inState, int inLayerIndex) { }

    public virtual void OnStateExit(Animator inAnimator, AnimatorStateInfo inState, int inLayerIndex) { }
}
