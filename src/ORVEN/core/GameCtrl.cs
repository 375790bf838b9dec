using System.Collections;
using ORVEN.Core.Content;
using ORVEN.Frontend;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Routines;
using Stage.Util;

namespace ORVEN.Core;

/// <summary>
/// The game root, one per run: every game controller links itself here as its scene creates it,
/// and code reaches the controllers through the static properties (null until linked; a link is
/// never cleared). Its boot loads the default content and keeps the lawyers' looks away from
/// random characters.
///
/// Hooks: at creation the singleton base registers the instance; nothing else.
/// </summary>
public sealed class GameCtrl : SingletonComponent<GameCtrl>
{
    private const string LOG_PREFIX = "[GameCtrl] ";

    /// <summary>Default avatars and shared effects.</summary>
    private const GameLoader.ContentType BOOT_CONTENT = GameLoader.ContentType.DefaultAvatars | GameLoader.ContentType.SharedEffects;

    internal GameLoader? m_Loader;
    private DayCtrl? m_Day;
    private FlowCtrl? m_Flow;
    private TitleCtrl? m_Title;
    private CameraCtrl? m_Camera;
    private MusicCtrl? m_Music;
    private SessionCtrl? m_Session;
    private WorldCtrl? m_World;
    private TutorialCtrl? m_Tutorial;
    private VoiceoverCtrl? m_Voiceover;
    private bool m_HasBootError;

    public static GameLoader? Loader => Instance is { } root ? root.m_Loader : null;
    public static DayCtrl? Day => Instance is { } root ? root.m_Day : null;
    public static FlowCtrl? Flow => Instance is { } root ? root.m_Flow : null;
    public static TitleCtrl? Title => Instance is { } root ? root.m_Title : null;
    public static CameraCtrl? Camera => Instance is { } root ? root.m_Camera : null;
    public static MusicCtrl? Music => Instance is { } root ? root.m_Music : null;
    public static SessionCtrl? Session => Instance is { } root ? root.m_Session : null;
    public static WorldCtrl? World => Instance is { } root ? root.m_World : null;
    public static TutorialCtrl? Tutorial => Instance is { } root ? root.m_Tutorial : null;
    public static VoiceoverCtrl? Voiceover => Instance is { } root ? root.m_Voiceover : null;

    /// <summary>The running game's save, or null when no game runs (or its session is gone).</summary>
    public static SaveState? State
    {
        get
        {
            SessionCtrl? session = Session;
            return session == null ? null : session.State;
        }
    }

    /// <summary>The running game's content, or null when no game runs (or its session is gone).</summary>
    public static GameDB? DB
    {
        get
        {
            SessionCtrl? session = Session;
            return session == null ? null : session.DB;
        }
    }

    /// <summary>Whether the boot did not finish: true from its start until its normal end. Read it after the wait.</summary>
    public static bool HasBootError => Instance is { } root && root.m_HasBootError;

    public static void Link(DayCtrl inDay) => Store(inDay, static (root, day) => root.m_Day = day);
    public static void Link(FlowCtrl inFlow) => Store(inFlow, static (root, flow) => root.m_Flow = flow);
    public static void Link(TitleCtrl inTitle) => Store(inTitle, static (root, title) => root.m_Title = title);
    public static void Link(CameraCtrl inCamera) => Store(inCamera, static (root, camera) => root.m_Camera = camera);
    public static void Link(MusicCtrl inMusic) => Store(inMusic, static (root, music) => root.m_Music = music);
    public static void Link(SessionCtrl inSession) => Store(inSession, static (root, session) => root.m_Session = session);
    public static void Link(WorldCtrl inWorld) => Store(inWorld, static (root, world) => root.m_World = world);
    public static void Link(TutorialCtrl inTutorial) => Store(inTutorial, static (root, tutorial) => root.m_Tutorial = tutorial);
    public static void Link(VoiceoverCtrl inVoiceover) => Store(inVoiceover, static (root, voiceover) => root.m_Voiceover = voiceover);

    // A controller that finds no root is lost to everyone who looks for it: say so.
    private static void Store<T>(T inController, Action<GameCtrl, T> inStore) where T : class
    {
        if (Instance is { } root)
            inStore(root, inController);
        else
            Log.Error(LOG_PREFIX + "No game root to link " + inController.GetType().Name + " to.");
    }

    /// <summary>Starts the game boot on the root's object; returns a wait for it.</summary>
    public IEnumerator Boot()
    {
        m_HasBootError = true;
        return this.StartRoutine(BootSequence()).Wait();
    }

    private IEnumerator BootSequence()
    {
        GameLoader loader = m_Loader!;
        yield return loader.LoadContent(BOOT_CONTENT);
        if (loader.HasError)
        {
            Log.Error(LOG_PREFIX + "The default content (" + BOOT_CONTENT + ") did not load.", this);
            yield break;
        }

        GameDB database = DataCtrl.DB!;
        AvatarMgr avatars = DataCtrl.Avatars!;
        List<LawyerData> lawyers = ListPool<LawyerData>.Get();
        database.GetLawyers(ref lawyers!);
        foreach (LawyerData lawyer in lawyers)
            avatars.ExcludeFromPool(lawyer.Avatar);
        ListPool<LawyerData>.Release(lawyers);
        m_HasBootError = false;
    }
}
