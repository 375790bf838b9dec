using System.Collections;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using Stage;
using Stage.Routines;

namespace ORVEN.Frontend;

/// <summary>
/// The voice-over controller of the game scene. Until the voice-over is built it loads no samples,
/// so no line is ever loaded: playing plays nothing, stopping stops nothing and waiting for a line
/// waits the fallback silence. It is available while the user's language has voice-over and the
/// player has not given it up. It already counts the screens that hold its failure dialog back.
///
/// Hooks: when it starts (before its first frame) it links itself to the game root and registers
/// its handlers.
/// </summary>
public sealed partial class VoiceoverCtrl : SceneComponent
{
    /// <summary>Kinds of voice lines; screens stop lines by mask.</summary>
    [Flags]
    public enum VOType
    {
        Client = 1,
        Partner = 2,
        Amendment = 4,
        All = 7,
    }

    /// <summary>Voice-over was switched off for the rest of the run.</summary>
    public static readonly MsgType MsgOutput_VODisabled = MsgType.Declare("VoiceoverCtrl::VODisabled").Force();

    /// <summary>One more reason to hold the failure dialog back.</summary>
    public static readonly MsgType MsgInput_ForbidDisconnectDialog =
        MsgType.Declare("VoiceoverCtrl::ForbidDisconnectDialog").Force().RequireListener();

    /// <summary>One reason fewer.</summary>
    public static readonly MsgType MsgInput_AllowDisconnectDialog =
        MsgType.Declare("VoiceoverCtrl::AllowDisconnectDialog").Force().RequireListener();

    private bool m_VOForceDisabled;
    private int m_ForbidDialog;
    private Messenger m_Messenger;

    /// <summary>How many forbids now hold the failure dialog back.</summary>
    internal int ForbidCount => m_ForbidDialog;

    protected override void OnFirstFrame()
    {
        GameCtrl.Link(this);
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(MsgInput_ForbidDisconnectDialog, OnForbidDialog);
        m_Messenger.Register(MsgInput_AllowDisconnectDialog, OnAllowDialog);
    }

    /// <summary>A screen that must not be interrupted by the failure dialog holds it back while shown.</summary>
    public static void ForbidDisconnectPopup() => Messenger.Root.Broadcast(MsgInput_ForbidDisconnectDialog);

    /// <summary>Releases one hold of <see cref="ForbidDisconnectPopup"/>.</summary>
    public static void AllowDisconnectPopup() => Messenger.Root.Broadcast(MsgInput_AllowDisconnectDialog);

    private void OnForbidDialog() => m_ForbidDialog++;

    // An allow without a matching forbid leaves the count at 0.
    private void OnAllowDialog()
    {
        if (m_ForbidDialog > 0)
            m_ForbidDialog--;
    }

    /// <summary>Voice lines play only in English, and never again once the player gave them up.</summary>
    public bool IsAvailable
    {
        get
        {
            SettingsCtrl? settings = DataCtrl.UserSettings;
            return settings != null && settings!.GetVOEnabled() && !m_VOForceDisabled;
        }
    }

    /// <summary>Loads the case voice lines of the day's clients; nothing yet.</summary>
    public void LoadClientVO(List<ClientState> inClients) { }

    /// <summary>A client's case; no line is loaded, so nothing plays.</summary>
    public void PlayClientVO(ClientState inClient) { }

    /// <summary>A partner line by its key; no line is loaded, so nothing plays.</summary>
    public void PlayPartnerVO(string inKey) { }

    /// <summary>An amendment's reading; no line is loaded, so nothing plays.</summary>
    public void PlayAmendmentVO(AmendmentData inAmendment) { }

    /// <summary>The kinds the last stop asked for (none before one); no line ever plays yet to be stopped.</summary>
    internal VOType LastStopRequest { get; private set; }

    /// <summary>Fades out the current line when its kind is in the mask; no line ever plays yet.</summary>
    public void StopVO(VOType inTypes) => LastStopRequest = inTypes;

    /// <summary>
    /// Waits until the current line has finished and then the closing pause; with no line playing
    /// (as now, always) the fallback silence stands in for it.
    /// </summary>
    public IEnumerator WaitForVO(float inClosingPause, float inFallbackSilence) => WaitWithoutVO(inClosingPause, inFallbackSilence);

    /// <summary>The wait for a voice line when none plays: the fallback silence, then the closing pause.</summary>
    public static IEnumerator WaitWithoutVO(float inClosingPause, float inFallbackSilence)
    {
        if (inFallbackSilence > 0f)
            yield return Routine.WaitSeconds(inFallbackSilence);
        if (inClosingPause > 0f)
            yield return Routine.WaitSeconds(inClosingPause);
    }

    /// <summary>The player goes on without voice-over: final for the run.</summary>
    public void ForceDisabled()
    {
        m_VOForceDisabled = true;
        Messenger.Root.Broadcast(MsgOutput_VODisabled);
    }
}
