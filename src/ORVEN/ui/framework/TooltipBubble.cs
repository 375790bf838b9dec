using ORVEN.Audio;
using ORVEN.Messaging;
using Stage.Animation;
using Stage.UI;

namespace ORVEN.UI.Framework;

/// <summary>
/// A small bubble that points at a part of the screen and tells the player something. Its animator's
/// integer "On" picks one of two opening animations (2 horizontal, 1 otherwise) and 0 closes it;
/// hiding deactivates nothing. Any of its advance buttons dismisses it.
///
/// Hooks: the base creation hook (the initial hide) runs first; then the buttons get their
/// listeners and the bubble registers its dismiss-all handler. The disable hook is the base one.
/// </summary>
public sealed class TooltipBubble : View
{
    /// <summary>Every shown bubble hides; delivered at once, also to bubbles whose objects are inactive.</summary>
    public static readonly MsgType MsgInput_DismissAll = MsgType.Declare("TooltipBubble::DismissAll").Force().Immediate();

    internal Animator? m_Animator;
    internal bool m_IsHorizontal;
    internal Button[] m_AdvanceButtons = [];

    /// <summary>Hides every shown tooltip bubble at once.</summary>
    public static void DismissAll() => Messenger.Root.Broadcast(MsgInput_DismissAll);

    protected override void OnCreate()
    {
        base.OnCreate();
        foreach (Button button in m_AdvanceButtons)
            button.OnClick.AddListener(OnButtonClick);
        Messenger.Require(this).Register(MsgInput_DismissAll, OnDismissAll);
    }

    protected override void OnShow(DisplayContext inContext) => m_Animator!.SetInteger(ANIM_ON, m_IsHorizontal ? 2 : 1);

    protected override void OnHide(DisplayContext inContext)
    {
        if (inContext != DisplayContext.Initialize)
            m_Animator!.SetInteger(ANIM_ON, 0);
    }

    private void OnButtonClick()
    {
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_BUTTON_CLICK);
        Hide(false);
    }

    private void OnDismissAll() => Hide(false);
}
