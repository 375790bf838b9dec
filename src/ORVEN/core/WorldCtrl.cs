using System.Collections;
using ORVEN.Audio;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Simulation.Nav;
using ORVEN.World;
using Stage;
using Stage.Routines;

namespace ORVEN.Core;

/// <summary>
/// The office world: its top-level objects (inactive whenever no game runs), its managers, the
/// loader of the game's screens and the office ambience. It brings the office up one object a
/// frame, takes it down at once, and offers the wait that ends a working day once the office has
/// emptied.
///
/// Hooks: at creation it takes its messenger; when it starts it links itself to the game root,
/// waits a frame and deactivates the world's objects.
/// </summary>
public sealed partial class WorldCtrl : SceneComponent
{
    /// <summary>The office world starts loading.</summary>
    public static readonly MsgType MsgInput_LoadingWorld = MsgType.Declare("WorldCtrl::LoadingWorld").Force().Immediate();

    /// <summary>The office world and its screens have loaded, or the world was refreshed.</summary>
    public static readonly MsgType MsgInput_RefreshWorld = MsgType.Declare("WorldCtrl::RefreshWorld").Force().Immediate();

    /// <summary>The office world unloads.</summary>
    public static readonly MsgType MsgInput_UnloadWorld = MsgType.Declare("WorldCtrl::UnloadWorld").Force().Immediate();

    // Scene data.
    internal Transform?[] m_WorldObjects = [];
    internal NavigationMgr? m_NavManager;
    internal ClientMgr? m_Clients;
    internal LawyerMgr? m_Lawyers;
    internal PlayerCtrl? m_Player;
    internal AnimalMgr? m_Animals;
    internal ViewLoader? m_GameViewLoader;

    private AudioHandle m_Ambience;
    private Messenger m_Messenger;

    public NavigationMgr? Nav => m_NavManager;

    public ClientMgr? Clients => m_Clients;

    public LawyerMgr? Lawyers => m_Lawyers;

    public PlayerCtrl? Player => m_Player;

    public AnimalMgr? Animals => m_Animals;

    /// <summary>The playing office ambience, or the null handle.</summary>
    public AudioHandle Ambience => m_Ambience;

    protected override void OnCreate() => m_Messenger = Messenger.Require(this);

    protected override void OnFirstFrame() => this.StartRoutine(Start());

    private IEnumerator Start()
    {
        GameCtrl.Link(this);
        yield return null;
        SetWorldActive(false);
    }

    /// <summary>Loads the game's screens and brings the office up, one object a frame. A wait.</summary>
    public IEnumerator Refresh()
    {
        m_Messenger.Broadcast(MsgInput_LoadingWorld);
        if (m_GameViewLoader != null && m_GameViewLoader.Load() is { } load)
            yield return load;
        yield return null;
        foreach (Transform? entry in m_WorldObjects)
        {
            if (entry != null)
                entry.SceneObject.SetActive(true);
            yield return null;
        }
        m_Messenger.Broadcast(MsgInput_RefreshWorld);

        IAudioParamSet? parameters = AudioEngine.Params;
        if (parameters != null)
            parameters.SetRealtime(AudioResource.PARAMS.PERCENT_OF_DAY_REMAINING, 1f, 0f, Curve.Linear);
        StopAmbience();
        m_Ambience = AudioEngine.PostEvent(AudioResource.EVENTS.GAME_AMBIENCE_MAIN);
    }

    /// <summary>Takes the office down at once.</summary>
    public void Unload()
    {
        StopAmbience();
        m_Messenger.Broadcast(MsgInput_UnloadWorld);
        SetWorldActive(false);
    }

    private void StopAmbience()
    {
        if (m_Ambience != AudioHandle.Null)
            m_Ambience.Stop();
        m_Ambience = AudioHandle.Null;
    }

    private void SetWorldActive(bool inbActive)
    {
        foreach (Transform? entry in m_WorldObjects)
            if (entry != null)
                entry.SceneObject.SetActive(inbActive);
    }

    /// <summary>
    /// Ends when no client is left in the office and then no lawyer is working; the lawyers are
    /// asked only once the clients are gone. A world without one of the managers has none of them.
    /// </summary>
    public IEnumerator WaitForRemainingWork()
    {
        if (m_Clients != null)
            yield return m_Clients.WaitForNoClients();
        if (m_Lawyers != null)
            yield return m_Lawyers.WaitForNoWorkingLawyers();
    }
}
