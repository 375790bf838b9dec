using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using Stage;
using Stage.Testing;

namespace ORVEN.Tests.Core;

/// <summary>
/// An engine with the bus, the content and tuning set on the data root, and a session controller
/// on its own object. Messages are sent from a separate object and heard on another, as the
/// office's components would.
/// </summary>
internal sealed class SessionKit : IDisposable
{
    public readonly EngineSession Engine;
    public readonly GameSettings Settings;
    public readonly GameDB FullDB;
    public readonly SessionCtrl Session;
    private readonly Messenger m_Sender;

    public SessionKit(GameDB inDB, GameSettings? inSettings = null, bool inbResolve = true)
    {
        Engine = new EngineSession();
        Messenger.Initialize();
        if (inbResolve)
            inDB.Resolve();
        FullDB = inDB;
        Settings = inSettings ?? new GameSettings();
        DataCtrl.SetContent(inDB, Settings);
        // The game root the session links itself to.
        new SceneObject("GameCtrl").Add<GameCtrl>();
        Session = new SceneObject("Session").Add<SessionCtrl>();
        m_Sender = Messenger.Require(new SceneObject("Sender"));
    }

    public SaveState State => Session.State!;
    public FirmState Firm => Session.State!.Firm;

    /// <summary>A case whose client the avatar catalogue can draw.</summary>
    public static CaseData Case(string inID, string? inRight, int inRarity = 1)
    {
        CaseData caseData = TestContent.Case(inID, inRight);
        caseData.SetAvatarRarity(inRarity);
        return caseData;
    }

    /// <summary>Makes a save of the firm (lawyers named by id, the first as partner) the running game.</summary>
    public SaveState Start(int inPrestige = 100, int inDay = 0, GameMode inMode = GameMode.ORVEN, params string[] inLawyers)
    {
        LawyerData[] lawyers = inLawyers.Select(id => FullDB.GetLawyer(id)!).ToArray();
        FirmState firm = TestContent.Firm(lawyers);
        firm.Prestige = inPrestige;
        var save = new SaveState { Mode = inMode, Day = inDay, Firm = firm };
        Session.SetState(save);
        firm.Refresh();
        return save;
    }

    public void Send<T>(MsgType<T> inType, T inArgs) => m_Sender.Broadcast(inType, inArgs);

    public void Send(MsgType inType) => m_Sender.Broadcast(inType);

    /// <summary>Steps one frame, so the end-of-frame pump delivers what is queued.</summary>
    public void Pump() => Engine.Step();

    /// <summary>Every argument of the type that reached a listener, in order.</summary>
    public List<T> Hear<T>(MsgType<T> inType)
    {
        var heard = new List<T>();
        Messenger.Require(new SceneObject("Hears " + inType)).Register(inType, (T args) => heard.Add(args));
        return heard;
    }

    /// <summary>The names of the types, in the order their messages arrived, each with its frame.</summary>
    public List<string> HearOrder(params MsgType[] inTypes)
    {
        var heard = new List<string>();
        Messenger listener = Messenger.Require(new SceneObject("Hears in order"));
        foreach (MsgType type in inTypes)
            listener.Register(type, (Message message) => heard.Add(message.Type + "@" + Clock.FrameCount));
        return heard;
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Offers of upgrades, each element on its own object.</summary>
internal static class UpgradeOffer
{
    /// <summary>An element of the id in a path of its own, in the group (an office group when none is given).</summary>
    public static UpgradeResult Of(string inUpgradeID, UpgradeGroup? inGroup = null)
    {
        UpgradeGroup group = inGroup ?? new SceneObject("Office group").Add<OfficeUpgradeGroup>();
        var element = new SceneObject("Element " + inUpgradeID).Add<UpgradeElement>();
        element.m_UpgradeId = inUpgradeID;
        return new UpgradeResult(group, new UpgradePath(), element);
    }
}

/// <summary>A desk group: its purchases live in one desk of the running session's firm.</summary>
internal sealed class TestDeskGroup : UpgradeGroup
{
    public int Desk;

    private DeskState DeskState => GameCtrl.Session!.State!.Firm.GetDesk(Desk)!;

    public override bool IsUpgradePurchased(string inID) => DeskState.IsUpgradePurchased(inID);

    public override void PurchaseUpgrade(string inID) => DeskState.PurchaseUpgrade(inID);
}
