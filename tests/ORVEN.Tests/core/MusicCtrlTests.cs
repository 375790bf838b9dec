/*
 * Checks how MusicCtrl moves between songs: which event plays, how the old one fades out and the
 * new one rises, and when a song starts at full volume. The constructor boots a bank with one
 * looping event for each song, then gives the controller two song groups and selects the normal
 * one. Tests call Play, Stop or SwitchGroup, step frames, and compare the current handle with one
 * they kept from before. Fade values depend on the fixed frame time of the session.
 */
using ORVEN.Audio;
using ORVEN.Audio.Format;
using ORVEN.Core;
using Command = ORVEN.Debug.Command;
using ORVEN.Tests.Audio;
using Stage;
using Stage.Testing;

namespace ORVEN.Tests.Core;

using Song = MusicCtrl.Song;

[Collection("Engine")]
public sealed class MusicCtrlTests : IDisposable
{
    private const int TITLE = 301, DAY1 = 305, NIGHT = 307, NEWSPAPER = 308;
    /// <summary>
    /// The joke group has events of its own for title and night only; for the newspaper it uses the
    /// same event as the normal group.
    /// </summary>
    private const int JOKE_TITLE = 401, JOKE_NIGHT = 407;
    /// <summary>An event the banks do not hold.</summary>
    private const int MISSING = 999;

    /// <summary>
    /// At 0.05 seconds a frame, ten steps are half of a one-second fade and twenty are all of it;
    /// the expected volumes rest on this.
    /// </summary>
    private readonly EngineSession m_Session = new(dt: 0.05f);
    private readonly MusicCtrl m_Music;

    public MusicCtrlTests()
    {
        int[] songs = [TITLE, DAY1, NIGHT, NEWSPAPER, JOKE_TITLE, JOKE_NIGHT];
        BankData bank = AudioFixture.Bank(
            [AudioFixture.Bus(AudioFixture.MUSIC_BUS)],
            songs.Select(id =>
            {
                EventData song = AudioFixture.Event(id, AudioFixture.MUSIC_BUS, AudioFixture.Track("song" + id));
                // Looping keeps a song from ending by itself while a test steps frames, so a
                // handle that is gone was stopped.
                song.Loop = true;
                return song;
            }),
            songs.Select(id => AudioFixture.Sample("song" + id)));
        AudioFixture.Boot(m_Session, bank);
        new SceneObject("GameCtrl").Add<GameCtrl>();
        m_Music = new SceneObject("Music").Add<MusicCtrl>();
        // The ending has an ID that the bank lacks, while the intro is given no ID; the tests
        // cover the two cases separately.
        m_Music.m_NormalMusic = new MusicCtrl.SongGroup { TitleMusic = TITLE, Day1Music = DAY1, NightMusic = NIGHT, NewspaperMusic = NEWSPAPER, EndingMusic = MISSING };
        m_Music.m_JokeMusic = new MusicCtrl.SongGroup { TitleMusic = JOKE_TITLE, NightMusic = JOKE_NIGHT, NewspaperMusic = NEWSPAPER };
        m_Music.SwitchGroup(MusicCtrl.Group.Normal, 0f);
    }

    public void Dispose() => m_Session.Dispose();

    private AudioHandle Playing => m_Music.CurrentlyPlaying;

    /// <summary>
    /// The fade applied by stopping is kept apart from the handle's own volume, and is 1 while the
    /// song is not being stopped.
    /// </summary>
    private static float FadeOut(AudioHandle inHandle) => AudioFixture.Instance(inHandle).StopFadeVolume;

    [Fact]
    public void SongAlreadyPlaying_IsNotRestarted_WhateverTheFade()
    {
        m_Music.Play(Song.Night, 1f);
        AudioHandle night = Playing;
        m_Session.Step(5);

        m_Music.Play(Song.Night, 0f);
        m_Music.Play(Song.Night, 3f);
        m_Session.Step(5);

        Assert.Equal(night, Playing);
        Assert.Equal((1f, 1f), (night.GetVolume(), FadeOut(night)));
    }

