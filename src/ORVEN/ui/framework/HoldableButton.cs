using System.Collections;
using Stage;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI.Framework;

/// <summary>
/// A button that fires <see cref="OnPress"/> when pressed and, while it stays pressed, again after
/// an initial delay and then at every repeat delay (scroll and paging buttons). Without
/// <c>m_CanHold</c> the press event never fires; the toolkit's click still comes on release.
///
/// Hook order: on every state transition the toolkit's own transition runs first, then the hold
/// logic: entering Pressed starts the repeat routine (replacing a running one), any other state
/// stops it.
/// </summary>
public class HoldableButton : Button
{
    internal bool m_CanHold;
    internal float m_InitialHoldDelay;
    internal float m_RepeatDelay = 0.1f;
    internal readonly SceneEvent m_OnPress = new();
    private Routine m_RepeatProcess;

    /// <summary>Fired on press and on every repeat; screens listen here instead of to the click.</summary>
    public SceneEvent OnPress => m_OnPress;

    protected override void DoStateTransition(SelectionState inState, bool inInstant)
    {
        base.DoStateTransition(inState, inInstant);
        UpdateHold(inState);
    }

    /// <summary>The hold logic alone, for buttons that draw their own states.</summary>
    protected void UpdateHold(SelectionState inState)
    {
        if (!m_CanHold)
            return;
        if (inState == SelectionState.Pressed)
            this.ReplaceRoutine(ref m_RepeatProcess, RepeatProcess());
        else
            m_RepeatProcess.Stop();
    }

    private IEnumerator RepeatProcess()
    {
        m_OnPress.Invoke();
        yield return Routine.WaitSeconds(m_InitialHoldDelay);
        while (true)
        {
            m_OnPress.Invoke();
            yield return Routine.WaitSeconds(m_RepeatDelay);
        }
    }
}
