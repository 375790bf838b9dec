using System.Collections;
using ORVEN.Core;
using ORVEN.Messaging;
using Stage;
using Stage.UI;
using Stage.Util;

namespace ORVEN.Online;

/// <summary>
/// Shown when reporting the finished game failed. The player retries, which stages the day's and
/// the end-of-game statistics again and reports the same score, or goes on without the report.
/// </summary>
public sealed class DisconnectUploadView : DisconnectView
{
    public static readonly MsgType<float> MsgInput_Open = MsgType.Declare<float>("DisconnectUploadView::Open").Force();

    public static readonly MsgType MsgOutput_Close = MsgType.Declare("DisconnectUploadView::Close").Force();

    // Scene data.
    internal Button? m_ContinueButton;

    // Shown in place of the connection-failed line once the service has forgotten the session:
    // no retry can succeed then, and the player is told so.
    internal SceneObject? m_SessionLostMessage;

    private float m_Score;

    /// <summary>Opens the screen for the score; the returned wait ends when it has closed.</summary>
    public static IEnumerator Show(float inScore)
    {
        Messenger root = Messenger.Root;
        root.Broadcast(MsgInput_Open, inScore);
        return root.WaitFor(MsgOutput_Close);
    }

    /// <summary>The score the screen reports.</summary>
    public float Score => m_Score;

    protected override MsgType ClosedMessage => MsgOutput_Close;

    protected override void RegisterHandlers(Messenger inMessenger)
    {
        inMessenger.Register<float>(MsgInput_Open, ShowMe);
        m_ContinueButton!.OnClick.AddListener(OnClickContinue);
    }

    private void ShowMe(float inScore)
    {
        m_Score = inScore;
        Show(false);
    }

    protected override IEnumerator Retry(Ref<bool> ioSucceeded)
    {
        DataCtrl.Save!.LogStats(GameStats.Categories.Daily | GameStats.Categories.EndOfGame);
        var completed = new Ref<bool>(false);
        yield return WebCtrl.Instance!.RetryCompleteData(m_Score, completed);
        ioSucceeded.Value = completed.Value;
    }

    private void OnClickContinue() => Hide(false);

    protected override SceneObject FailedLine
    {
        get
        {
            WebCtrl? web = WebCtrl.Instance;
            return web != null && web.SessionLost && m_SessionLostMessage != null ? m_SessionLostMessage! : base.FailedLine;
        }
    }

    protected override void HideFailedLine()
    {
        base.HideFailedLine();
        if (m_SessionLostMessage != null)
            m_SessionLostMessage.SetActive(false);
    }
}
