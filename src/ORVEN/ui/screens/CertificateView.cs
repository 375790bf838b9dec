using ORVEN.Messaging;

namespace ORVEN.UI.Screens;

/// <summary>
/// The ending's certificate. Only its two announcements, which the HUD, the clock and the overlay
/// follow, are here so far.
/// </summary>
public partial class CertificateView
{
    /// <summary>The certificate has opened.</summary>
    public static readonly MsgType MsgOutput_OnCertificateShow = MsgType.Declare("CertificateView::OnCertificateShow").Force().Immediate();

    /// <summary>The certificate has closed.</summary>
    public static readonly MsgType MsgOutput_OnCertificateHide = MsgType.Declare("CertificateView::OnCertificateHide").Force().Immediate();
}
