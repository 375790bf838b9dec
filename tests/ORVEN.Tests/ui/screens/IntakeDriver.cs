using ORVEN.UI.Screens;
using Stage;
using Stage.Testing;
using Button = ORVEN.UI.Screens.ClientLawyerView.Button;

namespace ORVEN.Tests.UI;

/// <summary>
/// Works the intake dialog as a player does: its scene buttons are found by the value they send
/// and clicked through the event system, so a button that is not shown cannot be clicked.
/// </summary>
internal static class IntakeDriver
{
    /// <summary>The dialog that shows, if any.</summary>
    public static ClientLawyerView? Showing(ClientLawyerViewMgr inDialogs) => inDialogs.Showing;

    /// <summary>The dialog whose minimised card is the client's, if any.</summary>
    public static ClientLawyerView? CardOf(ClientLawyerViewMgr inDialogs, ORVEN.Simulation.ClientCtrl inClient) => inDialogs.CardOf(inClient);

    /// <summary>The scene button of the dialog that sends the value.</summary>
    public static Stage.UI.Button ButtonOf(ClientLawyerView inDialog, Button inValue) =>
        inDialog.FindButton(ClientLawyerView.MsgInput_Button, inValue) ?? throw new Xunit.Sdk.XunitException("The dialog has no button sending " + inValue + ".");

    /// <summary>The minimised card's open button.</summary>
    public static Stage.UI.Button ExpandOf(ClientLawyerView inDialog) =>
        inDialog.FindButton(ClientLawyerView.MsgInput_Expand) ?? throw new Xunit.Sdk.XunitException("The dialog has no expand button.");

    /// <summary>The badge's button as the panel shows it (its active or its locked variant).</summary>
    public static Stage.UI.Button BadgeOf(ClientLawyerView inDialog, int inIndex) =>
        inDialog.LawyerView!.BadgeButton(inIndex) ?? throw new Xunit.Sdk.XunitException("Badge " + inIndex + " is hidden.");

    /// <summary>Clicks the button of the value once the dialog's states show it; the answer is heard at the next pump.</summary>
    public static void Click(EngineSession inSession, ClientLawyerView inDialog, Button inValue) => Click(inSession, ButtonOf(inDialog, inValue));

    /// <summary>Whether a player sees the part: it is active, and no canvas group above it hides it.</summary>
    public static bool Shows(Component inPart)
    {
        if (!inPart.SceneObject.ActiveInHierarchy)
            return false;
        for (Transform? at = inPart.Transform; at != null; at = at.Parent)
            if (at.SceneObject.TryGet(out Stage.UI.CanvasGroup group) && group.IsActiveAndEnabled)
            {
                if (group.Alpha <= 0f)
                    return false;
                if (group.IgnoreParentGroups)
                    break;
            }
        return true;
    }

    /// <summary>Clicks a button once it shows, as a player can only then.</summary>
    public static void Click(EngineSession inSession, Stage.UI.Button inButton)
    {
        inSession.StepUntil(() => Shows(inButton), 10, inButton.SceneObject.Name + " to show");
        UiDriver.Click(inSession, inButton);
    }

    /// <summary>
    /// Gives the dialog that shows an answer as a player would: a right first for the decisions,
    /// the badge of the amendment before a match.
    /// </summary>
    public static void Answer(EngineSession inSession, ClientLawyerViewMgr inDialogs, Button inValue, int inBadge = -1)
    {
        ClientLawyerView dialog = Showing(inDialogs) ?? throw new Xunit.Sdk.XunitException("No dialog shows to answer " + inValue + ".");
        if (inValue is Button.FindLawyer or Button.Wait or Button.ComeBackTomorrow && dialog.ClientView!.Buttons != ClientRequestView.BUTTONS_DECISION)
        {
            Click(inSession, dialog, Button.HasRight);
            inSession.Step();
        }
        if (inBadge >= 0)
        {
            inSession.StepUntil(() => Shows(dialog.LawyerView!.m_AmendmentButtons[inBadge]), 10, "the lawyer's badges");
            Click(inSession, BadgeOf(dialog, inBadge));
            inSession.Step();
        }
        Click(inSession, dialog, inValue);
    }
}
