using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;
using Stage.Input;
using Stage.Rendering;
using Stage.UI;

namespace ORVEN.Autoplay;

/// <summary>
/// The automatic player of the grand opening and the ending, for the host and the whole-game runs:
/// each line of the partner's on the intro's stage that waits for a press is read out to
/// <see cref="Report"/> and its button clicked, the ribbon is cut by clicking the scissors in the
/// world, and at the ending, once the results are in, the certificate is opened (its own player
/// reads it and goes back) and then play again is clicked. Every click goes
/// with the mouse through the event system, like any click, a moment after the thing appeared.
/// (The partner's lines in the office are the tutorial player's.)
/// </summary>
public sealed class StoryPlayer : SceneComponent
{
    private const string NAME = "StoryPlayer";

    /// <summary>Frames the player looks at a line, the ribbon or the results before clicking.</summary>
    public const int READ_FRAMES = 10;

    private readonly List<UIText> m_Texts = new();
    private object? m_Seen;
    private bool m_CertificateOpened;
    private int m_Wait;
    private EndingView? m_Ending;

    /// <summary>Seconds the ending's results stay before the certificate is opened; none at once.</summary>
    public float HoldSeconds { get; set; }

    // When the results were first seen ready, in unscaled time; below zero while no ending shows.
    private float m_ResultsSince = -1f;

    /// <summary>Told what the player reads and clicks, in words.</summary>
    public Action<string>? Report { get; set; }

    /// <summary>The player kept across scenes, when one was added.</summary>
    public static StoryPlayer? Current => KeptPlayer.Find<StoryPlayer>(NAME);

    /// <summary>A player kept across scenes.</summary>
    public static StoryPlayer Add() => KeptPlayer.Add<StoryPlayer>(NAME);

    protected override void OnAfterFrame()
    {
        if (PlayerHold.Held)
            return;
        if (m_Wait > 0)
        {
            m_Wait--;
            return;
        }
        TitleCtrl? title = GameCtrl.Title;
        IntroCtrl? intro = title != null ? title.Intro : null;
        SceneObject? host = SceneObject.Find(IntroStage.SPEECH);
        IntroSpeechUI? speech = host != null ? host.Get<IntroSpeechUI>() : null;
        SpeechBubble? bubble = speech != null ? speech.Bubble : null;
        Button? next = bubble != null ? bubble.AdvanceButton : null;
        if (next != null)
        {
            if (Seen(next))
                Click(Narration.Pick("Intro", "Inauguración"), bubble!.SceneObject, next.SceneObject, next.SceneObject.RectTransform!.WorldRect.center);
            return;
        }
        SpriteButton? scissors = intro != null ? intro.m_ScissorsButton : null;
        CameraCtrl? rig = GameCtrl.Camera;
        Camera? camera = rig != null ? rig.WorldCamera : null;
        if (scissors != null && scissors.SceneObject.ActiveInHierarchy && camera != null)
        {
            if (Seen(scissors))
            {
                System.Numerics.Vector3 point = camera.WorldToScreenPoint(scissors.Transform.Position);
                Click(null, null, scissors.SceneObject, new System.Numerics.Vector2(point.X, point.Y));
            }
            return;
        }
        EndingView? ending = m_Ending != null ? m_Ending : m_Ending = GameScene.FindGameView<EndingView>();
        if (ending == null || !ending.IsShowing)
        {
            m_CertificateOpened = false;
            m_ResultsSince = -1f;
            return;
        }
        Button? certificate = ending.m_ViewCertificateButton;
        Button? again = ending.m_PlayAgainButton;
        if (!ending.m_CanvasGroup!.Interactable || !ending.m_Container!.SceneObject.ActiveInHierarchy || !In(certificate) || !In(again))
            return;
        // The certificate first (its own player reads it and goes back), then play again.
        if (!m_CertificateOpened)
        {
            if (m_ResultsSince < 0f)
                m_ResultsSince = Stage.Clock.UnscaledTime;
            if (Stage.Clock.UnscaledTime - m_ResultsSince < HoldSeconds)
                return;
            if (Seen(certificate!))
            {
                m_CertificateOpened = true;
                Click(null, null, certificate!.SceneObject, certificate.SceneObject.RectTransform!.WorldRect.center);
            }
            return;
        }
        if (Seen(again!))
            Click(null, null, again!.SceneObject, again.SceneObject.RectTransform!.WorldRect.center);
    }

    private static bool In(Button? inButton) =>
        inButton != null && inButton.SceneObject.ActiveInHierarchy && inButton.Transform.LocalScale.X >= 1f;

    // Drawn first, then read: a thing that appeared this frame has not been laid out yet.
    private bool Seen(object inThing)
    {
        if (ReferenceEquals(m_Seen, inThing))
            return true;
        m_Seen = inThing;
        m_Wait = READ_FRAMES;
        return false;
    }

    private void Click(string? inWhat, SceneObject? inScreen, SceneObject inTarget, System.Numerics.Vector2 inPoint)
    {
        if (Report is { } report)
        {
            if (inWhat != null && inScreen != null)
            {
                m_Texts.Clear();
                inScreen.GetAllInChildren(m_Texts);
                report(inWhat + ": " + string.Join(" | ", m_Texts.Select(t => t.Text.Replace('\n', ' ')).Where(t => t.Length > 0)));
            }
            UIText? label = inTarget.GetInChildren<UIText>();
            report(Narration.Clicked(label != null ? label.Text
                : inTarget.Name == IntroStage.SCISSORS ? Narration.Pick("the scissors", "las tijeras") : inTarget.Name));
        }
        Mouse.Click(inPoint);
        m_Seen = null;
        m_Wait = READ_FRAMES;
    }
}
