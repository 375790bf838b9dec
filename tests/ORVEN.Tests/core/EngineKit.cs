using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Messaging;
using Stage;
using Stage.Testing;

namespace ORVEN.Tests.Core;

/// <summary>A fresh engine with what the game's components expect of it, and an ear on the root.</summary>
internal static class EngineKit
{
    /// <summary>A session with the bus and the audio engine on the game's master bank, its samples loaded.</summary>
    public static EngineSession WithBusAndAudio()
    {
        var session = new EngineSession();
        Messenger.Initialize();
        AudioEngine.Initialize(GameAssets.AudioSettings());
        session.StepUntil(() => !AudioEngine.IsLoading(true), 120, "the master bank and its samples");
        return session;
    }

    /// <summary>The frames in which messages of the type reached a listener.</summary>
    public static List<int> Hear(MsgType inType)
    {
        var frames = new List<int>();
        Messenger.Require(new SceneObject("Hears " + inType)).Register(inType, () => frames.Add(Clock.FrameCount));
        return frames;
    }
}
