using System.Collections;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Online;
using Stage.UI;
using Stage.Util;

namespace ORVEN.Frontend;

/// <summary>
/// Opened by the voice-over controller when voice samples failed to load. A full-screen modal (the
/// World layer, the working day and the UI layer held, each layer only when nothing else held it)
/// that offers a retry of the failed loads or going on without voice-over for the rest of the run.
/// The disable hook is the framework's, which lets go of all three, the day's counted pause too.
/// </summary>
public sealed class DisconnectVOView : DisconnectView
{
    public static readonly MsgType MsgInput_Open = MsgType.Declare("DisconnectVOView::Open").Force().RequireListener();

    public static readonly MsgType MsgOutput_Close = MsgType.Declare("DisconnectVOView::Close").Force();

    // Scene data.
    internal Button? m_ContinueWithoutVOButton;

    /// <summary>Opens the dialog; returns at once.</summary>
    public static void Show() => Messenger.Root.Broadcast(MsgInput_Open);

    protected override MsgType ClosedMessage => MsgOutput_Close;

    protected override void RegisterHandlers(Messenger inMessenger)
    {
        inMessenger.Register(MsgInput_Open, () => Show(false));
        m_ContinueWithoutVOButton!.OnClick.AddListener(OnClickContinueWithoutVO);
    }

    protected override void HoldGame() => PauseFullScreen();

    protected override void ReleaseGame() => ResumeFullScreen();

    protected override IEnumerator Retry(Ref<bool> ioSucceeded)
    {
        AudioEngine.Dynamic.RetryFailedSamples();
        if (AudioEngine.WaitToFinishLoading(true) is { } loading)
            yield return loading;
        ioSucceeded.Value = !AudioEngine.Dynamic.DynamicSamplesFailed();
    }

    protected override void OnRetrySucceeded()
    {
        VoiceoverCtrl? voiceover = GameCtrl.Voiceover;
        if (voiceover != null)
            voiceover.ClearErrors();
    }

    private void OnClickContinueWithoutVO()
    {
        VoiceoverCtrl? voiceover = GameCtrl.Voiceover;
        if (voiceover != null)
            voiceover.ForceDisabled();
        Hide(false);
    }
}
