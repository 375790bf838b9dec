/*
 * Sends cards through NotificationView and checks their order, reuse, lifetime and hold on the
 * running day. Each test owns an Office, which starts the game at its first day, writes down the
 * view's two output messages and finds cards by their preview text. Send and Close step the
 * session themselves, since cards arrive and clicks land as frames run. Several tests end by
 * waiting for Finished, which shows that the timers run again once no card holds the day.
 */
using ORVEN.Audio;
using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Tests.Core;
using ORVEN.UI.Screens;
using Stage;
using Stage.Testing;

namespace ORVEN.Tests.UI;

/// <summary>
/// The office's notification cards in a new game's first day (the day's own run stopped, so only
/// the test's cards hold it), clicked through the pointer as the player does.
/// </summary>
[Collection("Engine")]
public sealed class NotificationViewTests
{
    private sealed class Office : IDisposable
    {
        /// <summary>
        /// Must stay above View: field initialisers run in order, and the view is looked up in the
        /// game that this one starts.
        /// </summary>
        public readonly FlowKit Kit = FlowKit.AtFirstDay();
        public readonly List<string> Heard = new();
        public readonly NotificationView View = FlowKit.GameView<NotificationView>();

        public Office()
        {
            // The tests click the cards themselves: the office's scripted player stands aside.
            ScriptedPlayer.Playing = false;
            Messenger ears = Messenger.Require(new SceneObject("Ears"));
            foreach (MsgType type in new[] { NotificationView.MsgOutput_HasNotifications, NotificationView.MsgOutput_FinishedNotifications })
                ears.Register(type, (Message m) => Heard.Add(m.Type.ToString()!));
        }

        public EngineSession Session => Kit.Session;
        public DayCtrl Day => GameCtrl.Day!;
        /// <summary>
        /// Compares the message type's text, so the literal must match it exactly; otherwise the
        /// count stays at zero and the waits on it run out.
        /// </summary>
        public int Finished => Heard.Count(h => h == "NotificationView::FinishedNotifications");

        /// <summary>
        /// Throws unless exactly one active card has this preview, so a test needs distinct
        /// previews and must fetch a card before it is pushed out.
        /// </summary>
        public NotificationSlot Card(string inPreview) => View.ActiveNotifications.Single(s => s.Request!.Preview == inPreview);

        /// <summary>Clicks the card's close button once the card's face shows.</summary>
        public void Close(NotificationSlot inCard)
        {
            // The button may still be hidden just after the card arrives, so the click waits up to
            // 20 frames for it.
            Session.StepUntil(() => inCard.CloseButton!.SceneObject.ActiveInHierarchy, 20, "the card's face");
            UiDriver.Click(Session, inCard.CloseButton!);
        }

        /// <summary>Sends a card and lets the frame deliver it.</summary>
        public void Send(string inPreview, bool inbAutoMaximize = false, float inDuration = 0f)
        {
            NotificationView.Show(new NotificationData { Preview = inPreview, AutoMaximize = inbAutoMaximize, Duration = inDuration });
            Session.Step();
        }

        public void Dispose() => Kit.Dispose();
    }


    [Fact]
    public void AFourthCard_PushesTheOldestOut_WhichServesAgain_AndEveryCardLivesFourSeconds()
    {
        using var office = new Office();
        NotificationView view = office.View;
        NotificationSlot first = null!;
        for (int i = 0; i < 4; i++)
        {
            office.Send("card " + i, inDuration: 10f);
            if (i == 0)
                first = office.Card("card 0");
        }
        office.Session.Step();

        // The newest card comes first, and each card's Index is its place in this list.
        Assert.Equal(["card 3", "card 2", "card 1"], view.ActiveNotifications.Select(s => s.Request!.Preview));
        Assert.Equal([0, 1, 2], view.ActiveNotifications.Select(s => s.Index));
        Assert.False(first.IsOn);
        Assert.Equal(-1, first.Index);
        // The cards were sent with a duration of 10, yet none has more than 4 seconds left; the
        // lower bound allows for the frames already run.
        Assert.All(view.ActiveNotifications, s => Assert.InRange(s.TimeLeft, 3.5f, 4f));

        // Free cards serve in turn: this one goes to another free card, and the next send reaches
        // the one that carried "card 0".
        office.Send("card 4");
        Assert.Same(office.View.ActiveNotifications[0], office.Card("card 4"));
        // The pushed-out card is free again: two pushes later it serves.
        office.Send("card 5");
        Assert.Same(first, office.Card("card 5"));

        office.Session.StepUntil(() => office.Finished > 0, 200, "the last card to go");
        // Six cards were sent in one unbroken run, and their presence was announced once, not once
        // per card.
        Assert.Equal(1, office.Heard.Count(h => h == "NotificationView::HasNotifications"));
        // Ten more frames would bring out a second finish message if the view repeated it.
        office.Session.Step(10);
        Assert.Equal(1, office.Finished);
        Assert.Empty(view.ActiveNotifications);
    }

