using ORVEN.Audio;
using ORVEN.Debug;
using Stage;
using Stage.Routines;

namespace ORVEN.Core;

/// <summary>
/// Plays the game's music: one song at a time from the current song group, cross-faded on a
/// change. The songs of both groups are editor data.
///
/// Hooks: at creation it takes the normal group and links itself to the game root.
/// </summary>
public sealed class MusicCtrl : SceneComponent
{
    public enum Song
    {
        None = 0,
        Title = 1,
        GameCreation = 2,
        Intro = 3,
        Gameplay = 4,
        Day1 = 5,
        Oldtime = 6,
        Night = 7,
        Newspaper = 8,
        Upgrades = 9,
        Ending = 10,
    }

    public enum Group
    {
        Normal = 0,
        Joke = 1,
    }

    /// <summary>One event per song; a song left empty plays nothing.</summary>
    public sealed class SongGroup
    {
        public AudioEventID TitleMusic;
        public AudioEventID GameCreationMusic;
        public AudioEventID IntroMusic;
        public AudioEventID GameplayMusic;
        public AudioEventID Day1Music;
        public AudioEventID OldtimeMusic;
        public AudioEventID NightMusic;
        public AudioEventID NewspaperMusic;
        public AudioEventID UpgradesMusic;
        public AudioEventID EndingMusic;
    }

    internal SongGroup m_NormalMusic = new();
    internal SongGroup m_JokeMusic = new();
    private SongGroup m_SongGroup = null!;
    private AudioHandle m_CurrentlyPlaying;
    private Song m_CurrentSong;

    /// <summary>The song last asked for.</summary>
    public Song CurrentSong => m_CurrentSong;

    /// <summary>The playing song's instance, or the null handle.</summary>
    public AudioHandle CurrentlyPlaying => m_CurrentlyPlaying;

    protected override void OnCreate()
    {
        m_SongGroup = m_NormalMusic;
        GameCtrl.Link(this);
    }

    /// <summary>
    /// Plays the song, unless its event is the one already playing. The old song fades out
    /// linearly while the new one rises from silence with a cubic ease-in over the same time; after
    /// silence the new song starts at full volume.
    /// </summary>
    public void Play(Song inSong, float inFadeTime)
    {
        m_CurrentSong = inSong;
        AudioEventID next = GetEvent(inSong);
        if (m_CurrentlyPlaying.GetEventID() == next)
            return;

        bool wasPlaying = m_CurrentlyPlaying.Exists();
        m_CurrentlyPlaying.Stop(inFadeTime, Curve.Linear);
        if (!next)
        {
            m_CurrentlyPlaying = AudioHandle.Null;
            return;
        }
        m_CurrentlyPlaying = AudioEngine.PostEvent(next);
        if (wasPlaying)
            m_CurrentlyPlaying.SetVolume(0f, 0f, Curve.Linear).SetVolume(1f, inFadeTime, Curve.CubeIn);
    }

    public void Stop(float inFadeTime) => Play(Song.None, inFadeTime);

    /// <summary>Makes the group current and fades in its version of the current song.</summary>
    public void SwitchGroup(Group inGroup, float inFadeTime)
    {
        m_SongGroup = GetGroup(inGroup);
        Play(m_CurrentSong, inFadeTime);
    }

    public SongGroup GetGroup(Group inGroup) => inGroup == Group.Joke ? m_JokeMusic : m_NormalMusic;

    /// <summary>The current group's event of the song; none for <see cref="Song.None"/> and values outside the songs.</summary>
    public AudioEventID GetEvent(Song inSong) => inSong switch
    {
        Song.Title => m_SongGroup.TitleMusic,
        Song.GameCreation => m_SongGroup.GameCreationMusic,
        Song.Intro => m_SongGroup.IntroMusic,
        Song.Gameplay => m_SongGroup.GameplayMusic,
        Song.Day1 => m_SongGroup.Day1Music,
        Song.Oldtime => m_SongGroup.OldtimeMusic,
        Song.Night => m_SongGroup.NightMusic,
        Song.Newspaper => m_SongGroup.NewspaperMusic,
        Song.Upgrades => m_SongGroup.UpgradesMusic,
        Song.Ending => m_SongGroup.EndingMusic,
        _ => AudioEventID.Null,
    };

    // ---- console commands ----

    [Command("play-song")]
    internal static void DebugPlaySong(Song song, float fadeTime)
    {
        MusicCtrl? music = GameCtrl.Music;
        if (music != null)
            music.Play(song, fadeTime);
    }

    [Command("switch-song-group")]
    internal static void DebugSwitchSongGroup(Group group, float fadeTime)
    {
        MusicCtrl? music = GameCtrl.Music;
        if (music != null)
            music.SwitchGroup(group, fadeTime);
    }
}
