using ORVEN.Audio;
using ORVEN.Messaging;
using ORVEN.UI.Framework;
using Stage.Animation;

namespace ORVEN.UI.Screens;

/// <summary>
/// The store between two working days: a main menu of three sub-menus (hiring, office upgrades,
/// advertising), a close and a back button. The store keeps none of its sub-menus' state; each
/// sub-menu keeps its own showing flag. Its buttons are message buttons of the scene that send
/// "StoreView::Clicked" to the store's own object, heard only while the store shows.
///
/// Hooks: at creation the base starts the initial hide (once the animator is ready); before its
/// first frame the store registers its opener and the office's unload (which closes it); the
/// click handler is registered by every show and removed by every hide after the first.
/// </summary>
public sealed partial class StoreView : View, IUsesMsgTypes
{
    /// <summary>The store's buttons, as the scene's message buttons send them.</summary>
    public enum Button
    {
        Close = 0,
        Lawyers = 1,
        Office = 2,
        Ad = 3,
        Back = 4,
    }

    public static readonly MsgType MsgInput_Open = MsgType.Declare("StoreView::Open").Force().RequireListener();

    /// <summary>The player has closed the store; the next working day may begin.</summary>
    public static readonly MsgType MsgOutput_Closed = MsgType.Declare("StoreView::Closed").Force().RequireListener();

    /// <summary>The store has opened (at the end of every show); the HUD shows with it.</summary>
    public static readonly MsgType MsgOutput_OnOpened = MsgType.Declare("StoreView::OnOpened").Force().Immediate();

    /// <summary>One of the three sub-menus was shown.</summary>
    public static readonly MsgType MsgOutput_OnOpenedSubmenu = MsgType.Declare("StoreView::OnOpenedSubmenu").Force().Immediate();

    /// <summary>The store has hidden (at the end of every hide but the first).</summary>
    public static readonly MsgType MsgOutput_OnClosed = MsgType.Declare("StoreView::OnClosed").Force().Immediate();

    /// <summary>A button of the store was pressed; dropped while the store's object is inactive.</summary>
    public static readonly MsgType<Button> MsgInput_Clicked = MsgType.Declare<Button>("StoreView::Clicked").Discard()
        .Editor("UI/Store/Button Clicked", null, EditorFlags.LocalInput);

    public static readonly int ANIM_PANEL_TYPE = Animator.StringToHash("PanelType");

    /// <summary>How far the first hide advances the animator, so the panel rests closed at once.</summary>
    public const float CLOSED_POSE_SECONDS = 1f;

    private static MsgType[]? s_MsgTypes;

    // Scene data.
    internal Animator? m_Animator;
    internal LawyerHireView? m_HireView;
    internal UpgradeView? m_UpgradeView;
    internal AdvertiseView? m_AdvertiseView;

    private Messenger m_Messenger;

    /// <summary>Opens the store; the caller waits for <see cref="MsgOutput_Closed"/> itself.</summary>
    public static void Open() => Messenger.Root.Broadcast(MsgInput_Open);

    public LawyerHireView? HireView => m_HireView;

    public UpgradeView? UpgradeView => m_UpgradeView;

    public AdvertiseView? AdvertiseView => m_AdvertiseView;

    public MsgType[] GetMsgTypes()
    {
        if (s_MsgTypes is null)
            MsgUtil.MakeArray(ref s_MsgTypes, MsgInput_Clicked);
        return s_MsgTypes!;
    }

    protected override bool IsInitialized() => m_Animator != null && m_Animator.IsInitialized;

    protected override void OnFirstFrame()
    {
        Node().Register(MsgInput_Open, TryOpen)
            .Register(Core.WorldCtrl.MsgInput_UnloadWorld, OnWorldUnload);
    }

    // A game left while the store is open (quit to the title) closes it without letting a day begin.
    private void OnWorldUnload() => Hide(false);

    private void TryOpen() => Show(false);

    protected override void OnShow(DisplayContext inContext)
    {
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_OPEN);
        Animator animator = m_Animator!;
        animator.Enabled = true;
        animator.SetBool(ANIM_ON, true);
        animator.SetInteger(ANIM_PANEL_TYPE, 0);
        if (m_HireView != null)
            m_HireView.ResetScrollList();
        if (m_UpgradeView != null)
            m_UpgradeView.ResetSelection();
        if (m_AdvertiseView != null)
            m_AdvertiseView.ResetSelection();
        // Disabled while shown, the store kept its handler: it is not registered twice.
        Node().Deregister<Button>(MsgInput_Clicked, HandleButton).Register<Button>(MsgInput_Clicked, HandleButton);
        Node().Broadcast(MsgOutput_OnOpened);
    }

    protected override void OnHide(DisplayContext inContext)
    {
        Animator animator = m_Animator!;
        if (inContext == DisplayContext.Initialize)
        {
            animator.SetBool(ANIM_ON, false);
            animator.SetInteger(ANIM_PANEL_TYPE, 0);
            animator.Update(CLOSED_POSE_SECONDS);
            return;
        }
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_CLOSE);
        animator.SetBool(ANIM_ON, false);
        animator.SetInteger(ANIM_PANEL_TYPE, 0);
        HideSubmenu(m_HireView);
        HideSubmenu(m_AdvertiseView);
        HideSubmenu(m_UpgradeView);
        Node().Deregister<Button>(MsgInput_Clicked, HandleButton);
        Node().Broadcast(MsgOutput_OnClosed);
    }

    // A show may come before the first frame (an open broadcast to a store made this frame).
    private Messenger Node() => m_Messenger ? m_Messenger : m_Messenger = Messenger.Require(this);

    private void HandleButton(Button inButton)
    {
        switch (inButton)
        {
            case Button.Close:
                Node().Broadcast(MsgOutput_Closed);
                Hide(false);
                break;
            case Button.Lawyers:
                ShowSubmenu(m_HireView);
                break;
            case Button.Office:
                ShowSubmenu(m_UpgradeView);
                break;
            case Button.Ad:
                ShowSubmenu(m_AdvertiseView);
                break;
            case Button.Back:
                if (m_UpgradeView != null && m_UpgradeView.CancelSelection())
                    break;
                HideSubmenu(m_HireView);
                HideSubmenu(m_UpgradeView);
                HideSubmenu(m_AdvertiseView);
                break;
        }
    }

    private void ShowSubmenu(View? inView)
    {
        if (inView == null)
            return;
        inView.Show(false);
        Node().Broadcast(MsgOutput_OnOpenedSubmenu);
    }

    private static void HideSubmenu(View? inView)
    {
        if (inView != null)
            inView.Hide(false);
    }
}
