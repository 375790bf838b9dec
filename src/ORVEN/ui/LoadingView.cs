using System.Collections;
using ORVEN.Messaging;

namespace ORVEN.UI;

/// <summary>
/// The full-screen loading curtain. Its openers broadcast on the root messenger at the moment they
/// are called; the waiting forms then wait on the root for the curtain's answer.
/// </summary>
public partial class LoadingView
{
    /// <summary>The curtain's look.</summary>
    public enum Display
    {
        Light = 0,
        Dark = 1,
        Splash = 2,
        Logo = 3,
    }

    public static readonly MsgType<Display> MsgInput_ForceOpen = MsgType.Declare<Display>("LoadingView::ForceOpen").Force();

    public static readonly MsgType<Display> MsgInput_Open = MsgType.Declare<Display>("LoadingView::Open").Force();

    public static readonly MsgType MsgOutput_OpenFinished = MsgType.Declare("LoadingView::OpenFinished").Force();

    public static readonly MsgType MsgInput_ForceClose = MsgType.Declare("LoadingView::ForceClose").Force();

    public static readonly MsgType MsgInput_Close = MsgType.Declare("LoadingView::Close").Force();

    public static readonly MsgType MsgOutput_CloseFinished = MsgType.Declare("LoadingView::CloseFinished").Force();

    /// <summary>Asks the curtain to fade in; the returned wait ends when it is fully opaque.</summary>
    public static IEnumerator Open(Display inMode)
    {
        Messenger root = Messenger.Root;
        root.Broadcast(MsgInput_Open, inMode);
        return root.WaitFor(MsgOutput_OpenFinished);
    }

    /// <summary>Shows the curtain at once, fully opaque, stopping a running fade; nothing answers.</summary>
    public static void ForceOpen(Display inMode) => Messenger.Root.Broadcast(MsgInput_ForceOpen, inMode);

    /// <summary>Asks the curtain to fade out; the returned wait ends when it has.</summary>
    public static IEnumerator Close()
    {
        Messenger root = Messenger.Root;
        root.Broadcast(MsgInput_Close);
        return root.WaitFor(MsgOutput_CloseFinished);
    }

    /// <summary>Asks the curtain to fade out without waiting for it.</summary>
    public static void CloseNoWait() => Messenger.Root.Broadcast(MsgInput_Close);
}
