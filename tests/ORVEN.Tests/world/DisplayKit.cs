using System.Collections;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Simulation.Nav;
using ORVEN.Tests.Core;
using ORVEN.Tests.Simulation.Nav;
using ORVEN.Tests.World.Avatar;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Animation;
using Stage.Assets;
using Stage.Routines;
using Stage.Templates;
using Stage.Testing;

namespace ORVEN.Tests.World;

/// <summary>
/// The world of the displays: a data root with the avatar service and the effect manager as the
/// first scene sets them up (real catalogue, rig and effect templates, image settings and sound
/// bank), the game loader that loaded the boot's set 17 and the office's set 14, a game root with a
/// session, and characters built from the content's character bodies. A grid drawn as a picture
/// can be added for walking.
/// </summary>
internal sealed class DisplayKit : IDisposable
{
    public const GameLoader.ContentType BOOT_SET = GameLoader.ContentType.DefaultAvatars | GameLoader.ContentType.SharedEffects;

    public const GameLoader.ContentType OFFICE_SET =
        GameLoader.ContentType.GameAvatars | GameLoader.ContentType.OfficeTemplates | GameLoader.ContentType.GameEffects;

    public readonly AvatarKit Avatars;
    public readonly EffectMgr Effects;
    public readonly SessionCtrl Game;
    public NavMesh? Mesh { get; private set; }
    public NavGridPicture? Picture { get; private set; }

    /// <summary>Every facing a display announced, with the display's object.</summary>
    public readonly List<(SceneObject Source, AvatarOrientation Facing)> Facings = new();

    public DisplayKit(int inRigs = AvatarService.POOL_SIZE, bool inLoad = true, int inSeed = 1)
    {
        Avatars = new AvatarKit(avatars => avatars.m_DefaultPoolSize = inRigs, inLoad: false, inSeed: inSeed);
        EffectTemplates.Register(TemplateRegistry.Current);
        Effects = DataCtrl.Instance!.m_Effects = EffectService.Add(Avatars.Root);
        DataCtrl.Instance.m_ImageSettings = Resources.Load<ImageSettings>(GameAssets.IMAGE_SETTINGS_PATH);
        Session.StepUntil(() => !AudioEngine.IsLoading(true), 120, "the sound bank");
        if (inLoad)
        {
            Load(BOOT_SET);
            Load(OFFICE_SET);
        }

        DataCtrl.SetContent(TestContent.Database(), new GameSettings());
        new SceneObject("GameCtrl").Add<GameCtrl>();
        Game = new SceneObject("Session").Add<SessionCtrl>();
        Messenger.Require(new SceneObject("Facing listener")).Register(CharacterDisplay.MsgOutput_ChangeOrientation, (MsgHandler)OnFacing);
    }

    private void OnFacing(Message inMessage) => Facings.Add((inMessage.Source.GetOwner()!, (AvatarOrientation)inMessage.Args!));

    public EngineSession Session => Avatars.Session;

    public void Load(GameLoader.ContentType inSet) => Avatars.Run(Avatars.Loader.LoadContent(inSet));

    public void Unload(GameLoader.ContentType inSet) => Avatars.Run(Avatars.Loader.UnloadContent(inSet));

    /// <summary>A grid drawn as a picture, its corner at the origin, with its navigation manager.</summary>
    public void Grid(string inPicture)
    {
        Picture = NavGridPicture.Parse(inPicture, false);
        Mesh = Picture.CreateMesh(Vector3.Zero);
        new SceneObject("Navigation").Add<NavigationMgr>();
    }

    /// <summary>Makes a save of the firm the running game, with the office upgrades bought.</summary>
    public SaveState Start(FirmState inFirm, params string[] inUpgrades)
    {
        foreach (string upgrade in inUpgrades)
            inFirm.PurchaseUpgrade(upgrade);
        var save = TestContent.Save(inFirm);
        Game.SetState(save);
        return save;
    }

    // ---- characters ----

    public ClientDisplay Client(string inName = "Client", Vector3 inPosition = default)
    {
        var client = new SceneObject(inName);
        client.Transform.LocalPosition = inPosition;
        return CharacterBody.AddClient(client);
    }

    public LawyerDisplay Lawyer(string inName = "Lawyer") => CharacterBody.AddLawyer(new SceneObject(inName));

    public PlayerDisplay Player() => CharacterBody.AddPlayer(new SceneObject("Player"));

