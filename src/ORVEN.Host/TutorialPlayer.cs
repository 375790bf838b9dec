using ORVEN.Content;
using ORVEN.Frontend;
using ORVEN.UI.Framework;
using Stage;

namespace ORVEN.Host;

/// <summary>
/// The player in the tutorial: once the prompt has been on show for a frame it reads it out and
/// accepts (its first button); each line of the partner's that waits for a press is read out and
/// its button pressed with the mouse, through the event system. After a press it looks again only
/// once the next line had time to appear.
/// </summary>
internal sealed class TutorialPlayer(ScreenClicks inClicks)
{
    // The event system reads a click a frame later, and the bubble shows the next line after that.
    private const int FRAMES_AFTER_A_PRESS = 3;

    private readonly ScreenClicks m_Clicks = inClicks;
    private bool m_PromptSeen;
    private int m_Wait;

    /// <summary>Looks at the screen after a frame.</summary>
    public void Frame()
    {
        if (m_Wait > 0)
        {
            m_Wait--;
            return;
        }
        SceneObject? promptObject = SceneObject.Find(TutorialScreens.PROMPT_VIEW);
        TutorialPrompt? prompt = promptObject == null ? null : promptObject!.Get<TutorialPrompt>();
        if (prompt == null || !prompt!.IsShowing)
        {
            m_PromptSeen = false;
        }
        // Drawn first, then read: a panel that appeared this frame has not been laid out yet.
        else if (!m_PromptSeen)
        {
            m_PromptSeen = true;
            return;
        }
        else if (m_Clicks.ReadAndClickFirst(promptObject!, "Tutorial"))
        {
            m_Wait = FRAMES_AFTER_A_PRESS;
            return;
        }

        SceneObject? speechObject = SceneObject.Find(TutorialScreens.SPEECH_VIEW);
        SpeechBubble? bubble = speechObject == null ? null : speechObject!.GetInChildren<SpeechBubble>();
        if (bubble != null && bubble!.IsTalking && m_Clicks.ReadAndClickFirst(bubble.SceneObject, "Partner"))
            m_Wait = FRAMES_AFTER_A_PRESS;
    }
}
