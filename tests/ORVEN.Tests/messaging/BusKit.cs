using ORVEN.Messaging;
using Stage;
using Stage.Testing;

namespace ORVEN.Tests.Messaging;

/// <summary>Starts an engine session with an initialized bus, debug checks on unless asked otherwise.</summary>
internal static class BusKit
{
    public static EngineSession Start(bool inDebug = true)
    {
        // The shared test types must exist before a test names one by its hash.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(TestMsgs).TypeHandle);
        var session = new EngineSession(seed: 1, dt: 1 / 60f);
        Messenger.Initialize();
        Manager.Get()!.DebugMode = inDebug;
        return session;
    }

    /// <summary>A new scene object and its messenger node, optionally hung under another node.</summary>
    public static Messenger Node(string inName, Messenger? inParent = null)
    {
        Messenger node = Messenger.Require(new SceneObject(inName));
        if (inParent is { } parent)
            node.SetParent(parent);
        return node;
    }

    public static MessengerImpl Impl(Messenger inMessenger) => inMessenger.m_Impl!;

    public static DelegateBlock Block(Messenger inMessenger, MsgType inType) => Impl(inMessenger).Handlers[inType];

    public static IReadOnlyList<MessengerImpl?> Relays(Messenger inMessenger, MsgType inType) => Block(inMessenger, inType).Children!;
}
