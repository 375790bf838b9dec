using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.UI.Screens;
using ORVEN.World.Avatar;
using Stage;
using Stage.Testing;

namespace ORVEN.Tests.UI.Screens;

/// <summary>
/// The office's screens (<see cref="OfficeUiKit"/>) with a new game of the mode running, its
/// content filtered for the mode, and the world announced as refreshed; optionally its working day
/// started. A test may give the amendments in place of the content's before anything is made.
/// </summary>
internal sealed class ToolScreenKit : IDisposable
{
    public readonly OfficeUiKit Office = new();
    public readonly SaveState Game;
    public DayCtrl? Day;

    /// <param name="inAmendments">The content's amendments in place of its own (lawyers, cases and the rest left out).</param>
    public ToolScreenKit(GameMode inMode = GameMode.ORVEN, Func<GameDB, IEnumerable<AmendmentData>>? inAmendments = null, bool inbStartDay = false)
    {
        // The tests press the certificate's buttons themselves.
        CertificatePlayer.Current!.Enabled = false;
        if (inAmendments is not null)
        {
            GameDB content = DataCtrl.DB!;
            var database = GameDB.Create(inAmendments(content), [], [], [], [], []);
            database.Resolve();
            DataCtrl.SetContent(database, DataCtrl.Config);
        }
        if (inbStartDay)
        {
            Day = Office.StartDay();
            Game = GameCtrl.Session!.State!;
        }
        else
        {
            LawyerData? partner = DataCtrl.DB!.Lawyers.FirstOrDefault(l => l!.PotentialPartner);
            Game = SaveState.CreateNew(new SaveCreationParams(inMode)
            {
                Firm = { Player = new AvatarData("Pat", "Doe"), Partner = partner!, Prestige = 100 },
            });
            GameCtrl.Session!.SetState(Game);
        }
        // As the flow does for a new game: the arguable amendments come from the slots.
        Game.Firm.Refresh();
        Messenger.Root.Broadcast(WorldCtrl.MsgInput_RefreshWorld);
        Session.Step();
    }

    public EngineSession Session => Office.Session;

    public FirmState Firm => Game.Firm;

    public static T Find<T>() where T : Component => OfficeUiKit.Find<T>();

    /// <summary>Hires the lawyer of the content with the id, at the firm's first free slot, at the level.</summary>
    public LawyerState Hire(string inLawyerID, int inLevel)
    {
        LawyerState lawyer = Firm.HireLawyer(DataCtrl.DB!.GetLawyer(inLawyerID)!, false, -1);
        lawyer.Level = inLevel;
        Firm.Refresh();
        return lawyer;
    }

    public void Dispose() => Office.Dispose();
}