    /// <summary>A desk with the content's flag, a chair picture and a trial clock from the pool.</summary>
    public DeskCtrl Desk(string inName = "Desk")
    {
        var desk = new SceneObject(inName);
        var chair = new SceneObject("Chair", desk);
        DeskCtrl ctrl = desk.Add<DeskCtrl>();
        ctrl.m_LawyerChairRenderer = chair.Transform;
        ctrl.m_BounceCurve = Stage.Routines.Curve.Linear;
        ctrl.m_Flag = DeskFlag.Add(desk, new Vector3(1.2f, 0f, 0f));
        Effect? timer = Effects.Spawn(Effect.Type.LawyerTimer);
        if (timer != null)
            ctrl.m_LawyerTimer = timer.Get<LawyerDeskTimer>();
        return ctrl;
    }

    public static ClientState ClientState(Gender inGender = Gender.Female, int inDaysRefused = 0, bool inWheelchair = false)
    {
        var client = new ClientState(TestContent.Case("Case", "A1_Speech", inGender: inGender));
        string head = inGender == Gender.Male ? "M01" : "F01";
        string torso = inGender == Gender.Male ? "T01" : "T02";
        string bottom = inGender == Gender.Male ? "B01" : "B04";
        client.Avatar.SetAppearance(inGender, head, torso, bottom, null, null, 0, 0, -1, inWheelchair);
        client.Avatar.SetName("Ana", "Reyes");
        for (int i = 0; i < inDaysRefused; i++)
            client.Refused();
        return client;
    }

    /// <summary>A hired lawyer with a look the catalogue draws, learning the amendments in order.</summary>
    public static LawyerState LawyerState(Gender inGender = Gender.Female, int inLevel = 1, bool inSuit = false, bool inPartner = false,
        string inID = "Lee", params AmendmentData[] inAmendments)
    {
        var look = new AvatarData(inID, "Law");
        look.SetAppearance(inGender, inGender == Gender.Male ? "LH01" : "LH02", inGender == Gender.Male ? "LT01" : "LT02",
            inGender == Gender.Male ? "B01" : "B04", null, null, 0, 0, -1, false);
        AmendmentData[] amendments = inAmendments.Length > 0 ? inAmendments : [Amendment(1)];
        var data = new LawyerData(inID, look, amendments.Select(a => a.ID).ToArray(), "bio", "desc", 1, 1, 0, inPartner,
            new ContentRestriction(0));
        GameDB db = GameDB.Create(amendments, [data], [], [], [], []);
        db.Resolve();
        var lawyer = new LawyerState(data, inPartner) { Level = inLevel, HasFancySuit = inSuit };
        lawyer.Resolve(db);
        return lawyer;
    }

    /// <summary>An amendment of the number, coloured; resolving its database gives it the number.</summary>
    public static AmendmentData Amendment(int inNumber, Color? inColor = null)
    {
        var amendment = new AmendmentData("A" + inNumber + "_Right", "$(N)", "$(S)", inColor ?? new Color(0.2f, 0.4f, 0.9f), "$(T)", "$(D)",
            "G", "G", new ContentRestriction(0));
        return amendment;
    }

    public static FirmState Firm(AvatarData? inPlayer = null)
    {
        var player = inPlayer ?? new AvatarData("Pat", "Doe");
        if (inPlayer is null)
            player.SetAppearance(Gender.Male, "M02", "P01", "P01", null, null, 0, 0, -1, false);
        return new FirmState(new SaveCreationParams.FirmParams { Player = player, Prestige = 100 });
    }

    /// <summary>
    /// Runs the action in the next frame's routines, where the game's controllers call the
    /// displays (before the animators step), and steps that frame.
    /// </summary>
    public void InFrame(Action inAction)
    {
        Routine.Start(Later(inAction));
        Session.Step();
    }

    private static IEnumerator Later(Action inAction)
    {
        yield return null;
        inAction();
    }

    // ---- observing ----

    /// <summary>Instances of an event now playing on the world bus.</summary>
    public static int Playing(int inEventID)
    {
        Bus world = AudioMgr.Get().MasterBank.GetBus(AudioResource.BUSES.WORLD)!;
        int count = 0;
        foreach (EventInstance instance in world.Events)
            if (instance.GetEvent() is { } evt && evt.ID == inEventID)
                count++;
        return count;
    }

    public static Animator Animator(Effect inEffect) => inEffect.Animator!;

    /// <summary>The effects of a type that are out of their pool.</summary>
    public int Out(Effect.Type inType) => Effects.GetPool(inType) is { } pool ? pool.OutCount : 0;

    public void Dispose() => Avatars.Dispose();
}
