using ORVEN.Content;
using ORVEN.Frontend;
using ORVEN.UI.Framework;
using Stage;
using Stage.Testing;
using Stage.UI;

namespace ORVEN.EndToEnd;

/// <summary>The player's turn in the tutorial: the prompt answered as asked, each line of the partner's pressed on.</summary>
internal sealed class TutorialReader(EngineSession inSession, bool inbAccept = true)
{
    public readonly List<string> Lines = new();
    public int Answers { get; private set; }

    /// <summary>Clicks what the tutorial shows now, if anything; true when it clicked.</summary>
    public bool Play()
    {
        SceneObject? prompt = SceneObject.Find(TutorialScreens.PROMPT_VIEW);
        if (prompt != null && prompt!.Get<TutorialPrompt>()!.AnswerButton(inbAccept) is { } answer)
        {
            UiDriver.Click(inSession, answer);
            Answers++;
            return true;
        }
        SceneObject? speech = SceneObject.Find(TutorialScreens.SPEECH_VIEW);
        SpeechBubble? bubble = speech == null ? null : speech!.GetInChildren<SpeechBubble>();
        if (bubble == null || bubble!.AdvanceButton is not Button next)
            return false;
        Lines.Add(bubble.m_Text!.GetText());
        UiDriver.Click(inSession, next);
        return true;
    }

    /// <summary>Steps until the condition holds, playing the tutorial between frames.</summary>
    public void RunUntil(Func<bool> inCondition, int inMaxFrames, string inWhat) =>
        inSession.StepUntil(() =>
        {
            if (inCondition())
                return true;
            Play();
            return inCondition();
        }, inMaxFrames, inWhat);
}
