using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Messaging;
using Stage;
using Stage.Routines;
using System.Collections;

namespace ORVEN.Frontend;

/// <summary>
/// The controller of the title scene: it shows and hides the title's objects together and plays the
/// title ambience while they show. Until the title screen is built it has no podium and its intro
/// places no actors.
///
/// Hooks: at creation it takes its messenger and registers its handlers (the office world loading
/// hides the title, its unloading and the end of the start-up show it); when it starts it links
/// itself to the game root, waits a frame and hides the title.
/// </summary>
public sealed partial class TitleCtrl : SceneComponent
{
    // Scene data.
    internal List<Transform?> m_TitleObjects = new();
    internal IntroCtrl? m_Intro;

    private Messenger m_Messenger;
    private AudioHandle m_Ambience;

    /// <summary>The intro controller of the title scene.</summary>
    public IntroCtrl? Intro => m_Intro;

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
        Deactivate();
    }

    /// <summary>Shows every title object and starts the ambience again.</summary>
    public void Activate()
    {
        foreach (Transform? entry in m_TitleObjects)
            if (entry != null)
                entry!.SceneObject.SetActive(true);
        StopAmbience();
        m_Ambience = AudioEngine.PostEvent(AudioResource.EVENTS.GAME_AMBIENCE_TITLE);
    }

    /// <summary>Hides every title object and stops the ambience at once.</summary>
    public void Deactivate()
    {
        foreach (Transform? entry in m_TitleObjects)
            if (entry != null)
                entry!.SceneObject.SetActive(false);
        StopAmbience();
    }

    // No ambience, nothing to stop: the title also hides before any sound was posted.
    private void StopAmbience()
    {
        if (m_Ambience != AudioHandle.Null)
            m_Ambience.Stop();
        m_Ambience = AudioHandle.Null;
    }
}
