using ORVEN.Frontend;
using ORVEN.UI.Screens;
using Stage;
using Stage.Input;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The automatic player at the rights roundup, for the host and the whole-game runs: once the rows
/// have come in, the continue button stands and the partner has said what the tutorial has to say,
/// it reads each row out to <see cref="Report"/> and clicks continue with the mouse, through the
/// event system like any click.
/// </summary>
public sealed class RoundupPlayer : SceneComponent
{
    private RightsRoundupView? m_View;
    private bool m_Clicked;

    /// <summary>Told each row as shown, in order.</summary>
    public Action<string>? Report { get; set; }

    /// <summary>How many times the player pressed continue.</summary>
    public int Continues { get; private set; }

    /// <summary>A player kept across scenes.</summary>
    public static RoundupPlayer Add()
    {
        var o = new SceneObject("RoundupPlayer");
        o.KeepAcrossScenes();
        return o.Add<RoundupPlayer>();
    }

    protected override void OnAfterFrame()
    {
        RightsRoundupView? view = m_View != null ? m_View : m_View = GameScene.FindGameView<RightsRoundupView>();
        if (view == null)
            return;
        if (!view!.IsShowing)
        {
            m_Clicked = false;
            return;
        }
        Button? button = view.ContinueButton;
        // Come in: shown, at full size, the rows done, and taking clicks.
        if (m_Clicked || view.IsAnimating || button == null || !button!.SceneObject.ActiveInHierarchy || !button.IsInteractable()
            || PartnerTalks())
            return;
        foreach (RightsRoundupSlot slot in view.Slots)
            if (slot != null && slot.SceneObject.ActiveSelf)
                Report?.Invoke("Level-up: " + slot.Shown);
        m_Clicked = true;
        Continues++;
        Mouse.Click(button.SceneObject.RectTransform!.WorldRect.center);
    }

    private static bool PartnerTalks()
    {
        TutorialSpeechUI? speech = GameScene.FindGameView<TutorialSpeechUI>();
        return speech != null && speech!.IsTalking;
    }
}
