using System.Numerics;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Tests.Core;
using ORVEN.Text;
using Stage.Serialization;
using ORVEN.Tests.Simulation;
using ORVEN.Tests.World;
using ORVEN.UI.Screens;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Physics;
using Stage.Rendering;
using Stage.Testing;
using Mode = ORVEN.Simulation.UpgradePath.UpgradeMode;

namespace ORVEN.Tests.UI;

/// <summary>
/// The real store over a small office: the lawyer manager's desks (with their hire-button mounts
/// and desk upgrade groups) from the lawyers' kit, office upgrade spots made here, the game's
/// camera rig at the office view, an event system that takes the scripted mouse, and the store
/// built from its content. The firm runs on a database of the kit's own: a partner, candidates of
/// rising cost, office and desk upgrades and the three advertisements.
/// </summary>
internal sealed class StoreKit : IDisposable
{
    public static readonly AmendmentData A1 = LawyerKit.Speech;
    public static readonly AmendmentData A2 = LawyerKit.Arms;
    public static readonly AmendmentData A3 = DisplayKit.Amendment(3);
    public static readonly AmendmentData A4 = DisplayKit.Amendment(4);

    public const int PARTNER_COST = 0;

    /// <summary>Candidate i costs 100 + 50 i.</summary>
    public static int CandidateCost(int inIndex) => 100 + 50 * inIndex;

    public static readonly (string ID, int Cost)[] OFFICE_UPGRADES =
        [("couch", 150), ("sofa", 300), ("plant", 150), ("tree", 250), ("lamp_a", 80), ("lamp_b", 80), ("dep", 60), ("after_dep", 40)];

    public static readonly (string ID, int Cost)[] ADS = [("ad_flyer", 50), ("ad_radio", 100), ("ad_billboard", 200)];

    public readonly LawyerKit Kit;
    public readonly LawyerData Partner;
    public readonly LawyerData[] Candidates;
    public readonly StoreView Store;
    public readonly List<string> RightsReviews = new();
    private SaveState? m_Save;

    public StoreKit(int inCandidates = 4, int inAmendments = 4)
    {
        Kit = new LawyerKit();
        LoadEnglish(Kit.Session);
        CameraRig.Build(null, null, CameraRig.OFFICE_VIEW);
        GameInput.AddEventSystem(new SceneObject("EventSystem"));
        AmendmentData[] amendments = [A1, A2, A3, A4];
        Partner = Lawyer("Partner", PARTNER_COST, amendments[..inAmendments]);
        Candidates = Enumerable.Range(0, inCandidates).Select(i => Lawyer("Cand" + i, CandidateCost(i), amendments[..inAmendments])).ToArray();
        IEnumerable<UpgradeData> upgrades = LawyerKit.DESK_UPGRADES.Select(id => (id, 50)).Concat(OFFICE_UPGRADES).Concat(ADS)
            .Select(u => Upgrade(u.Item1, u.Item2));
        GameDB db = GameDB.Create(amendments, Candidates.Prepend(Partner), [], [], upgrades, []);
        db.Resolve();
        DataCtrl.SetContent(db, new GameSettings());
        Messenger.Require(new SceneObject("RightsReview")).Register<string>(RightsReviewView.MsgInput_Open, RightsReviews.Add);
        Store = StoreScreen.Build(new SceneObject("StoreView", null, inRectTransform: true));
    }

    // The shipped texts of an upgrade that looks alike, so the screen reads as in the game.
    private static readonly Dictionary<string, string> TEXTS = new()
    {
        ["couch"] = "couch_adv", ["sofa"] = "table", ["plant"] = "wifi", ["tree"] = "cat", ["lamp_a"] = "lamp", ["lamp_b"] = "dog",
        ["dep"] = "chair_1", ["after_dep"] = "chair_2",
    };

    private static UpgradeData Upgrade(string inID, int inCost)
    {
        string texts = "$(Content/Upgrade/" + TEXTS.GetValueOrDefault(inID, inID) + "/";
        return new UpgradeData(inID, texts + "Name)", texts + "Description)", texts + "Effect)", "", inCost);
    }

    private static void LoadEnglish(EngineSession inSession)
    {
        StringMgr strings = new SceneObject("StringMgr").Add<StringMgr>();
        AsyncRead<LocaleDB> read = Serializer.ReadResourceAsync<LocaleDB>("Data/en.fbin", LocaleDB.FORMAT);
        inSession.StepUntil(() => read.IsDone, 30, "the English locale");
        read.Result!.StringBank.CopyTo(strings.Locale);
        strings.MarkDirty();
    }

    public EngineSession Session => Kit.Session;

    public LawyerHireView Hire => Store.HireView!;

    public UpgradeView Upgrades => Store.UpgradeView!;

    public AdvertiseView Ads => Store.AdvertiseView!;

    public SaveState Save => m_Save!;

    public FirmState Firm => Save.Firm;

