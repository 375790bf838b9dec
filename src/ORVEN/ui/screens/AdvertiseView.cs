using ORVEN.Core.Content;
using ORVEN.Messaging;

namespace ORVEN.UI.Screens;

/// <summary>
/// The advertising screen. Only its purchase announcement is here so far; the screen comes with
/// the store's screens.
/// </summary>
public partial class AdvertiseView
{
    /// <summary>The player buys advertising; the firm rules have paid and recorded it when the broadcast returns.</summary>
    public static readonly MsgType<PurchaseArgs> MsgOutput_PurchasedAd = MsgType.Declare<PurchaseArgs>("AdvertiseView::PurchasedAd").Force().Immediate();

    /// <summary>An advertising purchase: the advertisement and its level (its index + 1).</summary>
    public partial class PurchaseArgs
    {
        public UpgradeData Ad;
        public int Level;

        public PurchaseArgs(UpgradeData inAd, int inLevel)
        {
            Ad = inAd;
            Level = inLevel;
        }
    }
}
