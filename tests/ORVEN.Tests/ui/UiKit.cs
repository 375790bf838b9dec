using System.Collections;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Tests.Core;
using ORVEN.UI;
using Stage;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.Tests.UI;

/// <summary>
/// An engine for the screens: the bus, the audio engine on the game's compiled master bank, an
/// event system taking the scripted pointer, and a game root. The game's own curtain, box and a
/// working day with a stand-in day routine are built on demand.
/// </summary>
internal sealed class UiKit : IDisposable
{
    public readonly EngineSession Session;

    public UiKit()
    {
        Session = EngineKit.WithBusAndAudio();
        GameInput.AddEventSystem(new SceneObject("EventSystem"));
        new SceneObject("GameCtrl").Add<GameCtrl>();
    }

    /// <summary>The game's message box, hidden once its animator is ready.</summary>
    public GenericPopupView Box()
    {
        GenericPopupView box = MessageBox.Build(new SceneObject("GenericPopupView", null, inRectTransform: true));
        Session.StepUntil(() => !box.SceneObject.ActiveSelf, 10, "the box's first hide");
        return box;
    }

    /// <summary>The game's loading curtain, closed.</summary>
    public LoadingView Curtain()
    {
        LoadingView curtain = LoadingCurtain.Build(new SceneObject("LoadingView", null, inRectTransform: true));
        Session.Step();
        LoadingView.ForceClose();
        Session.Step();
        return curtain;
    }

    /// <summary>A working day whose day routine counts its frames in <see cref="DayFrames"/>.</summary>
    public DayCtrl Day()
    {
        DayCtrl day = new SceneObject("DayCtrl").Add<DayCtrl>();
        day.m_DayRoutine = day.StartRoutine(CountDay());
        return day;
    }

    /// <summary>Frames the day routine has run.</summary>
    public int DayFrames { get; private set; }

    private IEnumerator CountDay()
    {
        while (true)
        {
            DayFrames++;
            yield return null;
        }
    }

    /// <summary>The frames in which messages of the type reached a listener.</summary>
    public List<int> Hear(MsgType inType) => EngineKit.Hear(inType);

    /// <summary>Starts the steps as a hostless routine, in a frame's routine step as callers do.</summary>
    public Routine Start(IEnumerator inSteps) => Routine.Start(Caller(inSteps));

    private static IEnumerator Caller(IEnumerator inSteps)
    {
        yield return null;
        yield return inSteps;
    }

    /// <summary>Events now playing or loading on the UI bus, by id.</summary>
    public static List<int> UiSounds() =>
        AudioMgr.Get().MasterBank.GetBus(AudioResource.BUSES.UI)!.Events.Select(e => e.GetEvent()!.ID).ToList();

    /// <summary>The world bus's volume as last mixed.</summary>
    public static float WorldVolume => AudioMgr.Get().MasterBank.GetBus(AudioResource.BUSES.WORLD)!.LastKnownSettings.Volume;

    public static float LoadingFade => AudioEngine.Params.GetRealtime(AudioResource.PARAMS.LOADING_FADE);

    public static int FullScreenPopup => AudioEngine.Params.GetState(AudioResource.PARAMS.FULLSCREEN_POPUP.GROUP);

    public void Dispose() => Session.Dispose();
}
