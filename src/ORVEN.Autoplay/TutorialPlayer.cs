using ORVEN.Content;
using ORVEN.Frontend;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using Stage;
using Stage.Input;
using Stage.UI;

namespace ORVEN.Autoplay;

/// <summary>
/// The automatic player in the tutorial, for the host and the whole-game runs: once the office's
/// prompt has been drawn it reads it out to <see cref="Report"/> and clicks yes (or no, when it
/// does not <see cref="Accept"/>); each line of the partner's that waits for a press is read out and
/// its button clicked. Every click goes with the mouse through the event system, like any click;
/// after one it looks again only once the next line had time to appear.
/// </summary>
public sealed class TutorialPlayer : SceneComponent
{
    private const string NAME = "TutorialPlayer";

    // The event system reads a click a frame later, and the bubble shows the next line after that.
    private const int FRAMES_AFTER_A_CLICK = 3;

    private readonly List<UIText> m_Texts = new();
    private bool m_PromptSeen;
    private int m_Wait;
    private TutorialPrompt? m_Prompt;
    private TutorialSpeechUI? m_Speech;

    /// <summary>Whether the player takes the tutorial when asked.</summary>
    public bool Accept { get; set; } = true;

    /// <summary>Told what the player reads and clicks, in words.</summary>
    public Action<string>? Report { get; set; }

    /// <summary>How often the prompt was answered.</summary>
    public int Answers { get; private set; }

    /// <summary>The text keys of the partner's lines pressed on, in order.</summary>
    public List<string> Lines { get; } = new();

    /// <summary>The player kept across scenes, when one was added.</summary>
    public static TutorialPlayer? Current => KeptPlayer.Find<TutorialPlayer>(NAME);

    /// <summary>A player kept across scenes.</summary>
    public static TutorialPlayer Add() => KeptPlayer.Add<TutorialPlayer>(NAME);

    protected override void OnAfterFrame()
    {
        if (PlayerHold.Held)
            return;
        if (m_Wait > 0)
        {
            m_Wait--;
            return;
        }
        TutorialPrompt? prompt = m_Prompt != null ? m_Prompt : m_Prompt = GameScene.FindGameView<TutorialPrompt>();
        Button? answer = prompt == null ? null : prompt.AnswerButton(Accept);
        if (answer != null)
        {
            // Drawn first, then read: a panel that appeared this frame has not been laid out yet.
            if (!m_PromptSeen)
            {
                m_PromptSeen = true;
                return;
            }
            Answers++;
            Click("Tutorial", prompt!.SceneObject, answer!);
            return;
        }
        m_PromptSeen = false;

        TutorialSpeechUI? speech = m_Speech != null ? m_Speech : m_Speech = GameScene.FindGameView<TutorialSpeechUI>();
        SpeechBubble? bubble = speech == null ? null : speech.m_PartnerBubble;
        Button? next = bubble == null ? null : bubble.AdvanceButton;
        if (next == null)
            return;
        if (bubble!.m_Text != null)
            Lines.Add(bubble.m_Text.GetText());
        Click(Narration.Partner, bubble.SceneObject, next!);
    }

    private void Click(string inWhat, SceneObject inScreen, Button inButton)
    {
        if (Report is { } report)
        {
            m_Texts.Clear();
            inScreen.GetAllInChildren(m_Texts);
            report(inWhat + ": " + string.Join(" | ", m_Texts.Select(t => t.Text.Replace('\n', ' ')).Where(t => t.Length > 0)));
            UIText? label = inButton.SceneObject.GetInChildren<UIText>();
            report(Narration.Clicked(label == null ? inButton.Name : label.Text));
        }
        Mouse.Click(inButton.SceneObject.RectTransform!.WorldRect.center);
        m_Wait = FRAMES_AFTER_A_CLICK;
    }
}
