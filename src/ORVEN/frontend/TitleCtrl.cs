using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Messaging;
using Stage;
using Stage.Routines;
using System.Collections;
using System.Numerics;
using ORVEN.Core.State;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage.Animation;
using Stage.Physics;
using Stage.Rendering;

namespace ORVEN.Frontend;

/// <summary>
/// The controller of the title scene: it shows and hides the title's objects together, plays the
/// title ambience while they show, and stands the saved player and partner on the podium beside
/// the menu, behind the menu's two anchors whatever the screen's shape.
///
/// Hooks: at creation it takes its messenger and registers its handlers (the office world loading
/// hides the title, its unloading and the end of the start-up show it); when it starts it links
/// itself to the game root, waits a frame and hides the title, unless the title was shown in the
/// meantime: the end of the start-up can come first, and the title must not vanish under the menu.
/// </summary>
public sealed partial class TitleCtrl : SceneComponent
{
    // Scene data.
    internal List<Transform?> m_TitleObjects = new();
    internal GameCreationWorldView? m_GameCreationWorld;
    internal Animator? m_BackgroundAnimator;
    internal IntroCtrl? m_Intro;
    internal Transform? m_PlayerAvatarGroup;
    internal List<Transform?> m_PlayerAvatarObjects = new();
    internal AvatarAnimator? m_PlayerAvatar;
    internal Transform? m_PlayerShadow;
    internal Transform? m_PartnerAvatarGroup;
    internal List<Transform?> m_PartnerAvatarObjects = new();
    internal AvatarAnimator? m_PartnerAvatar;
    internal Transform? m_PartnerShadow;

    /// <summary>How long the podium waits for the player's rig before it stays empty.</summary>
    public const float PODIUM_WAIT_SECONDS = 5f;

    private Messenger m_Messenger;
    private AudioHandle m_Ambience;
    private Routine m_PopulateRoutine;
    private bool m_ActivatedBeforeStart;
    private bool m_Started;

    /// <summary>The intro controller of the title scene.</summary>
    public IntroCtrl? Intro => m_Intro;

    /// <summary>The world-side half of the new-game wizard.</summary>
    public GameCreationWorldView? CreateView => m_GameCreationWorld;

    public Animator? BackgroundAnimator => m_BackgroundAnimator;

