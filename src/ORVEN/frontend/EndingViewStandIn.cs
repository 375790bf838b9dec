using System.Collections;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Online;
using ORVEN.UI;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;
using Stage.Routines;
using Stage.Util;

namespace ORVEN.Frontend;

/// <summary>
/// Takes the ending screen's place until it is built, with the player who watches it: from
/// "FlowCtrl::OnEndingBegin" it runs the ending's course with its times (the camera's glide to the
/// office, the partner's closing speech, the results counted up line by line), does what the
/// ending does with the game (the score, the statistics, the finished game reported to the
/// service with its failure screen, the local save removed), then opens the certificate of the
/// result as the ending's certificate button does, and when the certificate closes announces
/// "EndingView::ReturnToTitle" as play again does. A second start replaces the first.
///
/// Hooks: at creation it takes its messenger and registers its handlers; the office unloading ends
/// whatever it was doing.
/// </summary>
public sealed class EndingViewStandIn : SceneComponent
{
    public const float CAMERA_MOVE = 2f;

    /// <summary>What the player takes to read one line of the partner's speech.</summary>
    public const float SPEECH_LINE = 3f;
    public const float AFTER_SPEECH = 0.5f;

    /// <summary>What the player takes to look at the results before pressing play again.</summary>
    public const float READ_TIME = 2f;

    private const float MUSIC_FADE = 1f;

    private Messenger m_Messenger;
    private Routine m_EndGameRoutine;

    /// <summary>The score of the last ending, computed before the save was completed.</summary>
    public EndGameScore Score => Result.Score;

    /// <summary>The result of the last ending, as the certificate receives it.</summary>
    public EndingResult Result { get; private set; }

    /// <summary>The finished game of the last ending, as it stood when the ending began (the save is cleared later).</summary>
    public SaveState? Save { get; private set; }

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(FlowCtrl.MsgOutput_OnEndingBegin, StartEnding);
        // A game quit during its ending is not completed: its save stays to be continued.
        m_Messenger.Register(WorldCtrl.MsgInput_UnloadWorld, () => m_EndGameRoutine.Stop());
    }

    private void StartEnding()
    {
        Save = DataCtrl.Save!.LastKnownSave;
        this.ReplaceRoutine(ref m_EndGameRoutine, EndingSequence());
    }

    private IEnumerator EndingSequence()
    {
        yield return null;
        HudView.HideAllTools();
        if (AudioEngine.WaitToFinishLoading(true) is { } audio)
            yield return audio;
        MusicCtrl? music = GameCtrl.Music;
        if (music != null)
            music!.Play(MusicCtrl.Song.Ending, MUSIC_FADE);
        CameraCtrl? camera = GameCtrl.Camera;
        if (camera != null && camera!.TransitionTo("officeView", CAMERA_MOVE, Curve.CubeInOut) is { } move)
            yield return move;

        SaveCtrl saves = DataCtrl.Save!;
        Result = new EndingResult(WallClock.Now, saves.LastKnownSave, saves.CalculateScore());
        yield return CompleteSaveFile(saves, Score.FinalPoints);

        // The partner's speech: one line for a good ending, two for a bad one.
        yield return Routine.WaitSeconds((Score.GoodEnding ? 1 : 2) * SPEECH_LINE + AFTER_SPEECH);
        yield return Routine.WaitSeconds(ResultsDuration(Score) + READ_TIME);

        // The certificate button, then play again once the certificate is closed.
        bool closed = false;
        void OnClosed() => closed = true;
        m_Messenger.Register(CertificateView.MsgOutput_OnCertificateHide, OnClosed);
        try
        {
            yield return null;
            m_Messenger.Broadcast(CertificateView.MsgInput_ShowCertificate, Result);
            while (!closed)
                yield return null;
        }
        finally
        {
            m_Messenger.Deregister(CertificateView.MsgOutput_OnCertificateHide, OnClosed);
        }
        m_Messenger.Broadcast(EndingView.MsgOutput_OnReturnToTitle);
    }

    private static IEnumerator CompleteSaveFile(SaveCtrl inSaves, float inScore)
    {
        inSaves.LogStats(GameStats.Categories.Daily | GameStats.Categories.EndOfGame);
        var success = new Ref<bool>();
        yield return WebCtrl.Instance!.CompleteData(inScore, success);
        if (!success.Value)
            yield return DisconnectUploadView.Show(inScore);
        inSaves.ClearDataLocal();
    }

    /// <summary>
    /// How long the results panel takes from its slide in until its buttons are in: each line's
    /// highlight, count and points, and each roll-up of the total by the size of its step.
    /// </summary>
    public static float ResultsDuration(EndGameScore inScore)
    {
        const float PANEL_SLIDE = 0.3f;
        const float IMPACT_LINE = 0.6f;
        const float LINE = 0.95f;
        const float POINTS = 1.1f;
        const float BONUS = 2.7f;
        const float REFUSED_POINTS = 1.15f;
        const float HIGHLIGHT_OUT = 0.25f;
        const float BUTTONS = 0.4f;

        float time = PANEL_SLIDE + IMPACT_LINE + LINE + POINTS + RollUp(inScore.LawyersHiredPoints);
        if (inScore.FullTeamBonus)
            time += BONUS + RollUp(inScore.FullTeamBonusPoints);
        time += LINE;
        if (inScore.CasesWon > 0)
            time += POINTS + RollUp(inScore.CasesWonPoints);
        time += LINE;
        if (inScore.CasesCorrectlyRefused > 0)
            time += REFUSED_POINTS + RollUp(inScore.CasesCorrectlyRefusedPoints);
        return time + HIGHLIGHT_OUT + BUTTONS;
    }

    // A roll-up of the total by a step: longer for bigger steps; none for no step.
    private static float RollUp(int inStep) => inStep <= 0 ? 0f : inStep < 1000 ? 0.5f : inStep < 2000 ? 1.15f : 2f;
}
