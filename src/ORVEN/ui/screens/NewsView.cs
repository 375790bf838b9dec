using System.Collections;
using ORVEN.Messaging;
using ORVEN.Simulation;

namespace ORVEN.UI.Screens;

/// <summary>The newspaper. Only its opener, announcements and query of the office's upgrades are here so far.</summary>
public partial class NewsView
{
    /// <summary>The paper opens; the HUD and the help reference react.</summary>
    public static readonly MsgType MsgInput_Open = MsgType.Declare("NewsView::Open").Force().RequireListener();

    /// <summary>The newspaper begins to close, before the next day begins.</summary>
    public static readonly MsgType MsgOutput_StartClose = MsgType.Declare("NewsView::StartClose").Force();

    /// <summary>The newspaper's closing sequence has ended.</summary>
    public static readonly MsgType MsgOutput_Closed = MsgType.Declare("NewsView::Closed").Force();

    /// <summary>Asked for the edition's suggestions: every accessible group adds the next element of each unfinished path.</summary>
    public static readonly MsgType<SelectVisibleUpgradeArgs> MsgInput_SelectVisibleUpgrades =
        MsgType.Declare<SelectVisibleUpgradeArgs>("NewsView::SelectVisibleUpgrades").Force().Immediate();

    /// <summary>Opens the newspaper; the returned wait ends when it has closed.</summary>
    public static IEnumerator Open()
    {
        Messenger root = Messenger.Root;
        root.Broadcast(MsgInput_Open);
        return root.WaitFor(MsgOutput_Closed);
    }

    /// <summary>The upgrade elements offered, filled by the receivers of the query.</summary>
    public partial class SelectVisibleUpgradeArgs
    {
        public readonly List<UpgradeElement> AvailableUpgradeElements = new();
    }
}