    /// <summary>The title ambience while the title shows; the null handle otherwise.</summary>
    public AudioHandle Ambience => m_Ambience;

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(WorldCtrl.MsgInput_LoadingWorld, Deactivate);
        m_Messenger.Register(WorldCtrl.MsgInput_UnloadWorld, Activate);
        m_Messenger.Register(Preloader.MsgOutput_PreloadFinished, Activate);
    }

    protected override void OnFirstFrame() => this.StartRoutine(Start());

    private IEnumerator Start()
    {
        GameCtrl.Link(this);
        yield return null;
        m_Started = true;
        if (!m_ActivatedBeforeStart)
            Deactivate();
    }

    /// <summary>Shows every title object and starts the ambience again.</summary>
    public void Activate()
    {
        if (!m_Started)
            m_ActivatedBeforeStart = true;
        foreach (Transform? entry in m_TitleObjects)
            if (entry != null)
                entry.SceneObject.SetActive(true);
        StopAmbience();
        m_Ambience = AudioEngine.PostEvent(AudioResource.EVENTS.GAME_AMBIENCE_TITLE);
    }

    /// <summary>Hides every title object and stops the ambience at once.</summary>
    public void Deactivate()
    {
        foreach (Transform? entry in m_TitleObjects)
            if (entry != null)
                entry.SceneObject.SetActive(false);
        StopAmbience();
    }

    // ---- the podium ----

    /// <summary>Empties the podium and the intro's places.</summary>
    public void ClearAvatars()
    {
        m_PopulateRoutine.Stop();
        SetActive(m_PlayerAvatarObjects, false);
        SetActive(m_PartnerAvatarObjects, false);
        m_Intro?.ClearPlayerActors();
        m_Intro?.ClearCrowd();
    }

    /// <summary>Stands the save's player and partner at the two screen anchors.</summary>
    public void SetAvatarsInProgress(SaveState inSave, RectTransform inPlayerMount, RectTransform inPartnerMount)
    {
        m_Intro?.ClearPlayerActors();
        m_Intro?.ClearCrowd();
        this.ReplaceRoutine(ref m_PopulateRoutine, PopulateAvatars(inSave, inPlayerMount, inPartnerMount));
    }

    /// <summary>A save at the intro: its characters stand where the intro will find them, not on the podium.</summary>
    public void SetAvatarsAtIntro(SaveState inSave)
    {
        ClearAvatars();
        m_Intro?.PreparePlayerActors(inSave, false);
    }

    private IEnumerator PopulateAvatars(SaveState inSave, RectTransform inPlayerMount, RectTransform inPartnerMount)
    {
        SetActive(m_PlayerAvatarObjects, true);
        SetActive(m_PartnerAvatarObjects, true);
        PlaceOn(m_PlayerAvatarGroup, inPlayerMount);
        PlaceOn(m_PartnerAvatarGroup, inPartnerMount);

        // Bounded: a rig that never becomes ready leaves the podium empty instead of waiting for ever.
        float waited = 0f;
        while (m_PlayerAvatar == null || !m_PlayerAvatar.IsInitialized)
        {
            if (waited >= PODIUM_WAIT_SECONDS)
            {
                Log.Warning("[TitleCtrl] The podium's player rig was not ready after " + PODIUM_WAIT_SECONDS + " s; the podium stays empty.", this);
                SetActive(m_PlayerAvatarObjects, false);
                SetActive(m_PartnerAvatarObjects, false);
                yield break;
            }
            yield return null;
            waited += Routine.DeltaTime;
        }

        AvatarMgr? avatars = DataCtrl.Avatars;
        FirmState firm = inSave.Firm;
        if (avatars != null && firm.PlayerAvatar is { } player)
        {
            avatars.CopyTo(player, m_PlayerAvatar);
            m_PlayerAvatar.Refresh();
        }
        ScaleShadow(m_PlayerShadow, firm.PlayerAvatar);

        // A save without partner shows the player alone.
        if (avatars != null && m_PartnerAvatar != null && firm.GetPartnerAvatarWithCorrectOutfit() is { } partner)
        {
            avatars.CopyTo(partner, m_PartnerAvatar!);
            m_PartnerAvatar.Refresh();
            ScaleShadow(m_PartnerShadow, firm.PartnerAvatar);
        }
        else
            SetActive(m_PartnerAvatarObjects, false);
    }

    // Only X and Y move: the group keeps its depth, and stands where its plane meets the anchor's ray.
    private void PlaceOn(Transform? inGroup, RectTransform inMount)
    {
        if (inGroup == null)
            return;
        Vector3 world = ScreenToWorld(ScreenPoint(inMount), inGroup.Position.Z);
        inGroup.Position = inGroup.Position with { X = world.X, Y = world.Y };
    }

    private static void ScaleShadow(Transform? inShadow, AvatarData? inLook)
    {
        if (inShadow != null)
            inShadow.LocalScale = Vector3.One * (inLook is { Wheelchair: true } ? GameCreationWorldView.WHEELCHAIR_SHADOW_SCALE : 1f);
    }

    /// <summary>
    /// The world point behind an interface element: its screen point (an interface rect's centre,
    /// else its position through the interface camera), met by the world camera's ray on the
    /// plane of constant depth through the element.
    /// </summary>
    public Vector3 UIPositionToWorld(Transform inTransform) => ScreenToWorld(ScreenPoint(inTransform), inTransform.Position.Z);

    private static Vector3 ScreenPoint(Transform inTransform)
    {
        if (inTransform is RectTransform rect)
        {
            Vector2 centre = rect.WorldRect.center;
            return new Vector3(centre.X, centre.Y, 0f);
        }
        Camera? ui = GameCtrl.Camera?.UICamera;
        return ui == null ? inTransform.Position : ui.WorldToScreenPoint(inTransform.Position);
    }

    private static Vector3 ScreenToWorld(Vector3 inScreen, float inDepth)
    {
        Camera? world = GameCtrl.Camera?.WorldCamera;
        if (world == null)
            return new Vector3(inScreen.X, inScreen.Y, inDepth);
        Ray ray = world.ScreenPointToRay(inScreen);
        if (MathF.Abs(ray.Direction.Z) < 1e-6f)
            return new Vector3(ray.Origin.X, ray.Origin.Y, inDepth);
        return ray.GetPoint((inDepth - ray.Origin.Z) / ray.Direction.Z);
    }

    private static void SetActive(List<Transform?> inObjects, bool inbActive)
    {
        foreach (Transform? entry in inObjects)
            if (entry != null)
                entry.SceneObject.SetActive(inbActive);
    }

    // No ambience, nothing to stop: the title also hides before any sound was posted.
    private void StopAmbience()
    {
        if (m_Ambience != AudioHandle.Null)
            m_Ambience.Stop();
        m_Ambience = AudioHandle.Null;
    }
}
