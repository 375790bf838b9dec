using System.Collections;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Text;
using Stage;
using Stage.UI;
using Stage.Util;

namespace ORVEN.Online;

/// <summary>
/// Shown when fetching the saved game failed while continuing a game. The player retries the remote
/// load (a success answers <see cref="Result.Continue"/>), goes on with the copy on the device when
/// there is one (its age is shown), or logs out. The answer goes into the caller's cell.
/// </summary>
public sealed class DisconnectLoadView : DisconnectView
{
    public enum Result
    {
        Unresolved = 0,
        Continue = 1,
        LogOut = 2,

        /// <summary>Never answered by the screen: its caller's own answer for a save that cannot be played.</summary>
        SaveInvalid = 3,
    }

    public static readonly MsgType<Ref<Result>> MsgInput_Open = MsgType.Declare<Ref<Result>>("DisconnectLoadView::Open").Force();

    public static readonly MsgType MsgOutput_Close = MsgType.Declare("DisconnectLoadView::Close").Force();

    // Scene data.
    internal Button? m_LocalSaveButton;
    internal SceneObject? m_LocalSaveGroup;
    internal LocalizedText? m_LocalSaveAgeText;
    internal Button? m_LogOutButton;

    private Ref<Result>? m_ResultPtr;

    /// <summary>Opens the screen; the cell is set to Unresolved now and holds the answer when the returned wait ends.</summary>
    public static IEnumerator Show(Ref<Result> ioRequest)
    {
        ArgumentNullException.ThrowIfNull(ioRequest);
        Messenger root = Messenger.Root;
        root.Broadcast(MsgInput_Open, ioRequest);
        return root.WaitFor(MsgOutput_Close);
    }

    protected override MsgType ClosedMessage => MsgOutput_Close;

    protected override bool HidesFailedLineOnShow => false;

    protected override void RegisterHandlers(Messenger inMessenger)
    {
        inMessenger.Register<Ref<Result>>(MsgInput_Open, ShowRequest);
        m_LocalSaveButton!.OnClick.AddListener(OnClickLocalSave);
        m_LogOutButton!.OnClick.AddListener(OnClickLogOut);
    }

    private void ShowRequest(Ref<Result> ioRequest)
    {
        m_ResultPtr = ioRequest;
        ioRequest.Value = Result.Unresolved;
        SaveCtrl save = DataCtrl.Save!;
        bool local = save.LastKnownSave is not null;
        m_LocalSaveGroup!.SetActive(local);
        if (local)
            save.DisplayAge(m_LocalSaveAgeText!);
        HideFailedLine();
        Show(false);
    }

    protected override IEnumerator Retry(Ref<bool> ioSucceeded)
    {
        SaveCtrl save = DataCtrl.Save!;
        yield return save.LoadDataRemoteOnly();
        ioSucceeded.Value = !save.HasError;
    }

    protected override void OnRetrySucceeded() => Answer(Result.Continue);

    private void OnClickLocalSave()
    {
        Answer(Result.Continue);
        Hide(false);
    }

    private void OnClickLogOut()
    {
        Answer(Result.LogOut);
        Hide(false);
    }

    private void Answer(Result inResult)
    {
        if (m_ResultPtr is not null)
            m_ResultPtr.Value = inResult;
    }
}
