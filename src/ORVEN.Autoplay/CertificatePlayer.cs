using ORVEN.Content;
using ORVEN.UI.Screens;
using Stage;
using Stage.Input;
using Stage.UI;

namespace ORVEN.Autoplay;

/// <summary>
/// The automatic player at the certificate, for the host and the game kits: once the page is drawn
/// and the message box that opens with it has gone, it reads the page out to <see cref="Report"/>,
/// prints it first when <see cref="PrintFirst"/> is set, and goes back with the page's back button,
/// which leads on to play again. Every press is a mouse click through the event system. One round
/// per showing.
/// </summary>
public sealed class CertificatePlayer : SceneComponent
{
    private const string NAME = "CertificatePlayer";
    private const int PRINT_WAIT_FRAMES = 30;

    private readonly List<UIText> m_Texts = new();
    private CertificateView? m_View;
    private bool m_Seen;
    private bool m_Printed;
    private bool m_Done;
    private string? m_PrintBefore;
    private int m_PrintFrames;

    /// <summary>Seconds the page stays before the player goes back; none at once.</summary>
    public float HoldSeconds { get; set; }

    // When the page was first seen, in unscaled time.
    private float m_SeenAt;

    /// <summary>Told the page as read and each press, in words.</summary>
    public Action<string>? Report { get; set; }

    /// <summary>Whether the page is printed before going back.</summary>
    public bool PrintFirst { get; set; }

    /// <summary>Certificates closed by a click.</summary>
    public int Closed { get; private set; }

    /// <summary>The files the prints were written to, in order.</summary>
    public List<string> Prints { get; } = new();

    /// <summary>The certificate of the office's views, once they are loaded.</summary>
    public CertificateView? View => m_View != null ? m_View : m_View = GameScene.FindGameView<CertificateView>();

    /// <summary>The player kept across scenes, when one was added.</summary>
    public static CertificatePlayer? Current => KeptPlayer.Find<CertificatePlayer>(NAME);

    /// <summary>A player kept across scenes.</summary>
    public static CertificatePlayer Add() => KeptPlayer.Add<CertificatePlayer>(NAME);

    protected override void OnAfterFrame()
    {
        if (PlayerHold.Held)
            return;
        CertificateView? view = View;
        if (view == null || !view.IsShowing)
        {
            m_Seen = m_Printed = m_Done = false;
            return;
        }
        // The box's object stays up over the page until its closing has played.
        if (m_Done || view.IsPrinting || SceneObject.Find(FirstScene.MESSAGE_BOX) != null)
            return;
        // Drawn first, then read: a page that appeared this frame has not been laid out yet.
        if (!m_Seen)
        {
            m_Seen = true;
            m_SeenAt = Stage.Clock.UnscaledTime;
            return;
        }
        if (PrintFirst && !m_Printed)
        {
            m_Printed = true;
            m_PrintBefore = view.LastPrint;
            m_PrintFrames = 0;
            Press(view.PrintButton);
            return;
        }
        if (m_Printed)
        {
            // The press reaches the page a frame or two later; a print that never comes is waited for a little only.
            if (view.LastPrint is { } print && print != m_PrintBefore)
            {
                Prints.Add(print);
                m_PrintBefore = print;
            }
            else if (++m_PrintFrames < PRINT_WAIT_FRAMES)
            {
                return;
            }
        }
        if (Stage.Clock.UnscaledTime - m_SeenAt < HoldSeconds)
            return;
        m_Done = true;
        Closed++;
        if (Report is { } report)
        {
            m_Texts.Clear();
            view.SceneObject.GetAllInChildren(m_Texts);
            // One line for the page: a text's own line breaks read as spaces.
            report(Narration.Pick("Certificate: ", "Certificado: ") + string.Join(" | ", m_Texts.Select(t => t.Text.Replace('\n', ' ')).Where(t => t.Length > 0)));
        }
        Press(view.BackButton);
    }

    private void Press(Button inButton)
    {
        if (Report is { } report)
        {
            UIText? label = inButton.SceneObject.GetInChildren<UIText>();
            report(Narration.Clicked(label == null ? inButton.Name : label.Text));
        }
        Mouse.Click(inButton.SceneObject.RectTransform!.WorldRect.center);
    }
}
