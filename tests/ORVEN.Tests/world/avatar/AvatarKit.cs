/*
 * Builds the engine setup that the avatar service tests run in, and small catalogues for tests
 * that need known parts. Creating an AvatarKit starts a session, registers the assets, adds the
 * service and the loader, applies the test's setup and then steps frames until the load ends.
 * Setup therefore has to go through the constructor to affect that first load. Fixture makes the
 * catalogues, which reach the service through WithCatalogue.
 */
using System.Collections;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Messaging;
using ORVEN.World.Avatar;
using Stage;
using Stage.Assets;
using Stage.Routines;
using Stage.Templates;
using Stage.Testing;

namespace ORVEN.Tests.World.Avatar;

/// <summary>
/// An engine with a data root holding the avatar service as the first scene sets it up (the real
/// catalogue and rig template; the root is not booted) and the game loader, the service loaded
/// through the loader's content bit unless asked not to. A test may swap in a fixture catalogue or
/// change the editor values before the load.
/// </summary>
internal sealed class AvatarKit : IDisposable
{
    public const string FIXTURE_PATH = "Tests/Avatars";

    public readonly EngineSession Session;
    public readonly SceneObject Root;
    public readonly GameLoader Loader;
    public readonly AvatarMgr Avatars;

    public AvatarKit(Action<AvatarMgr>? inSetup = null, bool inLoad = true, int inSeed = 1, int inScreenWidth = 1920,
        int inScreenHeight = 1080)
    {
        Session = new EngineSession(inSeed, screenWidth: inScreenWidth, screenHeight: inScreenHeight);
        GameAssets.Register();
        AvatarRig.Register(TemplateRegistry.Current);
        Root = Kept(FirstScene.DATA_ROOT);
        using (Lifecycle.Suspend())
        {
            // The data root starts messaging when it is created, before the service registers.
            DataCtrl data = Root.Add<DataCtrl>();
            // Both fields are set while the lifecycle is suspended, so they are in place by the
            // time it resumes.
            data.m_AudioInitializer = GameAssets.AudioSettings();
            Avatars = data.m_Avatars = AvatarService.Add(Root);
        }
        Loader = Kept(FirstScene.LOADER).Add<GameLoader>();
        // The setup runs once the service exists but before the load, so a changed path, exclusion
        // list or pool size is what the load sees.
        inSetup?.Invoke(Avatars);
        if (inLoad)
            Load();
    }

    private static SceneObject Kept(string inName)
    {
        var kept = new SceneObject(inName);
        kept.KeepAcrossScenes();
        return kept;
    }

    /// <summary>
    /// The null check is waived here, so read this after a load that found its catalogue.
    /// </summary>
    public AvatarDB DB => Avatars.DB!;

    public void Load() => Run(Loader.LoadContent(GameLoader.ContentType.DefaultAvatars));

    public void Unload() => Run(Loader.UnloadContent(GameLoader.ContentType.DefaultAvatars));

    /// <summary>
    /// Loading is a routine spread over frames and advances as the session is stepped. The frame
    /// limit keeps a routine that does not finish from blocking the test run.
    /// </summary>
    public void Run(IEnumerator inSteps, int inMaxFrames = 120)
    {
        Routine routine = Routine.Start(inSteps);
        Session.StepUntil(() => !routine.IsRunning, inMaxFrames, "the routine to end");
    }

    /// <summary>Makes the service load <paramref name="inCatalogue"/> instead of the real one.</summary>
    public static Action<AvatarMgr> WithCatalogue(AvatarDB inCatalogue, Action<AvatarMgr>? inMore = null) => avatars =>
    {
        // This runs when the kit invokes the action, not when WithCatalogue is called, so the
        // fixture is registered after the kit has created its session. The service's own exclusion
        // lists are emptied to keep them off the fixture's ids, and inMore comes last so that a
        // test can set its own lists.
        Resources.Register(FIXTURE_PATH, inCatalogue);
        avatars.m_DatabasePath = FIXTURE_PATH;
        avatars.m_ExcludedClientHeads = [];
        avatars.m_ExcludedClientTorsos = [];
        avatars.m_ExcludedClientBottoms = [];
        inMore?.Invoke(avatars);
    };

