using ORVEN.Audio;
using ORVEN.Messaging;
using ORVEN.Tests.Core;
using Stage;
using Stage.Testing;

namespace ORVEN.Tests.World;

/// <summary>
/// The office props' surroundings: the bus and the audio engine on the game's master bank (so the
/// props' sounds are real events), a sender for the messages the props hear, and ears for what
/// they announce.
/// </summary>
internal sealed class PropKit : IDisposable
{
    public readonly EngineSession Session;
    private readonly Messenger m_Sender;

    public PropKit(EngineSession? inSession = null)
    {
        Session = inSession ?? EngineKit.WithBusAndAudio();
        m_Sender = Messenger.Require(new SceneObject("Sender"));
    }

    /// <summary>Broadcasts from an object of the office, as the day, the clients and the tutorial do.</summary>
    public void Broadcast(MsgType inType) => m_Sender.Broadcast(inType);

    public void Broadcast<T>(MsgType<T> inType, T inArgs) => m_Sender.Broadcast(inType, inArgs);

    /// <summary>Sends to one prop's object, as the interaction manager and the player do.</summary>
    public void Send(Component inTarget, MsgType inType) => m_Sender.Send(inTarget, inType);

    public void Send<T>(Component inTarget, MsgType<T> inType, T inArgs) => m_Sender.Send(inTarget, inType, inArgs);

    /// <summary>The frames in which the message reached a listener.</summary>
    public List<int> Hear(MsgType inType) => EngineKit.Hear(inType);

    /// <summary>Instances of the event now playing on the bus (the world's by default), from the source when one is given.</summary>
    public static int Playing(int inEvent, AudioObject? inSource = null, int inBus = AudioResource.BUSES.WORLD)
    {
        Bus bus = AudioMgr.Get().MasterBank.GetBus(inBus)!;
        return bus.Events.Count(e => e.IsPlaying && e.GetEvent()!.ID == inEvent && e.HasObject(inSource));
    }

    public void Dispose() => Session.Dispose();
}
