using ORVEN.Content;
using ORVEN.Frontend;
using ORVEN.UI.Screens;
using Stage;
using Stage.Input;
using Stage.UI;

namespace ORVEN.Autoplay;

/// <summary>
/// The automatic player at the rights roundup, for the host and the whole-game runs: once the rows
/// have come in, the continue button stands and the partner has said what the tutorial has to say,
/// it reads each row out to <see cref="Report"/> and clicks continue with the mouse, through the
/// event system like any click.
/// </summary>
public sealed class RoundupPlayer : SceneComponent
{
    /// <summary>Frames after a click before the player clicks again, if the roundup is still up (the partner's bubble took it).</summary>
    public const int RETRY_FRAMES = 15;

    /// <summary>The player's object, kept across scenes.</summary>
    public const string NAME = "RoundupPlayer";

    private RightsRoundupView? m_View;
    private bool m_Read;
    private int m_Wait;

    /// <summary>Told each row as shown, in order.</summary>
    public Action<string>? Report { get; set; }

    /// <summary>How many roundups the player read and continued.</summary>
    public int Continues { get; private set; }

    /// <summary>A player kept across scenes.</summary>
    public static RoundupPlayer Add() => KeptPlayer.Add<RoundupPlayer>(NAME);

    protected override void OnAfterFrame()
    {
        if (PlayerHold.Held)
            return;
        RightsRoundupView? view = m_View != null ? m_View : m_View = GameScene.FindGameView<RightsRoundupView>();
        if (view == null)
            return;
        if (!view.IsShowing)
        {
            m_Read = false;
            m_Wait = 0;
            return;
        }
        if (m_Wait > 0)
        {
            m_Wait--;
            return;
        }
        Button? button = view.ContinueButton;
        // Come in: shown, at full size, the rows done, and taking clicks; the partner has had its say.
        if (view.IsAnimating || button == null || !button.SceneObject.ActiveInHierarchy || !button.IsInteractable() || PartnerTalks())
            return;
        if (!m_Read)
        {
            m_Read = true;
            Continues++;
            foreach (RightsRoundupSlot slot in view.Slots)
                if (slot != null && slot.SceneObject.ActiveSelf)
                    Report?.Invoke(Narration.Pick("Level-up: ", "Nuevo derecho: ") + slot.Shown);
        }
        m_Wait = RETRY_FRAMES;
        Mouse.Click(button.SceneObject.RectTransform!.WorldRect.center);
    }

    private static bool PartnerTalks()
    {
        TutorialSpeechUI? speech = GameScene.FindGameView<TutorialSpeechUI>();
        return speech != null && speech.IsTalking;
    }
}
