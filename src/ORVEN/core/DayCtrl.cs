using ORVEN.Audio;
using ORVEN.Messaging;
using ORVEN.World;
using Stage;
using Stage.Routines;

namespace ORVEN.Core;

/// <summary>
/// The working day's controller. Until the day itself is built, this part holds the messages other
/// code already listens to and the counted pause: the screens that hold the day paused, by their
/// objects. Only while a day routine runs does the first pausing screen pause the World layer and
/// the day, and the last one to resume undo it.
///
/// Hooks: at creation it takes its messenger and links itself to the game root.
/// </summary>
public sealed partial class DayCtrl : SceneComponent
{
    /// <summary>At the start of the day intro.</summary>
    public static readonly MsgType MsgOutput_OnDayStart = MsgType.Declare("DayCtrl::OnDayStart").Force();

    /// <summary>The first step of the day's outro; delivered at once, so the night's level-ups land in the day.</summary>
    public static readonly MsgType MsgOutput_OnDayPreEnd = MsgType.Declare("DayCtrl::OnDayPreEnd").Force().Immediate();

    /// <summary>The last step of the outro, with the day's statistics.</summary>
    public static readonly MsgType<DayStats> MsgOutput_OnDayEnd = MsgType.Declare<DayStats>("DayCtrl::OnDayEnd").Force();

    /// <summary>When the day becomes paused.</summary>
    public static readonly MsgType MsgOutput_OnTimePause = MsgType.Declare("DayCtrl::OnTimePause");

    /// <summary>When the day resumes.</summary>
    public static readonly MsgType MsgOutput_OnTimeResume = MsgType.Declare("DayCtrl::OnTimeResume");

    /// <summary>Instance ids of the objects holding the day paused.</summary>
    private readonly HashSet<int> m_PauseObjects = new();

    /// <summary>The running day; the pause acts on it only while it runs.</summary>
    internal Routine m_DayRoutine;

    private Messenger m_Messenger;

    /// <summary>How many objects hold the day paused.</summary>
    internal int PauseCount => m_PauseObjects.Count;

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        GameCtrl.Link(this);
    }

    /// <summary>Counts the component's object among those holding the day; the same object counts once.</summary>
    public void PauseWorld(SceneComponent inPausingObject)
    {
        if (!m_PauseObjects.Add(inPausingObject.SceneObject.InstanceId))
            return;
        if (m_PauseObjects.Count != 1 || !m_DayRoutine.IsRunning)
            return;
        PauseGroup.PauseLayer(ObjectLayer.World);
        m_DayRoutine.Pause();
        m_Messenger.Broadcast(MsgOutput_OnTimePause);
        SetGameState(AudioResource.PARAMS.GAME_STATE.VALUE.PAUSED);
    }

    /// <summary>Takes the component's object out of the count; the last one out resumes the day.</summary>
    public void ResumeWorld(SceneComponent inPausingObject)
    {
        if (!m_PauseObjects.Remove(inPausingObject.SceneObject.InstanceId))
            return;
        if (m_PauseObjects.Count != 0 || !m_DayRoutine.IsRunning)
            return;
        PauseGroup.ResumeLayer(ObjectLayer.World);
        m_DayRoutine.Resume();
        m_Messenger.Broadcast(MsgOutput_OnTimeResume);
        SetGameState(AudioResource.PARAMS.GAME_STATE.VALUE.RUNNING);
    }

    private static void SetGameState(AudioResource.PARAMS.GAME_STATE.VALUE inState)
    {
        // No parameter set while the application quits without an audio manager.
        if (AudioEngine.Params is { } parameters)
            parameters.SetState(AudioResource.PARAMS.GAME_STATE.GROUP, inState);
    }
}
