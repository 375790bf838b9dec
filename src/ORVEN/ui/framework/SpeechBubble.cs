using System.Collections;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Text;
using Stage;
using Stage.Animation;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI.Framework;

/// <summary>
/// The partner's speech bubble: it plays a <see cref="SpeechSequence"/> line by line, showing each
/// line's whole text and waiting for the player's button, a timer or the end of the voice line.
/// While it shows, the working day is paused. Without voice-over its own opening, closing and
/// button sounds stand in for the voices.
///
/// Hook order: the creation hook starts the initial hide (the base), then binds the advance
/// buttons. The disable hook stops the display routine and lets go of the day (the base).
/// </summary>
public sealed class SpeechBubble : View
{
    /// <summary>Trigger: the next line replaces the one shown.</summary>
    public const string ANIM_CHANGE = "Change";

    private static readonly int ANIM_CHANGE_HASH = Animator.StringToHash(ANIM_CHANGE);

    internal Animator? m_Animator;
    internal CanvasGroup? m_Group;
    internal Button[] m_AdvanceButtons = [];
    internal SceneObject? m_ButtonGroup;
    internal SceneObject? m_EmptyButtonGroup;
    internal SceneObject? m_NextButtonGroup;
    internal SceneObject? m_OkayButtonGroup;
    internal Image[] m_ButtonColors = [];
    internal Image[] m_TextColors = [];
    internal Image[] m_BackgroundColors = [];
    internal LocalizedText? m_Text;

    private bool m_WasShowing;
    private Routine m_DisplayRoutine;
    private bool m_ButtonWasPressed;

    /// <summary>Whether a line is on display.</summary>
    public bool IsTalking => m_WasShowing;

    /// <summary>The shown button that advances the line on display; none while the line takes no press.</summary>
    public Button? AdvanceButton
    {
        get
        {
            if (!m_WasShowing || (m_Group != null && !m_Group.Interactable))
                return null;
            foreach (Button button in m_AdvanceButtons)
                if (button != null && button.SceneObject.ActiveInHierarchy && button.Interactable)
                    return button;
            return null;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        foreach (Button button in m_AdvanceButtons)
            button.OnClick.AddListener(OnButtonPressed);
    }

    /// <summary>
    /// Plays the sequence; the wait ends when its display routine ends, also when it is stopped (a
    /// later talk, a hide or a disable). A sequence still playing is stopped first: its end
    /// callback does not run and the bubble stays as it is, so the new one goes on in it.
    /// </summary>
    public IEnumerator Talk(SpeechSequence? inSequence)
    {
        if (inSequence is null)
        {
            Log.Warning("[SpeechBubble] Talk was given no sequence; nothing is shown.", this);
            return Routine.Null.Wait();
        }
        m_DisplayRoutine.Stop();
        m_DisplayRoutine = this.StartRoutine(DisplayRoutine(inSequence));
        return m_DisplayRoutine.Wait();
    }

    private IEnumerator DisplayRoutine(SpeechSequence inSequence)
    {
        SpeechSequence.ColorBlock colors = inSequence.Colors;
        Paint(m_ButtonColors, colors.Button);
        Paint(m_TextColors, colors.Text);
        Paint(m_BackgroundColors, colors.Background);
        Show(false);
        for (int i = 0; i < inSequence.LineCount; i++)
            yield return DisplayLine(inSequence, i);
        SetInteractable(false);
        StopPartnerVO();
        if (inSequence.HasFlag(SpeechSequence.Flag.DontClose))
            ShowButtons(false);
        else
            // Stops this routine; the rest of this step still runs, so the end callback comes.
            Hide(false);
        inSequence.OnEnd();
    }

    private IEnumerator DisplayLine(SpeechSequence inSequence, int inIndex)
    {
        SpeechSequence.Line line = inSequence[inIndex];
        if (m_Text != null)
            m_Text.SetText(inSequence.Context, line.Text);
        if (line.HasFlag(SpeechSequence.Flag.NoButton))
        {
            SetInteractable(false);
            ShowButtons(false);
        }
        else
        {
            SetInteractable(true);
            ShowButtons(true);
            bool last = inIndex == inSequence.LineCount - 1;
            SetActive(m_OkayButtonGroup, last);
            SetActive(m_NextButtonGroup, !last);
        }
        if (!m_WasShowing)
            m_WasShowing = true;
        else if (m_Animator != null)
            m_Animator.SetTrigger(ANIM_CHANGE_HASH);
        line.OnDisplay();

        if (line.HasFlag(SpeechSequence.Flag.VOAdvance))
            yield return Routine.Race(WaitForVO(line.AutoAdvanceDelay), WaitForPress());
        else if (line.HasFlag(SpeechSequence.Flag.AutoAdvance))
            yield return Routine.Race(WaitSeconds(line.AutoAdvanceDelay), WaitForPress());
        else
            yield return WaitForPress();
        line.OnAdvance();
    }

    // A press from before the wait began is dropped; the wait looks from the next frame on.
    private IEnumerator WaitForPress()
    {
        m_ButtonWasPressed = false;
        yield return null;
        while (!m_ButtonWasPressed)
            yield return null;
        m_ButtonWasPressed = false;
    }

    private static IEnumerator WaitSeconds(float inSeconds)
    {
        yield return Routine.WaitSeconds(inSeconds);
    }

    /// <summary>0.25 s after the voice line; with no controller, as with no line playing.</summary>
    private static IEnumerator WaitForVO(float inFallback)
    {
        const float CLOSING_PAUSE = 0.25f;
        VoiceoverCtrl? voiceover = GameCtrl.Voiceover;
        return voiceover != null ? voiceover.WaitForVO(CLOSING_PAUSE, inFallback) : VoiceoverCtrl.WaitWithoutVO(CLOSING_PAUSE, inFallback);
    }

    private void OnButtonPressed()
    {
        m_ButtonWasPressed = true;
        if (!VoiceAvailable)
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_BUTTON_CLICK);
    }

