using ORVEN.Core.Content;
using ORVEN.Messaging;
using ORVEN.Simulation;

namespace ORVEN.UI.Screens;

/// <summary>
/// The hiring screen. Only its purchase announcement and its desk query are here so far; the screen comes with the
/// store's screens.
/// </summary>
public partial class LawyerHireView
{
    /// <summary>The player hires a lawyer at a desk; the firm rules have paid and recorded it when the broadcast returns.</summary>
    public static readonly MsgType<HireArgs> MsgOutput_HiredLawyer = MsgType.Declare<HireArgs>("LawyerHireView::HiredLawyer").Force().Immediate();

    /// <summary>Asked when a hire starts: every receiver adds the free desks it offers.</summary>
    public static readonly MsgType<SelectSeatArgs> MsgInput_SelectAvailableDesks =
        MsgType.Declare<SelectSeatArgs>("LawyerHireView::SelectAvailableDesks").Force().Immediate();

    /// <summary>The desks offered for a hire, filled by the receivers of the query.</summary>
    public partial class SelectSeatArgs
    {
        public readonly List<DeskCtrl> AvailableDesks = new();
    }

    /// <summary>A hire: the lawyer and the desk chosen (0 to 5).</summary>
    public partial class HireArgs
    {
        public LawyerData Lawyer;
        public int DeskID;

        public HireArgs(LawyerData inLawyer, int inDeskID)
        {
            Lawyer = inLawyer;
            DeskID = inDeskID;
        }
    }
}
