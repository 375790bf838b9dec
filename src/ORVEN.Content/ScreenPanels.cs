using Stage;
using Stage.Animation;

namespace ORVEN.Content;

/// <summary>
/// On a state of a screen's graph: shows one child of the animator's object and hides the other
/// named children, the way a screen made of panels shows the panel its animator is in.
/// </summary>
internal sealed class ScreenPanels : StateScript
{
    private readonly string? m_Shown;
    private readonly string[] m_All;

    public ScreenPanels(string? inShown, string[] inAll)
    {
        m_Shown = inShown;
        m_All = inAll;
    }

    public override void OnStateEnter(Animator inAnimator, AnimatorStateInfo inState, int inLayerIndex)
    {
        foreach (string name in m_All)
            if (inAnimator.Transform.Find(name) is { } child)
                child.SceneObject.SetActive(string.Equals(name, m_Shown, StringComparison.Ordinal));
    }
}
