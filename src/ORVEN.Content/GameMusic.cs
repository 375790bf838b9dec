using ORVEN.Audio;
using ORVEN.Core;
using Stage;

namespace ORVEN.Content;

/// <summary>
/// The game's songs: looping events on the master bank's music bus, named as the bank names them.
/// The joke group has its own take on every song but the old-time record, which both share.
/// </summary>
public static class GameMusic
{
    private const string NORMAL = "MUSIC_";
    private const string JOKE = "MUSIC_JOKE_";

    public static MusicCtrl Add(SceneObject inObject)
    {
        MusicCtrl music = inObject.Add<MusicCtrl>();
        music.m_NormalMusic = Group(NORMAL);
        music.m_JokeMusic = Group(JOKE);
        music.m_JokeMusic.OldtimeMusic = Event(NORMAL + "OLDTIME");
        return music;
    }

    public static AudioEventID Event(string inName) => new(Hash32.Of(inName));

    private static MusicCtrl.SongGroup Group(string inPrefix) => new()
    {
        TitleMusic = Event(inPrefix + "TITLE"),
        GameCreationMusic = Event(inPrefix + "GAME_CREATION"),
        IntroMusic = Event(inPrefix + "INTRO"),
        GameplayMusic = Event(inPrefix + "GAMEPLAY"),
        Day1Music = Event(inPrefix + "DAY1"),
        OldtimeMusic = Event(inPrefix + "OLDTIME"),
        NightMusic = Event(inPrefix + "NIGHT"),
        NewspaperMusic = Event(inPrefix + "NEWSPAPER"),
        UpgradesMusic = Event(inPrefix + "UPGRADES"),
        EndingMusic = Event(inPrefix + "ENDING"),
    };
}
