using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Simulation;
using ORVEN.Text;
using ORVEN.UI.Screens;
using Stage.UI;

namespace ORVEN.Autoplay;

/// <summary>
/// The player who asks the case analyzer once a working day: at the day's first client whose
/// story the intake dialog shows, with the analyzer's tab beside it and no lesson of the partner's
/// on, it reads the story a moment, pulls the tab, answers the two questions as someone who knows
/// the case would (of the two answers shown, the one the case holds right), scans, reads the page
/// the scan brings out and pushes the panel back with its close button; the intake then goes on.
/// From the moment such a dialog shows until the panel is back, it holds the rest of the automatic
/// player (see <see cref="Busy"/>), so the office's player answers the client only afterwards.
/// A tab that takes no click for a while is let go: the next client is asked instead.
/// </summary>
internal sealed class AnalyzerPlayer(ScreenClicks inClicks)
{
    /// <summary>Frames the client's story is read before the tab is pulled.</summary>
    public const int READ_FRAMES = 30;

    /// <summary>Frames it waits for what a click should bring before it clicks again, or lets the client go.</summary>
    public const int PATIENCE_FRAMES = 300;

    private enum Phase
    {
        Waiting = 0,
        Reading = 1,
        Opening = 2,
        Answering = 3,
        Scanning = 4,
        Closing = 5,
    }

    private readonly ScreenClicks m_Clicks = inClicks;
    private ClientLawyerViewMgr? m_Dialogs;
    private CaseAnalyzerView? m_Analyzer;
    private Phase m_Phase;
    private int m_Frames;
    private ClientCtrl? m_Client;
    private ClientCtrl? m_LetGo;
    // The save's day the analyzer was last asked on; a day is asked once.
    private int m_AskedDay = -1;

    /// <summary>Whether it has the intake dialog: one it will ask the analyzer at shows, or the panel is out.</summary>
    public bool Busy => m_Phase != Phase.Waiting || Wanted() != null;

    /// <summary>Looks at the intake dialog and the analyzer after a frame and perhaps acts.</summary>
    public void Frame()
    {
        // The office's screens, found once they are loaded and again each time the office is made.
        if (m_Dialogs == null || m_Analyzer == null)
        {
            m_Dialogs = GameScene.FindGameView<ClientLawyerViewMgr>();
            m_Analyzer = GameScene.FindGameView<CaseAnalyzerView>();
            Go(Phase.Waiting);
            if (m_Dialogs == null || m_Analyzer == null)
                return;
        }
        CaseAnalyzerView analyzer = m_Analyzer!;
        if (m_Phase == Phase.Waiting)
        {
            ClientCtrl? client = Wanted();
            if (client != null)
            {
                Go(Phase.Reading);
                m_Client = client;
            }
            return;
        }
        // The dialog went, or the analyzer with it (the game closed them): the day's next client is asked.
        if (m_Client == null || (m_Phase == Phase.Reading ? Story() != m_Client : !analyzer.IsShowing || analyzer.Client != m_Client.State))
        {
            Go(Phase.Waiting);
            return;
        }
        m_Frames++;
        switch (m_Phase)
        {
            case Phase.Reading:
                // The analyzer comes out beside the dialog a moment after it opened.
                if (m_Frames < READ_FRAMES || !analyzer.IsShowing)
                {
                    if (m_Frames > PATIENCE_FRAMES)
                        LetGo();
                    return;
                }
                Button? tab = analyzer.PullTab.Button;
                LocalizedText? caption = analyzer.PullTab.Text;
                if (tab != null && m_Clicks.TryClick(tab!, caption == null ? null : caption.Translated))
                    Go(Phase.Opening);
                // A tab out of reach all along: this client is let go.
                else if (m_Frames > PATIENCE_FRAMES)
                    LetGo();
                return;
            case Phase.Opening:
                // Out, and its first page in place.
                if (analyzer.IsExpanded && !analyzer.IsBusy && analyzer.Section != CaseAnalyzerView.SECTION_NONE)
                    Go(analyzer.Section == CaseAnalyzerView.SECTION_QUESTIONS ? Phase.Answering : Phase.Scanning);
                else if (!analyzer.IsExpanded && m_Frames > PATIENCE_FRAMES)
                    Go(Phase.Reading);
                return;
            case Phase.Answering:
                Answer(analyzer);
                return;
            case Phase.Scanning:
                ReadAndClose(analyzer);
                return;
            case Phase.Closing:
                if (!analyzer.IsExpanded)
                {
                    m_AskedDay = Today;
                    Go(Phase.Waiting);
                }
                else if (m_Frames > PATIENCE_FRAMES)
                {
                    Go(Phase.Scanning);
                }
                return;
        }
    }

