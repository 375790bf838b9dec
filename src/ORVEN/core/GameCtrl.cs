using System.Collections;
using ORVEN.Core.Content;
using ORVEN.Frontend;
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
    private SessionCtrl? m_Session;
    private WorldCtrl? m_World;
    private TutorialCtrl? m_Tutorial;
    private VoiceoverCtrl? m_Voiceover;
    private bool m_HasBootError;

    public static GameLoader? Loader => Instance is { } root ? root.m_Loader : null;
    public static DayCtrl? Day => Instance is { } root ? root.m_Day : null;
    public static SessionCtrl? Session => Instance is { } root ? root.m_Session : null;
    public static WorldCtrl? World => Instance is { } root ? root.m_World : null;
    public static TutorialCtrl? Tutorial => Instance is { } root ? root.m_Tutorial : null;
    public static VoiceoverCtrl? Voiceover => Instance is { } root ? root.m_Voiceover : null;

    /// <summary>Whether the boot did not finish: true from its start until its normal end. Read it after the wait.</summary>
    public static bool HasBootError => Instance is { } root && root.m_HasBootError;

    public static void Link(DayCtrl inDay)
    {
        if (Root(inDay) is { } root)
            root.m_Day = inDay;
    }

    public static void Link(SessionCtrl inSession)
    {
        if (Root(inSession) is { } root)
            root.m_Session = inSession;
    }

    public static void Link(WorldCtrl inWorld)
    {
        if (Root(inWorld) is { } root)
            root.m_World = inWorld;
    }

    public static void Link(TutorialCtrl inTutorial)
    {
        if (Root(inTutorial) is { } root)
            root.m_Tutorial = inTutorial;
    }

    public static void Link(VoiceoverCtrl inVoiceover)
    {
        if (Root(inVoiceover) is { } root)
            root.m_Voiceover = inVoiceover;
    }

    // A controller that finds no root is lost to everyone who looks for it: say so.
    private static GameCtrl? Root(object inController)
    {
        GameCtrl? root = Instance;
        if (root == null)
            Log.Error(LOG_PREFIX + "No game root to link " + inController.GetType().Name + " to.");
        return root;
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
