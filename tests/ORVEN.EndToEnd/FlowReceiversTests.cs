using ORVEN.Autoplay;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Online;
using ORVEN.UI;
using ORVEN.UI.Screens;
using Stage;
using Stage.Testing;

namespace ORVEN.EndToEnd;

/// <summary>
/// Who answers the flow: a walk of the whole messenger tree in the office, on the first working
/// day, with every screen of the title and the office loaded, reads for each message the flow
/// waits on or asks a screen with which classes registered a handler.
/// </summary>
[Collection("Engine")]
public sealed class FlowReceiversTests
{
    [Fact]
    public void InTheOffice_TheRealScreensAnswerTheFlow()
    {
        using var session = new EngineSession(dt: 1f / 30f);
        using AutoPlayer player = TheGame.PlayToTheFirstWorkingDay(session);

        List<Receiver> receivers = Receivers(AWAITED);
        string[] real = ["StoreView::Open → StoreView", "TitleView::Show → TitleView", "NotificationView::Request → NotificationView",
            "SettingsView::Open → SettingsView", "GenericPopupView::Open → GenericPopupView", "FlowCtrl::OnEndingBegin → EndingView",
            "IntroCtrl::ShowIntro → IntroCtrl"];
        Assert.Subset(receivers.Select(r => r.ToString()).ToHashSet(), real.ToHashSet());
        Assert.Empty(session.Log.Problems);
    }

    /// <summary>
    /// The flow's requests (each answered by the screen that hears it, whose closing the flow waits
    /// for), the day's start and end that the banner answers, and what the office, the title and the
    /// online service ask of their screens.
    /// </summary>
    private static readonly MsgType[] AWAITED =
    [
        TitleView.MsgInput_Show, GameCreationView.MsgInput_Show, CreditsView.MsgInput_Show, GenericPopupView.MsgInput_Open,
        LoadingView.MsgInput_Open, IntroCtrl.MsgInput_ShowIntro, DayCtrl.MsgOutput_OnDayStart, DayCtrl.MsgOutput_OnDayEnd,
        ClientLawyerView.MsgInput_Open, ClientLawyerView.MsgInput_SummonMinimized, ClientLawyerView.MsgInput_Dismiss,
        NotificationView.MsgInput_Request, RightsReviewView.MsgInput_Open, TeamView.MsgInput_Open,
        GlossaryViewSelector.MsgInput_OpenFromHud, SettingsView.MsgInput_Open, HelpReference.MsgInput_Open,
        StoreView.MsgInput_Open, RightsRoundupView.MsgInput_Open, NewsView.MsgInput_Open, FlowCtrl.MsgOutput_OnEndingBegin,
        LoginView.MsgInput_Show, DisconnectLoadView.MsgInput_Open, DisconnectNewView.MsgInput_Open, DisconnectUploadView.MsgInput_Open,
        DisconnectVOView.MsgInput_Open,
    ];

    /// <summary>One handler found: the message's name and the class that registered it.</summary>
    private readonly record struct Receiver(string Message, string Class)
    {
        public override string ToString() => Message + " → " + Class;
    }

    /// <summary>Every class with a handler of one of the types, once per type and class, in the table's order.</summary>
    private static List<Receiver> Receivers(IReadOnlyList<MsgType> inTypes)
    {
        var found = new List<Receiver>();
        if (!Manager.Exists())
            return found;
        var delegates = new List<Delegate>();
        foreach (MsgType type in inTypes)
        {
            int first = found.Count;
            Walk(Manager.Get()!.Root, type, delegates, found, first);
        }
        return found;
    }

    private static void Walk(MessengerImpl inNode, MsgType inType, List<Delegate> ioDelegates, List<Receiver> ioFound, int inFirst)
    {
        if (inNode.m_Destroyed)
            return;
        if (inNode.m_Handlers.Find(inType) is { } block)
        {
            ioDelegates.Clear();
            block.GetInvokeList(ioDelegates);
            foreach (Delegate handler in ioDelegates)
            {
                // The relays down to the children are walked as nodes.
                if (handler is MsgWrapperHandler)
                    continue;
                var receiver = new Receiver(inType.ToString()!, ClassOf(handler).Name);
                if (ioFound.IndexOf(receiver, inFirst) < 0)
                    ioFound.Add(receiver);
            }
        }
        foreach (MessengerImpl child in inNode.m_Children)
            Walk(child, inType, ioDelegates, ioFound, inFirst);
    }

    // A lambda's method lives in a class the compiler nests in the class that wrote it.
    private static Type ClassOf(Delegate inHandler)
    {
        if (inHandler.Target is Component component)
            return component.GetType();
        Type type = inHandler.Method.DeclaringType!;
        while (type.IsNested && type.Name.StartsWith('<'))
            type = type.DeclaringType!;
        return type;
    }
}