    public static LawyerData Lawyer(string inID, int inCost, params AmendmentData[] inAmendments)
    {
        var look = new AvatarData(inID, "Law");
        look.SetAppearance(Gender.Female, "LH02", "LT02", "B04", null, null, 0, 0, -1, false);
        return new LawyerData(inID, look, inAmendments.Select(a => a.ID).ToArray(), "$(Content/Lawyer/FennWillowby/Bio)",
            "$(Content/Lawyer/FennWillowby/Description)", 2, 3, inCost, true,
            new ContentRestriction(0));
    }

    /// <summary>Runs a game of the partner and the first candidates, the office refreshed; the store waits a frame for its first hide.</summary>
    public SaveState Start(int inPrestige = 1000, int inHired = 0, Action<FirmState>? inSetup = null)
    {
        m_Save = Kit.Start(firm =>
        {
            firm.Prestige = inPrestige;
            inSetup?.Invoke(firm);
        }, Candidates.Take(inHired).Prepend(Partner).ToArray());
        Session.StepUntil(() => Kit.Manager.ActiveLawyers.Count == inHired + 1 && !Store.IsShowing && Store.SceneObject.ActiveSelf, 30,
            "the firm's lawyers at their desks");
        Session.Step();
        return m_Save;
    }

    // ---- the office's upgrade spots ----

    /// <summary>An office spot with the paths of element ids, at a place in the office, its elements' mounts around it.</summary>
    public OfficeUpgradeGroup Spot(string inName, Vector3 inAt, (Mode Mode, string[] IDs)[] inPaths, string[]? inDependencies = null)
    {
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        var root = new SceneObject(inName);
        root.Transform.Position = inAt;
        var paths = new List<UpgradePath>();
        int n = 0;
        foreach ((Mode mode, string[] ids) in inPaths)
        {
            var path = new List<UpgradeElement>();
            foreach (string id in ids)
            {
                var part = new SceneObject("Element " + id, root);
                part.Transform.LocalPosition = new Vector3(0.6f * n++, 1f, 0f);
                SpriteRenderer drawing = new SceneObject("Visual", part).Add<SpriteRenderer>();
                SpriteRenderer highlight = new SceneObject("Highlight", part).Add<SpriteRenderer>();
                highlight.Enabled = false;
                UpgradeElement element = part.Add<UpgradeElement>();
                element.m_UpgradeId = id;
                element.m_Renderers = [drawing];
                element.m_PreviewHighlights = [highlight];
                element.m_ButtonMount = part.Transform;
                path.Add(element);
            }
            paths.Add(new UpgradePath(mode, path.ToArray()));
        }
        SpriteRenderer empty = new SceneObject("Empty", root).Add<SpriteRenderer>();
        empty.Enabled = false;
        var button = new SceneObject("Button", root);
        button.Add<BoxCollider>();
        button.SetActive(false);
        var mount = new SceneObject("Mount", root);
        mount.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        OfficeUpgradeGroup group = root.Add<OfficeUpgradeGroup>();
        group.m_Paths = paths.ToArray();
        group.m_Dependencies = inDependencies;
        group.m_EmptyHighlights = [empty];
        group.m_WorldButton = button.Get<BoxCollider>();
        group.m_ButtonMount = mount.Transform;
        return group;
    }

    // ---- the player's hand ----

    public void Click(Stage.Component inTarget) => UiDriver.Click(Session, inTarget);

    /// <summary>Clicks the store's button; its message comes at the end of the frame, the look a frame later.</summary>
    public void Press(StoreView.Button inButton)
    {
        Click(ButtonOf(inButton));
        Session.Step();
    }

    /// <summary>Sends the button's value to the store as its message buttons do, for a button not on show.</summary>
    public void Send(StoreView.Button inButton)
    {
        Messenger.Require(Store).Send(StoreView.MsgInput_Clicked, inButton);
        Session.Step(2);
    }

    /// <summary>The store's message button that sends the value.</summary>
    public Stage.UI.Button ButtonOf(StoreView.Button inButton)
    {
        var buttons = new List<ORVEN.UI.Framework.MessageButton>();
        Store.SceneObject.GetAllInChildren(buttons);
        return buttons.Single(b => Equals(b.OnClick.Call.Args, inButton)).Get<Stage.UI.Button>()!;
    }

    /// <summary>Opens the store and steps until it shows.</summary>
    public void Open()
    {
        StoreView.Open();
        Session.StepUntil(() => Store.IsShowing, 10, "the store's show");
        StateParts parts = Store.Get<StateParts>()!;
        Session.StepUntil(() => parts.IsShown(0), 10, "the panel");
    }

    public List<T> Hear<T>(MsgType<T> inType) => Kit.Hear(inType);

    public List<int> Frames(MsgType inType) => EngineKit.Hear(inType);

    public void Dispose() => Kit.Dispose();
}

internal static class StoreViewTestAccess
{
    public static Stage.Animation.Animator GetAnimator(this StoreView inStore) => inStore.m_Animator!;
}
