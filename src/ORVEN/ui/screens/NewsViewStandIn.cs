using System.Collections;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.World;
using Stage;
using Stage.Routines;

namespace ORVEN.UI.Screens;

/// <summary>
/// Takes the newspaper's place until it is built, with the player who reads it: once opened it
/// shows, the player reads and presses close, and the paper's closing sequence runs as the
/// newspaper's does: "FlowCtrl::OnNextDay" and the camera at the desk at once, then
/// "NewsView::StartClose" and the music fading out, the camera back to the office view, and
/// "NewsView::Closed" four seconds after the close. A second open while it shows changes nothing.
///
/// Hooks: at creation it takes its messenger and registers its handlers; the office unloading ends
/// whatever it was doing.
/// </summary>
public sealed class NewsViewStandIn : SceneComponent
{
    /// <summary>The paper opens for a second before the overlay and the office behind it change, and collects its garbage after 0.8 more.</summary>
    public const float OPENING = 1.8f;

    /// <summary>What the player takes to read the edition before pressing close.</summary>
    public const float READ_TIME = 3f;

    // The closing sequence: the camera's first wait and move to the office view, and the rest of the
    // sequence after the move started.
    public const float CLOSE_WAIT = 1.5f;
    public const float CAMERA_MOVE = 2f;
    public const float CLOSE_REST = 2.5f;

    private const float MUSIC_FADE = 1f;

    private Messenger m_Messenger;
    private Routine m_ShowHideRoutine;

    /// <summary>Whether the paper counts as shown.</summary>
    public bool IsShowing { get; private set; }

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(NewsView.MsgInput_Open, TryOpen);
        m_Messenger.Register(WorldCtrl.MsgInput_UnloadWorld, OnWorldUnload);
    }

    // The player has left the office: the paper's sequence ends where it stands.
    private void OnWorldUnload()
    {
        m_ShowHideRoutine.Stop();
        IsShowing = false;
    }

    private void TryOpen()
    {
        if (IsShowing)
            return;
        IsShowing = true;
        this.ReplaceRoutine(ref m_ShowHideRoutine, Read());
    }

    private IEnumerator Read()
    {
        yield return Routine.WaitSeconds(OPENING + READ_TIME);
        IsShowing = false;
        m_Messenger.Broadcast(FlowCtrl.MsgOutput_OnNextDay);
        CameraCtrl? camera = GameCtrl.Camera;
        if (camera != null)
            camera!.TransitionTo("atDesk", 0f, Curve.Smooth);

        m_Messenger.Broadcast(NewsView.MsgOutput_StartClose);
        MusicCtrl? music = GameCtrl.Music;
        if (music != null)
            music!.Play(MusicCtrl.Song.None, MUSIC_FADE);
        yield return Routine.WaitSeconds(CLOSE_WAIT);
        if (camera != null)
            camera!.TransitionTo("officeView", CAMERA_MOVE, Curve.CubeInOut);
        yield return Routine.WaitSeconds(CLOSE_REST);
        m_Messenger.Broadcast(NewsView.MsgOutput_Closed);
    }
}
