using ORVEN.Messaging;
using Stage;
using Stage.UI;

namespace ORVEN.UI.Framework;

/// <summary>
/// A button that sends a message set in the scene: its click dispatches the bound call to its
/// target (the button's own object, everybody, or another object). Later screens' scene buttons
/// send their inputs this way. A call without a message or a target that is gone sends nothing.
///
/// Hooks: at creation it takes its object's messenger and binds the click of the button on the same object.
/// </summary>
public sealed class MessageButton : SceneComponent
{
    public MsgBoundCall OnClick;
    private Messenger m_Messenger;

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        Button? button = Get<Button>();
        if (button != null)
            button.OnClick.AddListener(Clicked);
    }

    private void Clicked()
    {
        if (OnClick && m_Messenger)
            m_Messenger.Dispatch(OnClick);
    }
}