    [Fact]
    public void NightToNewspaper_FadesNightOutLinearly_WhileTheNewspaperRisesWithACubicEaseIn()
    {
        m_Music.Play(Song.Night, 1f);
        AudioHandle night = Playing;
        m_Session.Step(5);

        m_Music.Play(Song.Newspaper, 1f);
        AudioHandle newspaper = Playing;
        Assert.Equal(0f, newspaper.GetVolume());
        m_Session.Step(10);
        // Half-way through, the linear fade leaves 1 - 0.5 = 0.5 and the cubic rise has reached
        // 0.5 * 0.5 * 0.5 = 0.125.
        Assert.Equal(0.5f, FadeOut(night), 2);
        Assert.Equal(0.125f, newspaper.GetVolume(), 2);

        // Makes 21 frames in all, or 1.05 seconds, just past the end of the fade.
        m_Session.Step(11);
        Assert.False(night.Exists());
        Assert.Equal(1f, newspaper.GetVolume());
        Assert.Equal(new AudioEventID(NEWSPAPER), newspaper.GetEventID());
    }

    [Fact]
    public void FirstSongAfterSilence_StartsAtFullVolume_AlsoWhenTheLastOneIsAlreadyGone()
    {
        m_Music.Play(Song.Title, 1f);
        Assert.Equal(1f, Playing.GetVolume());

        // Stops the handle directly and not through the controller, which must then notice that
        // its last song no longer plays.
        Playing.Stop();
        m_Session.Step();
        m_Music.Play(Song.Night, 1f);
        m_Session.Step(3);

        Assert.Equal(1f, Playing.GetVolume());
    }

    [Fact]
    public void Stop_FadesTheSongOut_AndWhileNothingPlaysChangesOnlyTheCurrentSong()
    {
        m_Music.Stop(1f);
        Assert.Equal((Song.None, AudioHandle.Null), (m_Music.CurrentSong, Playing));

        m_Music.Play(Song.Title, 1f);
        AudioHandle title = Playing;
        m_Music.Stop(1f);
        m_Session.Step(10);

        Assert.Equal((Song.None, AudioHandle.Null), (m_Music.CurrentSong, Playing));
        Assert.Equal(0.5f, FadeOut(title), 2);
    }

    [Theory]
    [InlineData(Song.Intro)]
    [InlineData((Song)42)]
    public void SongWithoutAnEvent_FadesTheMusicOutAndPlaysNothing(Song inSong)
    {
        m_Music.Play(Song.Night, 1f);
        AudioHandle night = Playing;

        m_Music.Play(inSong, 1f);
        m_Session.Step(25);

        // The requested song becomes the current one even though it has no event to play.
        Assert.Equal((inSong, AudioHandle.Null), (m_Music.CurrentSong, Playing));
        Assert.False(night.Exists());
    }

    [Fact]
    public void SongTheBanksDoNotHold_PlaysNothing_AndTheNextSongStartsAtFullVolume()
    {
        m_Music.Play(Song.Ending, 1f);
        Assert.False(Playing.Exists());

        m_Music.Play(Song.Title, 1f);

        Assert.Equal(1f, Playing.GetVolume());
    }

    [Fact]
    public void SwitchingTheGroup_CrossFadesToItsSong_UnlessBothGroupsShareTheEvent()
    {
        m_Music.Play(Song.Night, 1f);
        AudioHandle night = Playing;

        m_Music.SwitchGroup(MusicCtrl.Group.Joke, 1f);
        m_Session.Step(10);
        Assert.Equal(new AudioEventID(JOKE_NIGHT), Playing.GetEventID());
        Assert.Equal(0.5f, FadeOut(night), 2);
        Assert.Equal(0.125f, Playing.GetVolume(), 2);

        m_Music.Play(Song.Newspaper, 0f);
        AudioHandle newspaper = Playing;
        m_Music.SwitchGroup(MusicCtrl.Group.Normal, 1f);
        // Both groups map the newspaper to event 308, so the handle stays the same and nothing
        // restarts.
        Assert.Equal(newspaper, Playing);
        Assert.Same(m_Music.GetGroup(MusicCtrl.Group.Normal), m_Music.m_NormalMusic);
    }

    [Fact]
    public void ConsoleCommands_PlayASongAndSwitchTheGroup()
    {
        Command.Parse();
        // The song name is accepted in lower case; the second argument is the fade time.
        Command.GetCommand("play-song")!.Execute(["title", "0"]);
        Assert.Equal(new AudioEventID(TITLE), Playing.GetEventID());

        Command.GetCommand("switch-song-group")!.Execute(["Joke", "0.5"]);

        Assert.Equal((Song.Title, new AudioEventID(JOKE_TITLE)), (m_Music.CurrentSong, Playing.GetEventID()));
    }
}
