/*
 * Plays the end of a game as one long coroutine kept in m_EndGameRoutine, started by the ending
 * message through StartEnding or by the mock run. The steps depend on their order and share two
 * fields: m_Result, filled before the speech, the panel and the certificate use it, and
 * m_RunningTotal, the sum the total line counts towards. DisplayResults shows the view, whose show
 * hook puts the panel back to its starting state, then plays StatGroup lines made of TextGroup
 * texts. The buttons only broadcast messages: one hands m_Result to the certificate, the other is
 * what the coroutine waits for before it closes the panel.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Online;
using ORVEN.Text;
using ORVEN.UI;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Routines;
using Stage.UI;
using Stage.Util;

namespace ORVEN.Frontend;

/// <summary>
/// The ending. On "FlowCtrl::OnEndingBegin" the office tools go, the ending music starts, the
/// camera glides to the office view, the score is computed, the finished game is reported to the
/// service and the local save removed, the partner gives a closing speech (good or bad ending),
/// and the results panel counts the score up line by line. It ends with confetti and two buttons:
/// the certificate (any number of times) and play again, which returns to the title.
///
/// Hooks: the base creation hook hides it at once (it is always initialised); on its first frame
/// it registers its handlers and listens to its buttons; the show hook resets the panel, the hide
/// hook deactivates it; the disable hook also stops the ending.
/// </summary>
public sealed partial class EndingView : View
{
    /// <summary>The camera has reached the office view; the HUD shows again.</summary>
    public static readonly MsgType MsgOutput_CameraTransitionCompleted = MsgType.Declare("EndingView::CameraTransitionCompleted");

    /// <summary>The player chose to play again: the game goes back to the title.</summary>
    public static readonly MsgType MsgOutput_OnReturnToTitle = MsgType.Declare("EndingView::ReturnToTitle");

    /// <summary>The firm earned the full-team bonus.</summary>
    public static readonly MsgType MsgOutput_FullTeamBonus = MsgType.Declare("EndingView::FullTeamBonus");

    /// <summary>
    /// Sent by DisplayResults when the last line has been counted, just before the buttons appear.
    /// </summary>
    public static readonly MsgType MsgOutput_StartConfetti = MsgType.Declare("EndingView::StartConfetti");

    /// <summary>
    /// Sent by DisplayResults after the return to the title was asked for, before the panel slides
    /// away.
    /// </summary>
    public static readonly MsgType MsgOutput_StopConfetti = MsgType.Declare("EndingView::StopConfetti");

    /// <summary>The partner's voice lines of the ending.</summary>
    public static readonly string[] PARTNER_VO_ENDING = ["endGameBad_01", "endGameBad_02", "endGameGood"];

    /// <summary>
    /// Text keys for CreateSpeech, in pairs for the partner's gender. The good ending takes one
    /// line, the bad ending takes the BAD_1 and BAD_2 lines one after the other.
    /// </summary>
    public const string GOOD_MALE = "#-38397600";
    public const string GOOD_FEMALE = "#-1808988952";
    public const string BAD_1_MALE = "#-279047323";
    public const string BAD_1_FEMALE = "#160369499";
    public const string BAD_2_MALE = "#1774870987";
    public const string BAD_2_FEMALE = "#-2030039880";

    private const float MUSIC_FADE = 1f;
    private const float CAMERA_MOVE = 2f;
    private const float PANEL_SLIDE = 0.3f;
    /// <summary>
    /// Pause in seconds between the end of the speech and the opening of the results panel.
    /// </summary>
    private const float AFTER_SPEECH = 0.5f;
    private const float MOCK_DELAY = 2f;
    private const float ROLL_TICK = 0.05f;

    /// <summary>How one text of the results panel animates.</summary>
    public enum TextType
    {
        /// <summary>
        /// Slides between m_OffscreenAnchorX and the X it had when Initialize ran.
        /// </summary>
        Label = 0,
        /// <summary>
        /// Grows from zero scale and shrinks back to it; needs no CanvasGroup.
        /// </summary>
        Count = 1,
        /// <summary>
        /// Settles from 1.25 times its size while it fades in, and swells back to that while it
        /// fades out, so it needs a CanvasGroup.
        /// </summary>
        Points = 2,
        /// <summary>
        /// Slides in like a label while fading in, but leaves by fading alone, so it needs a
        /// CanvasGroup too.
        /// </summary>
        Bonus = 3,
        /// <summary>
        /// A slot with no text behind it: Initialize and Reset skip it, and animating it gives an
        /// empty group of routines. It is the default type, so a slot nobody set up needs no scene
        /// objects for these calls.
        /// </summary>
        Empty = 4,
    }

    // Scene data.
    internal RectTransform? m_Container;
    /// <summary>
    /// Blocks presses on the panel from ResetState until DisplayButtons, and again once play again
    /// was pressed.
    /// </summary>
    internal CanvasGroup? m_CanvasGroup;
    /// <summary>
    /// Only the X of the two position markers is read; the panel keeps its own Y while it slides.
    /// </summary>
    internal RectTransform? m_OffscreenPos;
    internal RectTransform? m_OnscreenPos;
    /// <summary>
    /// Height of the panel while the lines are counted; DisplayButtons grows it to
    /// m_WithButtonHeight, by default from 760 to 900, to make room for the buttons.
    /// </summary>
    internal float m_NoButtonHeight = 760f;
    internal float m_WithButtonHeight = 900f;
    /// <summary>
    /// One highlight bar serves all lines. Whether its object is active tells HighlightStat if it
    /// should fade in or slide.
    /// </summary>
    internal RectTransform? m_SelectionHighlightTransform;
    internal CanvasGroup? m_SelectionHighlightGroup;
    internal StatGroup m_LawyersHired = new();
    internal StatGroup m_CasesWon = new();
    internal StatGroup m_CorrectlyRefusedCases = new();
    /// <summary>
    /// The total line. Its Count shows the sum of the points so far, and CountUp raises it after
    /// each item.
    /// </summary>
    internal StatGroup m_ImpactPoints = new();
    internal TextGroup m_FullTeamBonus = new();
    internal Button? m_ViewCertificateButton;
    internal Button? m_PlayAgainButton;
    /// <summary>
    /// When set, the first frame schedules the mock run, which shows m_MockScore after MOCK_DELAY.
    /// </summary>
    internal bool m_MockEnding;
    internal EndGameScore m_MockScore;

    private Messenger m_Messenger;
    /// <summary>
    /// Written field by field by GenerateScore or MockEndingSequence. It is a struct, so readers of
    /// Result get a copy taken at that moment.
    /// </summary>
    private EndingResult m_Result;
    /// <summary>
    /// The only slot for a run, real or mock. Both go through ReplaceRoutine on this field, so two
    /// runs do not drive the same panel side by side.
    /// </summary>
    private Routine m_EndGameRoutine;
    /// <summary>
    /// The sum the total line is heading for, not the number on screen: CountUp raises it before
    /// the counter starts to move.
    /// </summary>
    private int m_RunningTotal;

    /// <summary>The result of the last ending (empty until computed).</summary>
    public EndingResult Result => m_Result;

    /// <summary>Whether the ending runs.</summary>
    public bool IsRunning => m_EndGameRoutine.IsRunning;

    /// <summary>
    /// Wires messages and buttons, then lets the texts record their resting places. Initialize has
    /// to run before the first Reset, because Reset moves labels offscreen and that X would
    /// otherwise be stored as their resting place.
    /// </summary>
    protected override void OnFirstFrame()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(FlowCtrl.MsgOutput_OnEndingBegin, StartEnding)
            .Register(CertificateView.MsgOutput_OnCertificateShow, OnCertificateShow)
            .Register(CertificateView.MsgOutput_OnCertificateHide, OnCertificateHide)
            // A game quit during its ending is not completed: its save stays to be continued.
            .Register(WorldCtrl.MsgInput_UnloadWorld, () => m_EndGameRoutine.Stop());
        m_PlayAgainButton!.OnClick.AddListener(OnPlayAgainPressed);
        m_ViewCertificateButton!.OnClick.AddListener(OnViewCertificatePressed);
        m_LawyersHired.Initialize();
        m_CasesWon.Initialize();
        m_CorrectlyRefusedCases.Initialize();
        m_ImpactPoints.Initialize();
        m_FullTeamBonus.Initialize();
        // Comes last so that the mock run finds every text initialised.
        if (m_MockEnding)
            this.ReplaceRoutine(ref m_EndGameRoutine, Routine.Delay(MOCK_DELAY, MockEndingSequence()));
    }

    /// <summary>The development switch's run at once: only the results of the mock score.</summary>
    internal void RunMockEnding(EndGameScore inScore)
    {
        // Stored first because MockEndingSequence reads the score from the field, not from a
        // parameter.
        m_MockScore = inScore;
        this.ReplaceRoutine(ref m_EndGameRoutine, MockEndingSequence());
    }

    /// <summary>
    /// Reached through Show(false) in DisplayResults, so each run starts from a reset panel, also
    /// when an earlier run stopped halfway.
    /// </summary>
    protected override void OnShow(DisplayContext inContext)
    {
        ResetState();
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_OPEN);
    }

    protected override void OnHide(DisplayContext inContext) => m_Container!.SceneObject.SetActive(false);

    /// <summary>
    /// Stopping the routine matters as much as hiding the panel: a run left alive would go on to
    /// activate lines and post sounds.
    /// </summary>
    protected override void OnDisabled()
    {
        base.OnDisabled();
        m_Container!.SceneObject.SetActive(false);
        m_EndGameRoutine.Stop();
    }

    /// <summary>
    /// Only the container is switched off. The view stays shown and the ending's coroutine keeps
    /// its place, so the panel returns with its numbers and buttons as they were.
    /// </summary>
    private void OnCertificateShow() => m_Container!.SceneObject.SetActive(false);

    private void OnCertificateHide() => m_Container!.SceneObject.SetActive(true);

    /// <summary>Starts (or starts over) the ending for the last known save.</summary>
    public void StartEnding()
    {
        // The save is picked up here for the speech and passed along as a parameter. It may be
        // null, in which case the partner says nothing.
        SaveCtrl? saves = DataCtrl.Save;
        SaveState? save = saves != null ? saves.LastKnownSave : null;
        this.ReplaceRoutine(ref m_EndGameRoutine, EndGameSequence(save));
    }

    /// <summary>
    /// Order matters: the score needs the save, so GenerateScore comes before CompleteSaveFile,
    /// which may clear the local data; the speech needs the score to choose between good and bad
    /// ending.
    /// </summary>
    private IEnumerator EndGameSequence(SaveState? inSave)
    {
        HudView.HideAllTools();
        // Loading is waited for before the music and the voice lines are asked for; a null result
        // means there is nothing to wait for.
        if (AudioEngine.WaitToFinishLoading(true) is { } loading)
            yield return loading;
        MusicCtrl? music = GameCtrl.Music;
        if (music != null)
            music.Play(MusicCtrl.Song.Ending, MUSIC_FADE);
        CameraCtrl? camera = GameCtrl.Camera;
        // Without a camera, or when the transition gives nothing to wait for, the sequence goes
        // straight on.
        if (camera != null && camera.TransitionTo("officeView", CAMERA_MOVE, Curve.CubeInOut) is { } move)
            yield return move;
        // Sent on every path past the camera step, also when no move took place, so listeners are
        // not left waiting for the HUD.
        m_Messenger.Broadcast(MsgOutput_CameraTransitionCompleted);
        GenerateScore();
        yield return CompleteSaveFile();
        yield return PartnerTalk(inSave);
        yield return DisplayResults();
    }

    /// <summary>
    /// Captures save, time and score together in m_Result. The certificate later gets this
    /// reference to the save, which is why it is taken before the local data is cleared. Without a
    /// save controller the save is null and the score is the default.
    /// </summary>
    private void GenerateScore()
    {
        SaveCtrl? saves = DataCtrl.Save;
        m_Result.Save = saves != null ? saves.LastKnownSave : null;
        m_Result.Time = WallClock.Now;
        m_Result.Score = saves != null ? saves.CalculateScore() : default;
    }

    /// <summary>
    /// Reports the finished game and then decides whether the local save can go. With no save
    /// controller there is nothing to log, send or clear.
    /// </summary>
    private IEnumerator CompleteSaveFile()
    {
        SaveCtrl? saves = DataCtrl.Save;
        if (saves == null)
            yield break;
        saves.LogStats(GameStats.Categories.Daily | GameStats.Categories.EndOfGame);
        float score = m_Result.Score.FinalPoints;
        WebCtrl? web = WebCtrl.Instance;
        if (web != null)
        {
            // An iterator cannot have out parameters, so CompleteData reports its outcome through
            // this box, which is read only after the yield has finished.
            var success = new Ref<bool>();
            yield return web.CompleteData(score, success);
            // Holds the ending until the upload dialog is done. The speech and the results follow
            // whatever the player chose there.
            if (!success.Value)
                yield return DisconnectUploadView.Show(score);
        }
        // Kept as it stands also after giving up on the upload: a logged-in player's remote copy
        // stays at the ending, so the next Continue plays the ending again and reports the game.
        // A session the service forgot took no save since: the device holds the only copy of the
        // finished game, which goes up with the next login.
        if (web == null || !web.SessionLost)
            saves.ClearDataLocal();
    }

    /// <summary>The partner's closing speech for a save (none without one).</summary>
    public static SpeechSequence? CreateSpeech(SaveState? inSave, EndGameScore inScore)
    {
        // Lets callers treat "no save" as "no speech" instead of checking for it themselves.
        if (inSave == null)
            return null;
        Gender gender = PartnerGender(inSave!);
        // Only Male picks the male texts; every other value, Invalid included, gets the other set.
        // The colours are looked up with the gender itself.
        bool male = gender == Gender.Male;
        SpeechSequence sequence = SpeechSequence.Create();
        if (DataCtrl.Images is { } images)
            sequence.WithColors(images.GetDefaultSpeechColors(gender));
        // The good ending has one line. The bad ending queues two, and their order here is the
        // order in the sequence.
        if (inScore.GoodEnding)
            sequence.Show(male ? GOOD_MALE : GOOD_FEMALE).WithPartnerVO("endGameGood", false, 0f);
        else
        {
            sequence.Show(male ? BAD_1_MALE : BAD_1_FEMALE).WithPartnerVO("endGameBad_01", false, 0f);
            sequence.Show(male ? BAD_2_MALE : BAD_2_FEMALE).WithPartnerVO("endGameBad_02", false, 0f);
        }
        return sequence;
    }

    // The partner lawyer's own look; a partner missing from the database has no gender (the
    // "other gender" lines and colours).
    private static Gender PartnerGender(SaveState inSave)
    {
        // Three things can be missing: the partner's id, the database, or the lawyer under that
        // id. Each gives Invalid rather than an exception.
        string? id = inSave.Firm.PartnerID;
        if (string.IsNullOrEmpty(id) || DataCtrl.DB is not { } db)
            return Gender.Invalid;
        return db.GetLawyer(id!) is { } lawyer ? lawyer.Avatar.Gender : Gender.Invalid;
    }

    /// <summary>
    /// Plays the speech and returns only after the partner has finished plus AFTER_SPEECH, so the
    /// panel does not open over the talking.
    /// </summary>
    private IEnumerator PartnerTalk(SaveState? inSave)
    {
        SpeechSequence? sequence = CreateSpeech(inSave, m_Result.Score);
        if (sequence == null)
            yield break;
        // The wait is obtained before the speech is broadcast and yielded after it. Keep this
        // order, so that the wait is in hand before the talking can begin.
        IEnumerator finished = Messenger.Root.WaitFor(TutorialSpeechUI.MsgOutput_PartnerFinishedTalking);
        m_Messenger.Broadcast(TutorialSpeechUI.MsgInput_TalkPartner, sequence);
        yield return finished;
        yield return Routine.WaitSeconds(AFTER_SPEECH);
    }

    // Only the results: no save, no service, no speech; the certificate gets an empty new save.
    private IEnumerator MockEndingSequence()
    {
        // Fills the same three fields as GenerateScore, because the panel and the certificate read
        // m_Result in a mock run too.
        m_Result.Score = m_MockScore;
        m_Result.Time = WallClock.Now;
        m_Result.Save = SaveState.CreateNew(new SaveCreationParams());
        yield return DisplayResults();
    }

    private IEnumerator DisplayResults()
    {
        // Has to come before the slide: the show hook activates the container and places it at the
        // offscreen X where the slide starts.
        Show(false);
        // Takes the container's own position and replaces only X with that of the onscreen marker.
        Vector2 open = m_Container!.AnchoredPosition with { X = m_OnscreenPos!.AnchoredPosition.X };
        yield return SlideContainer(open.X, Curve.BackOut);
        yield return DisplayStats();
        AudioEngine.PostEvent(AudioResource.EVENTS.END_GAME_FINAL_SCORE);
        m_Messenger.Broadcast(MsgOutput_StartConfetti);
        yield return DisplayButtons();
        yield return Messenger.Root.WaitFor(MsgOutput_OnReturnToTitle);
        m_Messenger.Broadcast(MsgOutput_StopConfetti);
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_CLOSE);
        yield return SlideContainer(m_OffscreenPos!.AnchoredPosition.X, Curve.CubeOut);
        Hide(false);
    }

    /// <summary>
    /// Starts from wherever the container is now, so the same method serves for opening and
    /// closing. Y is read again on each step and left as it is.
    /// </summary>
    private IEnumerator SlideContainer(float inX, Curve inCurve)
    {
        RectTransform container = m_Container!;
        return Tween.FloatTo(() => container.AnchoredPosition.X, inX,
            x => container.AnchoredPosition = container.AnchoredPosition with { X = x }, new TweenSettings(PANEL_SLIDE, inCurve));
    }

    /// <summary>
    /// Undoes all that a run changes on the panel: position, height, interaction, texts, highlight
    /// and buttons. The container ends up active but offscreen, with every line hidden.
    /// </summary>
    private void ResetState()
    {
        RectTransform container = m_Container!;
        container.AnchoredPosition = container.AnchoredPosition with { X = m_OffscreenPos!.AnchoredPosition.X };
        container.SizeDelta = container.SizeDelta with { Y = m_NoButtonHeight };
        container.SceneObject.SetActive(true);
        m_CanvasGroup!.Interactable = false;
        m_LawyersHired.Reset();
        m_CasesWon.Reset();
        m_CorrectlyRefusedCases.Reset();
        m_ImpactPoints.Reset();
        m_FullTeamBonus.Reset();
        // Inactive is also the signal to HighlightStat that the next line is the first of a run.
        m_SelectionHighlightTransform!.SceneObject.SetActive(false);
        m_ViewCertificateButton!.SceneObject.SetActive(false);
        m_PlayAgainButton!.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Shows the total line at 0, then for each item its count, its points and the new total. With
    /// 300 points for lawyers, a bonus of 500 and 1200 for cases won, m_RunningTotal goes 300, 800,
    /// 2000.
    /// </summary>
    private IEnumerator DisplayStats()
    {
        EndGameScore score = m_Result.Score;
        // Must match the 0 that Reset wrote into the total's counter, or the first roll would aim
        // at a wrong sum.
        m_RunningTotal = 0;
        m_ImpactPoints.Group!.SceneObject.SetActive(true);
        yield return m_ImpactPoints.Label.AnimateIn();
        yield return m_ImpactPoints.Count.AnimateIn();
        yield return Routine.WaitSeconds(0.2f);

        yield return ShowCount(m_LawyersHired, score.LawyersHired);
        yield return ShowPoints(m_LawyersHired, score.LawyersHiredPoints, 0.2f);
        // The bonus has no points text of its own and borrows that of the lawyers line. This works
        // because ShowPoints has already animated that text out, and its AnimateIn sets scale and
        // alpha afresh.
        if (score.FullTeamBonus)
        {
            AudioEngine.PostEvent(AudioResource.EVENTS.END_GAME_LINE_ITEM_SCORE);
            m_LawyersHired.Points.SetCounter(score.FullTeamBonusPoints);
            yield return Routine.All(m_FullTeamBonus.AnimateIn(), m_LawyersHired.Points.AnimateIn());
            yield return Routine.WaitSeconds(0.2f);
            yield return CountUp(score.FullTeamBonusPoints);
            yield return Routine.WaitSeconds(0.5f);
            AudioEngine.PostEvent(AudioResource.EVENTS.END_GAME_FULL_TEAM_BONUS);
            m_Messenger.Broadcast(MsgOutput_FullTeamBonus);
            yield return Routine.WaitSeconds(1.5f);
            // The bonus label starts to fade first and the borrowed points text follows 0.1
            // seconds later; both are gone before the next line begins.
            yield return Routine.All(m_FullTeamBonus.AnimateOut(), Routine.Delay(0.1f, m_LawyersHired.Points.AnimateOut()));
        }

        yield return ShowCount(m_CasesWon, score.CasesWon);
        // A count of zero is still shown, but its points step is skipped, with its sound and
        // pauses. The lawyers line above has no such check.
        if (score.CasesWon > 0)
            yield return ShowPoints(m_CasesWon, score.CasesWonPoints, 0.2f);
        yield return ShowCount(m_CorrectlyRefusedCases, score.CasesCorrectlyRefused);
        if (score.CasesCorrectlyRefused > 0)
            yield return ShowPoints(m_CorrectlyRefusedCases, score.CasesCorrectlyRefusedPoints, 0.25f);
        yield return FadeHighlight();
    }

    /// <summary>
    /// Activates the line, moves the highlight to it while the label slides in, then pops the
    /// count. The number is set before AnimateIn, so the text does not appear with the 0 left by
    /// Reset.
    /// </summary>
    private IEnumerator ShowCount(StatGroup inLine, int inCount)
    {
        inLine.Group!.SceneObject.SetActive(true);
        yield return Routine.All(HighlightStat(inLine), inLine.Label.AnimateIn());
        yield return Routine.WaitSeconds(0.25f);
        inLine.Count.SetCounter(inCount);
        yield return inLine.Count.AnimateIn();
        yield return Routine.WaitSeconds(0.25f);
    }

    /// <summary>
    /// Shows the points of a line, adds them to the total while they are still visible, then
    /// removes them. The caller gives the pause between appearing and counting.
    /// </summary>
    private IEnumerator ShowPoints(StatGroup inLine, int inPoints, float inPause)
    {
        AudioEngine.PostEvent(AudioResource.EVENTS.END_GAME_LINE_ITEM_SCORE);
        inLine.Points.SetCounter(inPoints);
        yield return inLine.Points.AnimateIn();
        yield return Routine.WaitSeconds(inPause);
        yield return CountUp(inPoints);
        yield return Routine.WaitSeconds(0.5f);
        yield return inLine.Points.AnimateOut();
    }

    /// <summary>
    /// Not an iterator itself, so the sum is raised at the moment of the call and the returned
    /// routine gets the new value as its target. Zero points leave the target equal to the counter,
    /// and the roll ends at once.
    /// </summary>
    private IEnumerator CountUp(int inPoints)
    {
        m_RunningTotal += inPoints;
        return m_ImpactPoints.Count.SetCounterOverTime(m_RunningTotal, ROLL_TICK);
    }

    /// <summary>
    /// For the first line of a run the bar is inactive: it is placed at the line's Y and faded in.
    /// For later lines it is active and slides from its current Y. This assumes the bar and the
    /// lines measure Y alike.
    /// </summary>
    private IEnumerator HighlightStat(StatGroup inLine)
    {
        RectTransform bar = m_SelectionHighlightTransform!;
        float y = inLine.Group!.AnchoredPosition.Y;
        if (bar.SceneObject.ActiveSelf)
            return Tween.FloatTo(() => bar.AnchoredPosition.Y, y, v => bar.AnchoredPosition = bar.AnchoredPosition with { Y = v },
                new TweenSettings(0.25f, Curve.CubeOut));
        bar.SceneObject.SetActive(true);
        CanvasGroup group = m_SelectionHighlightGroup!;
        group.Alpha = 0f;
        bar.AnchoredPosition = bar.AnchoredPosition with { Y = y };
        return Tween.Float(0f, 1f, a => group.Alpha = a, new TweenSettings(0.25f, Curve.Linear));
    }

    /// <summary>
    /// Deactivates the bar only after the fade, so that it does not vanish abruptly.
    /// </summary>
    private IEnumerator FadeHighlight()
    {
        CanvasGroup group = m_SelectionHighlightGroup!;
        yield return Tween.Float(group.Alpha, 0f, a => group.Alpha = a, new TweenSettings(0.25f, Curve.Linear));
        m_SelectionHighlightTransform!.SceneObject.SetActive(false);
    }

    private IEnumerator DisplayButtons()
    {
        m_CanvasGroup!.Interactable = true;
        RectTransform container = m_Container!;
        // The three animations overlap: the panel grows for 0.2 seconds, while the buttons start
        // at 0.1 and 0.2 seconds and take 0.2 each, so the whole step lasts about 0.4 seconds.
        yield return Routine.All(
            Tween.FloatTo(() => container.SizeDelta.Y, m_WithButtonHeight, h => container.SizeDelta = container.SizeDelta with { Y = h },
                new TweenSettings(0.2f, Curve.CubeOut)),
            AnimateButtonOn(m_ViewCertificateButton!, 0.1f),
            AnimateButtonOn(m_PlayAgainButton!, 0.2f));
    }

    private static IEnumerator AnimateButtonOn(Button inButton, float inDelay)
    {
        yield return Routine.WaitSeconds(inDelay);
        inButton.SceneObject.SetActive(true);
        // Scale goes to zero in the same step as the activation, so the button is not seen at full
        // size before it pops in.
        inButton.Transform.LocalScale = Vector3.Zero;
        yield return Tween.Scale(inButton.Transform, Vector3.One, new TweenSettings(0.2f, Curve.BackOut));
    }

    /// <summary>
    /// Sends the stored result and changes nothing here, which is why it can be pressed repeatedly.
    /// </summary>
    private void OnViewCertificatePressed() => m_Messenger.Broadcast(CertificateView.MsgInput_ShowCertificate, m_Result);

    // The panel takes no more presses while it closes.
    private void OnPlayAgainPressed()
    {
        m_Messenger.Broadcast(MsgOutput_OnReturnToTitle);
        m_CanvasGroup!.Interactable = false;
    }

    /// <summary>One line of the results panel: its label, its count and its points.</summary>
    public sealed class StatGroup
    {
        /// <summary>
        /// The line's root object: ShowCount switches it on, Reset switches it off, and its Y tells
        /// the highlight where to go.
        /// </summary>
        internal RectTransform? Group;
        internal TextGroup Label = new();
        internal TextGroup Count = new();
        internal TextGroup Points = new();

        internal void Initialize()
        {
            Label.Initialize();
            Count.Initialize();
            Points.Initialize();
        }

        internal void Reset()
        {
            Group!.SceneObject.SetActive(false);
            Label.Reset();
            Count.Reset();
            Points.Reset();
        }
    }

    /// <summary>One animated text of the results panel.</summary>
    public sealed class TextGroup
    {
        private const float ANIM_TIME = 0.2f;

        internal RectTransform? Transform;
        internal CanvasGroup? Group;
        internal LocalizedText? Text;
        /// <summary>
        /// Decides which of the fields are used: Group only for points and bonus, Text only for
        /// count and points, m_OffscreenAnchorX only for label and bonus.
        /// </summary>
        internal TextType Type = TextType.Empty;
        internal float m_OffscreenAnchorX;
        /// <summary>
        /// The logical value. SetCounterOverTime changes it every frame, while the text changes
        /// only through SetCounter.
        /// </summary>
        internal int m_CurrentCounter;
        /// <summary>
        /// Where the text sits in the scene, recorded once by Initialize; the target of every slide
        /// in.
        /// </summary>
        internal float m_OriginalAnchorX;
        internal Routine m_NumberChangeRoutine;

        /// <summary>The number it shows.</summary>
        public int Counter => m_CurrentCounter;

        internal void Initialize()
        {
            if (Type != TextType.Empty)
                m_OriginalAnchorX = Transform!.AnchoredPosition.X;
        }

        /// <summary>
        /// Hides the text and returns it to its state before AnimateIn. Scale is left alone, since
        /// AnimateIn sets it for the types that use it.
        /// </summary>
        internal void Reset()
        {
            if (Type == TextType.Empty)
                return;
            Transform!.SceneObject.SetActive(false);
            switch (Type)
            {
                case TextType.Label:
                    MoveX(m_OffscreenAnchorX);
                    break;
                case TextType.Bonus:
                    MoveX(m_OffscreenAnchorX);
                    Group!.Alpha = 0f;
                    break;
                case TextType.Count:
                case TextType.Points:
                    // Also brings the total line back to 0; otherwise a second run would start
                    // from the old sum, and targets below it would be ignored.
                    SetCounter(0);
                    break;
            }
        }

        private void MoveX(float inX) => Transform!.AnchoredPosition = Transform.AnchoredPosition with { X = inX };

        /// <summary>Shows a number: a count as a whole number with the device's digit grouping, points with a "+".</summary>
        internal void SetCounter(int inValue)
        {
            // Kept for every type, though only counts and points write it to their text.
            m_CurrentCounter = inValue;
            if (Type == TextType.Count)
                Text!.SetPlainText(inValue.ToString("N0", CultureInfo.CurrentCulture));
            else if (Type == TextType.Points)
                Text!.SetPlainText("+" + inValue.ToString("N0", CultureInfo.CurrentCulture));
        }

        /// <summary>Rolls the number up to a target in steps of 10, popping it on ticks and at the end.</summary>
        internal IEnumerator SetCounterOverTime(int inTarget, float inTickTime)
        {
            // Counts upwards only: a target equal to or below the current value ends here, without
            // sound or pop.
            if (m_CurrentCounter >= inTarget)
                yield break;
            int difference = inTarget - m_CurrentCounter;
            int start = m_CurrentCounter;
            float duration;
            // The distance picks both duration and sound. A step of 999 takes 0.5 seconds, 1000
            // takes 1.15, and 2000 or more takes 2.
            if (difference < 1000)
            {
                duration = 0.5f;
                AudioEngine.PostEvent(AudioResource.EVENTS.END_GAME_SCORE_COUNT_1);
            }
            else if (difference < 2000)
            {
                duration = 1.15f;
                AudioEngine.PostEvent(AudioResource.EVENTS.END_GAME_SCORE_COUNT_2);
            }
            else
            {
                duration = 2f;
                AudioEngine.PostEvent(AudioResource.EVENTS.END_GAME_SCORE_COUNT_3);
            }
            float progress = 0f;
            float tick = 0f;
            while (progress < 1f)
            {
                // Capped at 1 so that the last pass is recognised exactly. Rounding to tens goes
                // to even: from 1200 to 1450 at half time the value is 1325, that is 132.5 tens,
                // which gives 1320.
                progress = MathF.Min(1f, progress + Routine.DeltaTime / duration);
                // At the end the target itself: a target that is not a multiple of 10 would
                // otherwise never be shown, nor get its final pop.
                m_CurrentCounter = progress >= 1f ? inTarget
                    : (int)Math.Round((start + difference * (double)progress) / 10.0, MidpointRounding.ToEven) * 10;
                if (m_CurrentCounter == inTarget)
                {
                    SetCounter(m_CurrentCounter);
                    AnimateNumberChange(2f);
                }
                else if (tick > 0f)
                {
                    tick -= Routine.DeltaTime;
                    if (tick <= 0f)
                    {
                        SetCounter(m_CurrentCounter);
                        AnimateNumberChange(1f);
                        tick = inTickTime;
                    }
                }
                yield return null;
            }
        }

        /// <summary>
        /// Enlarges the text at once and lets it shrink back to normal. Strength 2 means 1.2 times
        /// the size for about 0.21 seconds, since the time grows with the square root.
        /// </summary>
        private void AnimateNumberChange(float inStrength)
        {
            Transform target = Transform!;
            target.LocalScale = Vector3.One * (1f + 0.1f * inStrength);
            // The previous pop is stopped first, so that two tweens do not pull at the same scale.
            // The new one is played separately, not yielded, so the counting does not wait for it.
            m_NumberChangeRoutine.Stop();
            m_NumberChangeRoutine = Tween.Scale(target, Vector3.One, new TweenSettings(0.15f * MathF.Sqrt(inStrength), Curve.Linear)).Play(null);
        }

        /// <summary>
        /// Not an iterator: activation, starting pose and sound happen at the call, and only the
        /// returned tween takes time. A call thus has a visible effect even before its result is
        /// yielded.
        /// </summary>
        internal IEnumerator AnimateIn()
        {
            RectTransform transform = Transform!;
            switch (Type)
            {
                case TextType.Label:
                    transform.SceneObject.SetActive(true);
                    MoveX(m_OffscreenAnchorX);
                    AudioEngine.PostEvent(AudioResource.EVENTS.END_GAME_LINE_ITEM_SWOOP_IN);
                    return SlideX(m_OriginalAnchorX, Curve.CubeOut);
                case TextType.Count:
                    transform.SceneObject.SetActive(true);
                    transform.LocalScale = Vector3.Zero;
                    AudioEngine.PostEvent(AudioResource.EVENTS.END_GAME_LINE_ITEM_NUMBER_APPEAR);
                    return Tween.Scale(transform, Vector3.One, new TweenSettings(ANIM_TIME, Curve.BackOut));
                case TextType.Points:
                    transform.SceneObject.SetActive(true);
                    // Starting size and alpha are set on every call, because AnimateOut leaves the
                    // text enlarged and transparent.
                    transform.LocalScale = Vector3.One * 1.25f;
                    Group!.Alpha = 0f;
                    return Routine.All(Tween.Scale(transform, Vector3.One, new TweenSettings(ANIM_TIME, Curve.CubeOut)), Fade(1f));
                case TextType.Bonus:
                    transform.SceneObject.SetActive(true);
                    MoveX(m_OffscreenAnchorX);
                    Group!.Alpha = 0f;
                    return Routine.All(SlideX(m_OriginalAnchorX, Curve.CubeOut), Fade(1f));
                default:
                    // An empty group instead of null, so callers can yield the result without a
                    // check.
                    return Routine.All(Array.Empty<IEnumerator>());
            }
        }

        /// <summary>
        /// The reverse of AnimateIn for each type. Each real type ends deactivated, through
        /// ThenDeactivate.
        /// </summary>
        internal IEnumerator AnimateOut()
        {
            switch (Type)
            {
                case TextType.Label:
                    return ThenDeactivate(SlideX(m_OffscreenAnchorX, Curve.CubeIn));
                case TextType.Count:
                    return ThenDeactivate(Tween.Scale(Transform!, Vector3.Zero, new TweenSettings(ANIM_TIME, Curve.BackIn)));
                case TextType.Points:
                    return ThenDeactivate(Routine.All(Tween.Scale(Transform!, Vector3.One * 1.25f, new TweenSettings(ANIM_TIME, Curve.CubeOut)), Fade(0f)));
                case TextType.Bonus:
                    return ThenDeactivate(Fade(0f));
                default:
                    return Routine.All(Array.Empty<IEnumerator>());
            }
        }

        /// <summary>
        /// An iterator, so the deactivation waits until the animation has run to its end. If the
        /// routine is stopped halfway, the text stays active until the next Reset.
        /// </summary>
        private IEnumerator ThenDeactivate(IEnumerator inSteps)
        {
            yield return inSteps;
            Transform!.SceneObject.SetActive(false);
        }

        private IEnumerator SlideX(float inX, Curve inCurve)
        {
            RectTransform transform = Transform!;
            return Tween.FloatTo(() => transform.AnchoredPosition.X, inX,
                x => transform.AnchoredPosition = transform.AnchoredPosition with { X = x }, new TweenSettings(ANIM_TIME, inCurve));
        }

        /// <summary>
        /// Fades from the current alpha. Only points and bonus texts reach this, so the other types
        /// may leave Group unset.
        /// </summary>
        private IEnumerator Fade(float inAlpha)
        {
            CanvasGroup group = Group!;
            return Tween.FloatTo(() => group.Alpha, inAlpha, a => group.Alpha = a, new TweenSettings(ANIM_TIME, Curve.CubeOut));
        }
    }
}
