using Stage;
using Stage.Animation;

namespace ORVEN.Content;

/// <summary>
/// Shows a part of an interface with the states of its animator, as a clip would: the scripts of
/// a graph switch the part of the animator's object on or off as their state is entered. The
/// scripts are shared by every copy of a graph, so they keep nothing of a copy.
/// </summary>
public sealed class StateVisibility : SceneComponent
{
    internal SceneObject? m_Part;

    /// <summary>On entering its state: shows or hides the part.</summary>
    public sealed class Show(bool inShown) : StateScript
    {
        public override void OnStateEnter(Animator inAnimator, AnimatorStateInfo inState, int inLayerIndex)
        {
            StateVisibility? look = inAnimator.Get<StateVisibility>();
            if (look != null && look.m_Part != null && look.m_Part.ActiveSelf != inShown)
                look.m_Part.SetActive(inShown);
        }
    }
}
