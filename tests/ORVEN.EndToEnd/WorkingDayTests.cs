using System.Collections;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Simulation;
using Stage;
using Stage.Rendering;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.EndToEnd;

/// <summary>
/// One working day of a new game on the compiled content, tuning and sound bank: the day's
/// messages in order, its songs, the tint of the view outside the office (a stand-in for the
/// office scene's), a won trial in its statistics, and the day's save finished before the outro.
/// </summary>
[Collection("Engine")]
public sealed class WorkingDayTests
{
    private static readonly AudioEventID DAY1 = GameMusic.Event("MUSIC_DAY1");
    private static readonly AudioEventID NIGHT = GameMusic.Event("MUSIC_NIGHT");

    [Fact]
    public void FirstDayOfANewGame_RunsFromItsParametersToItsStatistics_WithItsSongsAndTint()
    {
        using var session = new EngineSession(dt: 1f / 30f);
        TheGame.StartUp(session);

        SaveState game = TheGame.PlayNewGame(session);
        TimeOfDayCtrl tint = OfficeTint.Build();
        SpriteRenderer sky = tint.m_Sky[0]!;

        var heard = new List<string>();
        var skyAtUpdates = new List<(float Percent, Color Sky)>();
        Messenger ears = Messenger.Require(new SceneObject("Office"));
        foreach (MsgType type in new[]
        {
            DayCtrl.MsgInput_PrepareNextDay, DayCtrl.MsgOutput_OnDayStart, DayCtrl.MsgOutput_OnTimeStart, DayCtrl.MsgOutput_OnTimeEnd,
            DayCtrl.MsgOutput_OnDayPreEnd, DayCtrl.MsgOutput_OnDayPreEndApplyTutorial, DayCtrl.MsgOutput_OnDayEnd,
            SaveCtrl.MsgOutput_OnSaveBegin, SaveCtrl.MsgOutput_OnSaveEnd,
        })
            ears.Register(type, (Message m) => heard.Add(m.Type.ToString()));
        ears.Register(DayCtrl.MsgOutput_OnTimeUpdate, (DayCtrl.TimeUpdate u) => skyAtUpdates.Add((u.Percent, sky.Color)));
        DayStats? stats = null;
        ears.Register(DayCtrl.MsgOutput_OnDayEnd, (DayStats s) => stats = s);
        // A trial the partner wins in the middle of the day, as the lawyer announces it.
        ears.Register(DayCtrl.MsgOutput_OnTimeStart, () => ears.Broadcast(LawyerCtrl.MsgOutput_OnTrialResults, new TrialResults
        {
            Firm = FirmID.Player, Win = WinState.WonWithRight, Lawyer = game.Firm.GetLawyer(0), Prestige = 150,
        }));
        // A save still running when the time is up: the outro waits for it.
        ears.Register(DayCtrl.MsgOutput_OnTimeEnd, () => Routine.Start(DataCtrl.Save!.SaveData(game)));

        MusicCtrl music = GameCtrl.Music!;
        AudioHandle daySong = AudioHandle.Null;
        ears.Register(DayCtrl.MsgOutput_OnTimeStart, () => daySong = music.CurrentlyPlaying);
        session.Step(2);
        heard.Clear();
        Routine day = Routine.Start(Flow());
        session.StepUntil(() => heard.Contains("DayCtrl::OnTimeEnd"), 1500, "the day's time to run out");
        Assert.Equal(DAY1, daySong.GetEventID());
        Assert.Equal(NIGHT, music.CurrentlyPlaying.GetEventID());
        session.StepUntil(() => !day.IsRunning, 300, "the day to end");

        Assert.Equal(
        [
            "DayCtrl::PrepareNextDay", "DayCtrl::OnDayStart", "DayCtrl::OnTimeStart", "DayCtrl::OnTimeEnd",
            "SaveCtrl::OnSaveBegin", "SaveCtrl::OnSaveEnd", "DayCtrl::OnDayPreEnd", "DayCtrl::OnDayPreEndApplyTutorial", "DayCtrl::OnDayEnd",
        ], heard);
        // The day's song fades out over the second after the time ran out, under the night song.
        session.StepSeconds(0.5f);
        Assert.False(daySong.Exists());
        Assert.Equal((MusicCtrl.Song.Night, 1f), (music.CurrentSong, music.CurrentlyPlaying.GetVolume()));

        // The sky follows the day from its morning look to its night look.
        Assert.Equal(tint.m_SkyColorGradient.Evaluate(tint.m_DayShiftCurve.Evaluate(skyAtUpdates[0].Percent)), skyAtUpdates[0].Sky);
        Assert.Equal(1f, skyAtUpdates[^1].Percent);
        Assert.Equal(tint.m_SkyColorGradient.Evaluate(tint.m_DayShiftCurve.Evaluate(1f)), sky.Color);

        Assert.NotNull(stats);
        Assert.Equal((0, 1, 1, 150), (stats!.DayIndex, stats.CasesWon, stats.TotalCases, stats.PrestigeEarned));
        Assert.Equal(game.Firm.Prestige, stats.PrestigeFinal);
        Assert.Equal(stats.LevelUps.Count, stats.LawyersLeveled);
        Assert.Equal(1 + stats.LawyersLeveled, game.Firm.GetLawyer(0)!.Level);
        Assert.Equal(0f, AudioEngine.Params.GetRealtime(AudioResource.PARAMS.PERCENT_OF_DAY_REMAINING));
        Assert.Empty(session.Log.Problems);
        Assert.Empty(session.Log.Warnings);
    }

    private static IEnumerator Flow()
    {
        yield return null;
        yield return GameCtrl.Day!.Run();
    }
}
