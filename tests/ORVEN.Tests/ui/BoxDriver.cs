using ORVEN.UI;
using Stage.Testing;
using Stage.UI;

namespace ORVEN.Tests.UI;

/// <summary>Answers the message box as a player would: a click on the button that gives the answer.</summary>
internal static class BoxDriver
{
    /// <summary>The button that answers the box's current request so.</summary>
    public static Button ButtonFor(GenericPopupView inBox, GenericPopupView.Result inAnswer)
    {
        GenericPopupView.Mode mode = inBox.CurrentRequest!.Mode;
        bool yes = inAnswer == GenericPopupView.Result.Yes;
        return mode switch
        {
            GenericPopupView.Mode.YesNo => yes ? inBox.m_YesButton! : inBox.m_NoButton!,
            GenericPopupView.Mode.YesNo_Blue => yes ? inBox.m_YesButton! : inBox.m_OkayButton!,
            _ => inBox.m_OkayButton!,
        };
    }

    /// <summary>Waits for the box to show, then clicks the answer through the event system.</summary>
    public static void Answer(EngineSession inSession, GenericPopupView inBox, GenericPopupView.Result inAnswer, int inMaxFrames = 120)
    {
        inSession.StepUntil(() => inBox.IsShowing, inMaxFrames, "the message box to show");
        UiDriver.Click(inSession, ButtonFor(inBox, inAnswer));
    }
}
