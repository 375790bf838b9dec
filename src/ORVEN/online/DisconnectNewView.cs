using System.Collections;
using ORVEN.Core;
using ORVEN.Messaging;
using Stage.UI;
using Stage.Util;

namespace ORVEN.Online;

/// <summary>
/// Shown when registering a new game with the service failed. The player retries the registration
/// or logs out; the screen answers nothing, its caller reads <see cref="SaveCtrl.HasError"/>.
/// </summary>
public sealed class DisconnectNewView : DisconnectView
{
    public static readonly MsgType MsgInput_Open = MsgType.Declare("DisconnectNewView::Open").Force().RequireListener();

    public static readonly MsgType MsgOutput_Close = MsgType.Declare("DisconnectNewView::Close").Force();

    // Scene data.
    internal Button? m_LogOutButton;

    /// <summary>Opens the screen; the returned wait ends when it has closed.</summary>
    public static IEnumerator Show()
    {
        Messenger root = Messenger.Root;
        root.Broadcast(MsgInput_Open);
        return root.WaitFor(MsgOutput_Close);
    }

    protected override MsgType ClosedMessage => MsgOutput_Close;

    protected override void RegisterHandlers(Messenger inMessenger)
    {
        inMessenger.Register(MsgInput_Open, ShowMe);
        m_LogOutButton!.OnClick.AddListener(OnClickLogOut);
    }

    private void ShowMe() => Show(false);

    protected override IEnumerator Retry(Ref<bool> ioSucceeded)
    {
        SaveCtrl save = DataCtrl.Save!;
        yield return save.NewDataRemoteOnly();
        ioSucceeded.Value = !save.HasError;
    }

    // The caller decides by the error, which is still set.
    private void OnClickLogOut() => Hide(false);
}
