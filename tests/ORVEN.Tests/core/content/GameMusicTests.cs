/*
 * Checks that, in both tested groups, each song except None has its own looping event in the
 * compiled bank, routed to the music bus. DayKit supplies the music controller and is built before
 * the bank is read.
 */
using ORVEN.Audio;
using ORVEN.Core;

namespace ORVEN.Tests.Core.Content;

[Collection("Engine")]
public sealed class GameMusicTests
{
    private static readonly MusicCtrl.Song[] s_Songs = Enum.GetValues<MusicCtrl.Song>().Where(s => s != MusicCtrl.Song.None).ToArray();

    [Theory]
    [InlineData(MusicCtrl.Group.Normal)]
    [InlineData(MusicCtrl.Group.Joke)]
    public void EverySongOfTheGroup_IsALoopingEventOfTheCompiledBank_OnTheMusicBus(MusicCtrl.Group inGroup)
    {
        using var kit = new DayKit();
        MusicCtrl music = kit.Music;
        music.SwitchGroup(inGroup, 0f);

        foreach (MusicCtrl.Song song in s_Songs)
        {
            EventObject? evt = AudioMgr.Get().MasterBank.GetEvent((int)music.GetEvent(song));
            Assert.True(evt is not null, song + " of the " + inGroup + " group is not in the bank");
            Assert.True(evt.Loop, song + " does not loop");
            Assert.Equal(AudioResource.BUSES.MUSIC, evt.Data.BusId);
        }
        // Two songs sharing one event would pass the loop above, so distinct events are counted as
        // well.
        Assert.Equal(s_Songs.Length, s_Songs.Select(music.GetEvent).Distinct().Count());
    }
}
