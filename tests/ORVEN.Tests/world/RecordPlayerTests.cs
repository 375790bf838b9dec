/*
 * Follows the record player through working days, where a visit flips the old-time music setting
 * and the day's phases start and stop the playing. The constructor places the record player and
 * enables its upgrade before a test starts the day. DayKit runs the day and records the messages
 * heard, while PropKit sends the visits and counts the stop sounds on the world bus.
 */
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Simulation;
using ORVEN.Tests.Core;
using ORVEN.World;
using Stage;

namespace ORVEN.Tests.World;

/// <summary>The record player on the real start-up, with the working day and its music.</summary>
[Collection("Engine")]
public sealed class RecordPlayerTests : IDisposable
{
    private static readonly int STOP = AudioResource.EVENTS.GAME_RECORD_PLAYER_STOP;

    private readonly DayKit m_Kit = new();
    private readonly PropKit m_Props;
    private readonly RecordPlayerCtrl m_Record;

    public RecordPlayerTests()
    {
        // Shares the day kit's session, so both act in one engine. Disposing m_Props would dispose
        // that same session, which is why only the day kit is disposed.
        m_Props = new PropKit(m_Kit.Session);
        m_Record = OfficeProps.RecordPlayer(null, Vector3.Zero);
        m_Record.EnableUpgrade(false);
    }

    public void Dispose() => m_Kit.Dispose();

    private bool Tappable => m_Record.m_Collider!.SceneObject.ActiveSelf;

    /// <summary>
    /// Each visit flips the setting: on when it was off, off when it was on.
    /// </summary>
    private void Visit()
    {
        m_Props.Send(m_Record, PlayerCtrl.MsgInput_Interact, new PlayerCtrl());
        m_Kit.Session.Step();
    }

    private void RunDayUntil(ORVEN.Messaging.MsgType inType)
    {
        // Cleared first, so that a message heard on an earlier day cannot end the wait at once.
        m_Kit.Heard.Clear();
        m_Kit.Run();
        m_Kit.StepUntilHeard(inType, 600);
    }

    [Fact]
    public void SwitchedOnDuringADay_PlaysUntilTheDayEnds_ThenAgainFromTheNextDaysPreparation()
    {
        SaveState save = m_Kit.Start(inDay: 0);
        Assert.False(Tappable);
        RunDayUntil(DayCtrl.MsgOutput_OnTimeStart);
        Assert.True(Tappable);
        Assert.False(m_Record.IsPlaying);

        Visit();
        Assert.True(m_Kit.Settings.GetOldtimeMusicEnabled());
        Assert.Equal(MusicCtrl.Song.Oldtime, m_Kit.Music.CurrentSong);
        Assert.True(m_Record.IsPlaying);
        Assert.Equal(0, PropKit.Playing(STOP));

        m_Kit.StepUntilHeard(DayCtrl.MsgOutput_OnDayEnd, 600);
        Assert.Equal(1, PropKit.Playing(STOP));
        Assert.False(m_Record.IsPlaying);
        Assert.False(Tappable);
        // The day's end silences the record but leaves the setting on, which is why the next day
        // starts it without another visit.
        Assert.True(m_Kit.Settings.GetOldtimeMusicEnabled());

        save.Day = 1;
        m_Kit.Session.StepSeconds(1f);
        RunDayUntil(DayCtrl.MsgInput_PrepareNextDay);
        Assert.True(m_Record.IsPlaying);
        Assert.True(Tappable);
        Assert.Equal(0, PropKit.Playing(STOP));
        Assert.Equal(MusicCtrl.Song.Oldtime, m_Kit.Music.CurrentSong);
    }

    [Fact]
    public void SwitchedOff_StopsAtOnceWithItsSound_AndTheDaysEndPlaysNoSecondOne()
    {
        // Switched on before the start, so the record plays without a visit and the visit below
        // switches it off.
        m_Kit.Settings.SetOldtimeMusicEnabled(true);
        m_Kit.Start(inDay: 0);
        RunDayUntil(DayCtrl.MsgOutput_OnTimeStart);
        Assert.True(m_Record.IsPlaying);

        Visit();
        Assert.False(m_Kit.Settings.GetOldtimeMusicEnabled());
        Assert.Equal(1, PropKit.Playing(STOP));
        Assert.False(m_Record.IsPlaying);
        Assert.Equal(MusicCtrl.Song.Day1, m_Kit.Music.CurrentSong);

        m_Kit.StepUntilHeard(DayCtrl.MsgOutput_OnDayEnd, 600);
        // The sound from switching off is over by now, and a record already silent adds none at
        // the day's end.
        Assert.Equal(0, PropKit.Playing(STOP));
        Assert.Empty(m_Kit.Session.Log.Problems);
    }

    [Fact]
    public void RecordPlayer_IsAWaitingAreaWithSeats_WhileItsUpgradeIsEnabled()
    {
        Assert.Equal(2, m_Record.Seats.Length);
        Assert.Equal(m_Record.m_Seats[0].Entrance!.Position, m_Record.Seats[0].Position);
        m_Record.DisableUpgrade();
        Assert.False(m_Record.m_Renderers[0].SceneObject.ActiveSelf);
        m_Kit.Start(inDay: 0);
        RunDayUntil(DayCtrl.MsgInput_PrepareNextDay);
        // At this same point of the day an enabled record player can be tapped, as the first test
        // shows.
        Assert.False(Tappable);
    }
}
