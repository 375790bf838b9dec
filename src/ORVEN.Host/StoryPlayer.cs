using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.UI.Framework;
using Stage;
using Stage.Input;
using Stage.Testing;
using Stage.UI;

namespace ORVEN.Host;

/// <summary>
/// The automatic player of the story's scenes: it reads each line of the partner's speech bubble
/// (on the intro's stage and in the office) and presses its Next or Okay button, cuts the ribbon
/// by clicking the scissors in the world, and at the ending, once the results are in, presses play
/// again. Every press goes through the mouse and the event system, a moment after the thing has
/// appeared, as a player reads before clicking.
/// </summary>
public sealed class StoryPlayer
{
    /// <summary>Frames the player looks at a line, the ribbon or the results before pressing.</summary>
    public const int READ_FRAMES = 10;

    /// <summary>Told of each press, by what was pressed.</summary>
    public Action<string>? Said;

    private readonly List<SpeechBubble> m_Bubbles = new();
    private string? m_LastLine;
    private int m_Wait;
    private bool m_Cut;

    /// <summary>Looks at the story's scenes after a frame and perhaps acts.</summary>
    public void Frame()
    {
        if (m_Wait > 0)
        {
            m_Wait--;
            return;
        }
        if (PlayBubbles() || PlayScissors())
            return;
        PlayEnding();
    }

    private bool PlayBubbles()
    {
        m_Bubbles.Clear();
        Collect(SceneObject.Find(IntroStage.SPEECH));
        Collect(SceneObject.Find(GameScene.GAME_VIEWS));
        foreach (SpeechBubble bubble in m_Bubbles)
        {
            if (!bubble.IsShowing || bubble.m_Group == null || !bubble.m_Group.Interactable)
                continue;
            foreach (Button button in bubble.m_AdvanceButtons)
            {
                if (button == null || !button.SceneObject.ActiveInHierarchy || !button.IsInteractable())
                    continue;
                string line = bubble.m_Text != null && bubble.m_Text.Get<UIText>() is { } text ? text.Text : string.Empty;
                // A line seen for the first time is read before it is answered.
                if (line != m_LastLine)
                {
                    m_LastLine = line;
                    m_Wait = READ_FRAMES;
                    return true;
                }
                if (Click(button.SceneObject, "Partner: " + line))
                    m_LastLine = null;
                return true;
            }
        }
        return false;
    }

    private void Collect(SceneObject? inRoot)
    {
        if (inRoot != null)
            inRoot.GetAllInChildren(m_Bubbles);
    }

    private bool PlayScissors()
    {
        IntroCtrl? intro = GameCtrl.Title is { } title ? title.Intro : null;
        SpriteButton? scissors = intro != null ? intro.m_ScissorsButton : null;
        if (scissors == null || !scissors.SceneObject.ActiveInHierarchy)
        {
            m_Cut = false;
            return false;
        }
        if (m_Cut)
            return false;
        m_Cut = Click(scissors.SceneObject, "the scissors");
        return true;
    }

    private void PlayEnding()
    {
        SceneObject? views = SceneObject.Find(GameScene.GAME_VIEWS);
        EndingView? ending = views != null ? views.GetInChildren<EndingView>() : null;
        if (ending == null || !ending.IsShowing || ending.m_CanvasGroup == null || !ending.m_CanvasGroup.Interactable)
            return;
        Button? again = ending.m_PlayAgainButton;
        if (again == null || !again.SceneObject.ActiveInHierarchy || again.Transform.LocalScale.X < 1f)
            return;
        Click(again.SceneObject, "Play again");
    }

    private bool Click(SceneObject inTarget, string inWhat)
    {
        m_Wait = READ_FRAMES;
        if (!UiDriver.TryFindPointOn(inTarget, out System.Numerics.Vector2 point))
            return false;
        Said?.Invoke("Pressed " + inWhat);
        Mouse.Click(point);
        return true;
    }
}
