using System.Collections;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.World.Avatar;
using Stage;
using Stage.Assets;
using Stage.Rendering;
using Stage.Routines;

namespace ORVEN.UI.Screens;

/// <summary>
/// The backdrop of the certificate: the player character and the partner in front of the
/// certificate's background, shown only while the certificate shows. The background loads when the
/// ending begins, ahead of the first showing; the characters take the finished game's looks the
/// first time. Unloading the office forgets both and releases the picture.
///
/// Hooks: at creation it registers its handlers and hides the backdrop.
/// </summary>
public sealed class CertificateWorldView : SceneComponent
{
    public const string BACKGROUND = "Textures/Certificate_Background";

    private const string LOG_PREFIX = "[CertificateWorldView] ";

    // Scene data.
    internal SceneObject? m_Group;
    internal SpriteRenderer? m_Background;
    internal AvatarAnimator? m_PlayerAvatar;
    internal AvatarAnimator? m_PartnerAvatar;

    private bool m_Populated;
    private Sprite? m_BackgroundImage;
    private Routine m_BackgroundImageLoader;

    /// <summary>Whether the characters wear the finished game's looks.</summary>
    public bool Populated => m_Populated;

    /// <summary>The loaded background, none until loaded.</summary>
    public Sprite? BackgroundImage => m_BackgroundImage;

    protected override void OnCreate()
    {
        Messenger.Require(this)
            .Register(CertificateView.MsgInput_ShowCertificate, Populate)
            .Register(CertificateView.MsgOutput_OnCertificateHide, Hide)
            .Register(FlowCtrl.MsgOutput_OnWorldUnload, OnWorldUnload)
            .Register(FlowCtrl.MsgOutput_OnEndingBegin, OnPrepCertificate);
        m_Group!.SetActive(false);
    }

    private void OnPrepCertificate()
    {
        if (m_BackgroundImage is null && !m_BackgroundImageLoader.IsRunning)
            m_BackgroundImageLoader = Routine.Start(LoadBackground());
    }

    private IEnumerator LoadBackground()
    {
        ResourceRequest<Sprite> request = Resources.LoadAsync<Sprite>(BACKGROUND);
        yield return request;
        if (this == null)
            yield break;
        m_BackgroundImage = request.Asset;
        if (m_BackgroundImage is null)
            Log.Warning(LOG_PREFIX + "There is no picture at \"" + BACKGROUND + "\"; the certificate has no background.", this);
        m_Background!.Sprite = m_BackgroundImage;
    }

    private void Populate(EndingResult inResult)
    {
        if (inResult.Save is null)
            return;
        m_Group!.SetActive(true);
        if (m_Populated)
            return;
        FirmState firm = inResult.Save.Firm;
        AvatarMgr? avatars = DataCtrl.Avatars;
        if (avatars != null)
        {
            if (firm.PlayerAvatar is { } player)
                avatars!.CopyTo(player, m_PlayerAvatar!);
            if (firm.GetPartnerAvatarWithCorrectOutfit() is { } partner)
                avatars!.CopyTo(partner, m_PartnerAvatar!);
        }
        m_PlayerAvatar!.Refresh();
        m_PartnerAvatar!.Refresh();
        m_Populated = true;
    }

    private void Hide() => m_Group!.SetActive(false);

    private void OnWorldUnload()
    {
        m_Populated = false;
        m_Group!.SetActive(false);
        m_Background!.Sprite = null;
        m_BackgroundImageLoader.Stop();
        if (m_BackgroundImage is not null)
        {
            Resources.Unload(m_BackgroundImage);
            Resources.Unload(m_BackgroundImage.Texture);
            m_BackgroundImage = null;
        }
    }
}
