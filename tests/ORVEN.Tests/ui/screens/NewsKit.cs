using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI;
using ORVEN.UI.Screens;
using ORVEN.World.Avatar;
using Stage;
using Stage.Rendering;
using Stage.Testing;

namespace ORVEN.Tests.UI;

/// <summary>
/// The office's screens with the real newspaper, a running game and the day's end sent by hand:
/// the upgrade elements the office offers for the suggestion are <see cref="Offered"/>, each with
/// an icon of its own, and the content's upgrades may be replaced before the game starts.
/// </summary>
internal sealed class NewsKit : IDisposable
{
    public readonly OfficeUiKit Office;
    public readonly NewsView Paper;
    public readonly List<UpgradeElement> Offered = new();
    public readonly SaveState Game;

    /// <summary>What the paper sent, by name, with its frame.</summary>
    public readonly List<(string Name, int Frame)> Heard = new();

    /// <param name="inUpgrades">Upgrades in place of the content's.</param>
    /// <param name="inbFillers">Whether the content keeps its filler stories.</param>
    public NewsKit(IEnumerable<UpgradeData>? inUpgrades = null, bool inbFillers = true)
    {
        // The suggestions come from the kit's own elements alone (the kit has no office of the game scene).
        Office = new OfficeUiKit();
        Paper = OfficeUiKit.Find<NewsView>();
        if (inUpgrades is not null || !inbFillers)
        {
            GameDB content = DataCtrl.DB!;
            var database = GameDB.Create(content.Amendments!, content.Lawyers!, content.Cases!,
                content.Articles.Where(a => inbFillers || a!.Type != NewsArticleType.Filler).Select(a => a!), inUpgrades ?? content.Upgrades!, content.HelpEntries!);
            database.Resolve();
            DataCtrl.SetContent(database, DataCtrl.Config);
        }
        LawyerData partner = DataCtrl.DB!.Lawyers.First(l => l!.PotentialPartner)!;
        Game = SaveState.CreateNew(new SaveCreationParams(GameMode.ORVEN)
        {
            Firm = { Player = new AvatarData("Pat", "Doe"), Partner = partner, Prestige = 100 },
        });
        GameCtrl.Session!.SetState(Game);

        Messenger ears = Messenger.Require(new SceneObject("The office and its ears"));
        ears.Register<NewsView.SelectVisibleUpgradeArgs>(NewsView.MsgInput_SelectVisibleUpgrades, a => a.AvailableUpgradeElements.AddRange(Offered));
        foreach (MsgType type in new[]
        {
            NewsView.MsgOutput_StartClose, NewsView.MsgOutput_Closed, FlowCtrl.MsgOutput_OnNextDay, Overlay.MsgInput_HideAll,
            Overlay.MsgInput_ShowNewspaper, Overlay.MsgInput_ShowGame,
        })
            ears.Register(type, (Message m) => Heard.Add((m.Type.ToString()!, Stage.Clock.FrameCount)));
    }

    public EngineSession Session => Office.Session;

    public GameDB Database => GameCtrl.Session!.DB!;

    public int Frames(float inSeconds) => (int)MathF.Round(inSeconds / Session.Dt);

    public bool HasHeard(string inName) => Heard.Exists(h => h.Name == inName);

    public int FrameOf(string inName) => Heard.First(h => h.Name == inName).Frame;

    /// <summary>An element offering the upgrade, with an icon named after it.</summary>
    public UpgradeElement Offer(string inUpgradeId)
    {
        UpgradeElement element = new SceneObject("Element " + inUpgradeId).Add<UpgradeElement>();
        element.m_UpgradeId = inUpgradeId;
        element.m_UpgradeIcon = new Drawing(4, 4).ToSprite(inUpgradeId);
        Offered.Add(element);
        return element;
    }

    /// <summary>The end of a day as the working day sends it, at the save's day with its prestige and advertising level.</summary>
    public DayStats Stats(int inDay = 0, int inAdLevel = 0, int? inPrestige = null)
    {
        Game.Day = inDay;
        Game.Spawner.AdLevel = inAdLevel;
        if (inPrestige is { } prestige)
            Game.Firm.Prestige = prestige;
        return new DayStats(Game);
    }

    /// <summary>A trial of the content's case, decided as given, with its own text bank.</summary>
    public static TrialResults Trial(CaseData inCase, WinState inWin, FirmID inFirm = FirmID.Player) =>
        new() { Firm = inFirm, Win = inWin, Client = new ClientState(inCase), Strings = ORVEN.Text.StringMacros.CreateBank() };

    public CaseData Case(bool inbWithRight) => Database.Cases.First(c => c!.IsValid == inbWithRight && c.WinArticle is not null)!;

    /// <summary>Sends the day's end and steps until the edition is written.</summary>
    public void Write(DayStats inStats)
    {
        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnDayEnd, inStats);
        Session.Step();
        Session.StepUntil(() => !Paper.IsWriting, 120, "the edition to be written");
    }

    /// <summary>The article whose headline key the slot shows; none for a hidden slot.</summary>
    public NewsArticleData? Shown(NewsArticleSlot? inSlot) =>
        inSlot == null || !inSlot.SceneObject.ActiveSelf ? null
            : Database.Articles.FirstOrDefault(a => a!.Article!.Title == inSlot.Title!.GetText());

    public string? ShownId(NewsArticleSlot? inSlot) => Shown(inSlot)?.ID;

    public string? Feature => ShownId(Paper.MiddleColumn);

    public string? Suggestion => ShownId(Paper.LeftColumn[0]);

    public string? Filler => ShownId(Paper.LeftColumn[1]);

    /// <summary>The upgrade whose element the suggestion's badge shows, none without a badge.</summary>
    public string? BadgeUpgrade => Paper.m_SuggestionArticleGroup!.ActiveSelf ? Paper.m_SuggestionArticleIcon!.Sprite?.Name : null;

    /// <summary>Opens the paper as the flow does; the wait ends when it has closed.</summary>
    public Stage.Routines.Routine Open() => Stage.Routines.Routine.Start(NewsView.Open());

    public void Dispose() => Office.Dispose();
}