    /// <summary>
    /// Hands are passed as null, so SetAppearance fills in the default for the gender, which is F01
    /// even for Neutral. A null head, torso or bottom is left for the service to choose, and a
    /// colour of -1 means untinted.
    /// </summary>
    public static AvatarData Look(Gender inGender, string? inHead, string? inTorso, string? inBottom, string? inGlasses = null,
        int inTorsoColor = -1, int inBottomColor = -1, int inGlassesColor = -1, bool inWheelchair = false)
    {
        var look = new AvatarData("Ana", "Reyes");
        look.SetAppearance(inGender, inHead, inTorso, inBottom, inGlasses, null, inTorsoColor, inBottomColor, inGlassesColor, inWheelchair);
        return look;
    }

    /// <summary>
    /// Gender and attributes are what the draws depend on; the articles and questions are filler
    /// for the constructor.
    /// </summary>
    public static CaseData Case(Gender inGender, AvatarAttribute inAttributes) =>
        new("Case", "A1_Speech", "text", "summary", new CaseData.ClientDetails("Ana", "Reyes", inGender, inAttributes),
            new ArticleData("t", "s", "x"), new ArticleData("t", "s", "x"), new ArticleData("t", "s", "x"),
            new ContentRestriction(0), new QuestionData("q", "c", "i"), new QuestionData("q", "c", "i"));

    public void Dispose() => Session.Dispose();
}

/// <summary>Small catalogues without drawings, for the draws.</summary>
internal static class Fixture
{
    /// <summary>
    /// The catalogue is returned without a call to Preprocess. If no hands are given it gets one
    /// Male and one Neutral record, so a look of either gender finds hands that fit.
    /// </summary>
    public static AvatarDB Catalogue(IEnumerable<HeadData> inHeads, IEnumerable<TorsoData> inTorsos, IEnumerable<BottomData> inBottoms,
        IEnumerable<GlassesData>? inGlasses = null, IEnumerable<HandData>? inHands = null)
    {
        var db = new AvatarDB();
        db.SetHeads(inHeads.ToList());
        db.SetTorsos(inTorsos.ToList());
        db.SetBottoms(inBottoms.ToList());
        db.SetGlasses((inGlasses ?? []).ToList());
        db.SetHands((inHands ?? [new HandData("M01", Gender.Male), new HandData("F01", Gender.Neutral)]).ToList());
        return db;
    }

    /// <summary>
    /// The flag switches glasses on for the front side; the back stays off either way.
    /// </summary>
    public static HeadData Head(string inID, Gender inGender, AvatarAttribute inAttributes = 0, bool inGlasses = true) =>
        new(inID, inGender) { Attributes = inAttributes, GlassesEnabled = new EnabledData(inGlasses, false) };

    public static TorsoData Torso(string inID, Gender inGender, bool inSkirt = false, int inColors = 2) =>
        new(inID, inGender, inSkirt) { Colors = Colors(inColors) };

    public static BottomData Bottom(string inID, Gender inGender, bool inSkirt = false, int inColors = 2) =>
        new(inID, inGender, inSkirt) { Colors = Colors(inColors) };

    public static GlassesData Glasses(string inID, Gender inGender, int inColors = 2) => new(inID, inGender) { Colors = Colors(inColors) };

    /// <summary>
    /// The colours differ in red by steps of 0.1, so a count of 3 gives 0, 0.1 and 0.2. For the
    /// draws it is the length that matters, as a colour is chosen by index.
    /// </summary>
    private static Color[] Colors(int inCount) => Enumerable.Range(0, inCount).Select(i => new Color(i * 0.1f, 0f, 0f)).ToArray();
}