    protected override void OnShow(DisplayContext inContext)
    {
        if (m_Animator != null)
        {
            m_Animator.Enabled = true;
            m_Animator.SetBool(ANIM_ON, true);
        }
        PauseDay();
        if (!VoiceAvailable)
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_DIALOG_OPEN);
    }

    protected override void OnHide(DisplayContext inContext)
    {
        if (m_WasShowing)
        {
            m_DisplayRoutine.Stop();
            StopPartnerVO();
        }
        m_WasShowing = false;
        SetInteractable(false);
        if (inContext == DisplayContext.Initialize)
            return;
        if (m_Animator != null)
            m_Animator.SetBool(ANIM_ON, false);
        ResumeDay();
        if (!VoiceAvailable)
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_DIALOG_CLOSE);
    }

    protected override void OnDisabled()
    {
        m_WasShowing = false;
        m_DisplayRoutine.Stop();
        // The base clears the flag and lets go of the day: a bubble kept open whose host goes
        // would otherwise hold the working day paused.
        base.OnDisabled();
    }

    private static bool VoiceAvailable
    {
        get
        {
            VoiceoverCtrl? voiceover = GameCtrl.Voiceover;
            return voiceover != null && voiceover.IsAvailable;
        }
    }

    private static void StopPartnerVO()
    {
        VoiceoverCtrl? voiceover = GameCtrl.Voiceover;
        if (voiceover != null)
            voiceover.StopVO(VoiceoverCtrl.VOType.Partner);
    }

    private void SetInteractable(bool inbInteractable)
    {
        if (m_Group != null)
            m_Group.Interactable = inbInteractable;
    }

    private void ShowButtons(bool inbShown)
    {
        SetActive(m_ButtonGroup, inbShown);
        SetActive(m_EmptyButtonGroup, !inbShown);
    }

    private static void SetActive(SceneObject? inObject, bool inbActive)
    {
        if (inObject != null)
            inObject.SetActive(inbActive);
    }

    private static void Paint(Image[] inImages, Color inColor)
    {
        foreach (Image image in inImages)
            if (image != null)
                image.Color = inColor;
    }
}