    [Fact]
    public void ACardWithoutPicture_ShowsThePartnersHead()
    {
        using var office = new Office();
        office.Send("partner");
        Assert.Same(GameCtrl.Session!.State!.Firm.PartnerAvatar, office.Card("partner").Request!.Avatar);
        // Guards the comparison above, which two nulls would also satisfy.
        Assert.NotNull(office.Card("partner").Request!.Avatar);
    }

    [Fact]
    public void AnAutoMaximisedCard_HoldsTheDay_NothingExpires_UntilItsCloseButtonIsClicked()
    {
        using var office = new Office();
        office.Send("small");
        office.Send("big", inbAutoMaximize: true);
        NotificationSlot big = office.Card("big");
        // Longer than the four seconds a card lives, so finding both cards afterwards means their
        // timers stood still, the small one's included.
        office.Session.StepSeconds(6f);

        Assert.True(big.IsMaximized);
        Assert.Equal(1, office.Day.PauseCount);
        Assert.Equal(2, office.View.ActiveNotifications.Count);
        Assert.Equal(0, office.Finished);

        office.Close(big);
        Assert.False(big.IsMaximized);
        Assert.Equal(0, office.Day.PauseCount);
        Assert.Equal((int)AudioResource.PARAMS.VIEWING_NOTIFICATION.VALUE.NO,
            (int)AudioEngine.Params.GetState(AudioResource.PARAMS.VIEWING_NOTIFICATION.GROUP));
        office.Session.StepUntil(() => office.Finished > 0, 200, "the cards to run out");
    }

    [Fact]
    public void TwoMaximisedCards_HoldTheDayUntilTheLastIsMinimised()
    {
        using var office = new Office();
        office.Send("first", inbAutoMaximize: true);
        office.Send("second", inbAutoMaximize: true);
        // The newer is read on top: it goes first.
        office.Close(office.Card("second"));
        office.Session.StepSeconds(5f);

        // The view holds the day once however many cards are maximised, so the count is 1 here and
        // drops to 0 with the last.
        Assert.Equal(1, office.Day.PauseCount);
        Assert.False(office.View.IsTicking);
        Assert.Equal(2, office.View.ActiveNotifications.Count);

        office.Close(office.Card("first"));
        Assert.Equal(0, office.Day.PauseCount);
        office.Session.StepUntil(() => office.Finished > 0, 200, "the cards to run out");
    }

    [Fact]
    public void AMaximisedCardPushedOut_LetsTheDayGo_AndMaximisesAgainWhenItNextServes()
    {
        using var office = new Office();
        office.Send("read", inbAutoMaximize: true);
        NotificationSlot read = office.Card("read");
        for (int i = 0; i < 3; i++)
            office.Send("newer " + i);

        // Three newer cards fill the three places. Leaving this way must release the day just as
        // the close button does, or it would stay paused with no card left to close.
        Assert.False(read.IsOn);
        Assert.False(read.IsMaximized);
        Assert.Equal(0, office.Day.PauseCount);
        Assert.True(office.View.IsTicking);
        Assert.False(office.View.IsHoldingDay);

        // Free again, behind the spare card; the next auto-maximised card it carries holds the day once more.
        office.Send("newer 3");
        office.Send("again", inbAutoMaximize: true);
        Assert.Same(read, office.Card("again"));
        // The reused card must maximise afresh, although it was last sent away without its close
        // button being clicked.
        Assert.True(read.IsMaximized);
        Assert.Equal(1, office.Day.PauseCount);
        office.Close(read);
        office.Session.StepUntil(() => office.Finished > 0, 200, "the cards to run out");
    }

    [Fact]
    public void TheConsoleCommand_ShowsACardWithPreviewAndBody()
    {
        using var office = new Office();
        NotificationView.DebugShow("hello", "world");
        office.Session.Step();
        NotificationSlot card = office.Card("hello");
        Assert.Equal("world", card.Request!.Body);
        Assert.False(card.IsMaximized);
    }
}
