using Stage;
using Stage.Animation;

namespace ORVEN.Content;

/// <summary>
/// On a state of a graph: under one child of the animator's object, shows the mark of the option
/// the state stands for and hides the others (the gold frame of the chosen partner's card).
/// </summary>
internal sealed class ChosenMark : StateScript
{
    private readonly string m_Holder;
    private readonly string m_Shown;
    private readonly string[] m_All;

    public ChosenMark(string inHolder, string inShown, string[] inAll)
    {
        m_Holder = inHolder;
        m_Shown = inShown;
        m_All = inAll;
    }

    public override void OnStateEnter(Animator inAnimator, AnimatorStateInfo inState, int inLayerIndex)
    {
        Transform? holder = inAnimator.Transform.Find(m_Holder);
        if (holder == null)
            return;
        foreach (string name in m_All)
            if (holder.Find(name) is { } mark)
                mark.SceneObject.SetActive(string.Equals(name, m_Shown, StringComparison.Ordinal));
    }
}