    private void LetGo()
    {
        m_LetGo = m_Client;
        Go(Phase.Waiting);
    }

    private void Go(Phase inPhase)
    {
        m_Phase = inPhase;
        m_Frames = 0;
        if (inPhase == Phase.Waiting)
            m_Client = null;
    }

    // The client whose story the dialog shows, on a day not asked yet and with no lesson on; null
    // otherwise. It holds from the frame the dialog opens, before the analyzer has heard of it and
    // before the office's player answers. Reads only what it holds: it is asked every frame.
    private ClientCtrl? Wanted()
    {
        if (m_Analyzer == null || m_Analyzer.IsExpanded)
            return null;
        ClientCtrl? client = Story();
        int day = Today;
        if (client == null || client == m_LetGo || day < 0 || day == m_AskedDay)
            return null;
        TutorialCtrl? tutorial = GameCtrl.Tutorial;
        return tutorial != null && (tutorial.IsBusy || tutorial.QueuedCount > 0) ? null : client;
    }

    // The client whose story the intake dialog shows (not yet at a lawyer); null when none.
    private ClientCtrl? Story()
    {
        ClientLawyerView? dialog = m_Dialogs == null ? null : m_Dialogs.Showing;
        if (dialog == null)
            return null;
        ClientLawyerView.Request request = dialog.CurrentRequest;
        return request.Lawyer == null ? request.Client : null;
    }

    private static int Today
    {
        get
        {
            SessionCtrl? session = GameCtrl.Session;
            return session != null && session.State is { } save ? save.Day : -1;
        }
    }

    // One click a turn: the first question's answer, the second's, then the scan once it takes the click.
    private void Answer(CaseAnalyzerView inAnalyzer)
    {
        CaseData? data = m_Client!.State?.Case;
        CaseAnalyzerView.QuestionPage page = inAnalyzer.Questions;
        if (page.Question1.SelectedAnswer < 0)
            Choose(page.Question1, data?.Question1);
        else if (page.Question2.SelectedAnswer < 0)
            Choose(page.Question2, data?.Question2);
        else if (inAnalyzer.BlueButton.Button != null && m_Clicks.TryClick(inAnalyzer.BlueButton.Button!))
            Go(Phase.Scanning);
    }

    // The answer that shows the case's right one; the first when neither does.
    private void Choose(CaseAnalyzerView.QuestionGroup inQuestion, QuestionData? inData)
    {
        CaseAnalyzerView.AnswerButton answer = inQuestion.Answer2.Text != null && inData?.Correct is { } correct
            && string.Equals(inQuestion.Answer2.Text.GetText(), correct, StringComparison.Ordinal) ? inQuestion.Answer2 : inQuestion.Answer1;
        if (answer.Button != null)
            m_Clicks.TryClick(answer.Button!);
    }

    // The page the scan (or the client's earlier pass) brought out is read once its close button
    // takes the click: the red one where there is one (a failed try, no uses left), else the blue.
    private void ReadAndClose(CaseAnalyzerView inAnalyzer)
    {
        if (inAnalyzer.IsBusy || inAnalyzer.Section is CaseAnalyzerView.SECTION_NONE or CaseAnalyzerView.SECTION_QUESTIONS)
            return;
        Button? close = inAnalyzer.RedButton.IsActive ? inAnalyzer.RedButton.Button : inAnalyzer.BlueButton.Button;
        if (close == null || !close.IsInteractable() || !ScreenPoint.TryFindOn(close.SceneObject, out _))
            return;
        m_Clicks.Read(inAnalyzer.SceneObject, Narration.Pick("Case analyzer for ", "Analizador de casos para ") + (m_Client!.State?.Avatar.FullName ?? "?"));
        if (m_Clicks.TryClick(close!))
            Go(Phase.Closing);
    }
}
