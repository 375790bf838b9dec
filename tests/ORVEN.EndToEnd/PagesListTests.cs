using ORVEN.Autoplay;
using ORVEN.Core;
using ORVEN.Web;
using ORVEN.Web.Tests;
using Stage;
using Stage.Rendering;
using Stage.Testing;
using Choice = ORVEN.Autoplay.TitlePlayer.Choice;

namespace ORVEN.EndToEnd;

/// <summary>
/// A whole game's frames as the web edition sends them, made again on the page's side, each list
/// as it would be drawn afresh.
/// </summary>
[Collection("Engine")]
public sealed class PagesListTests
{
    [Fact]
    public void OverAWholeGame_EveryFramesList_IsItsDrawingAfresh_AndItsChangesMakeTheListSentByteForByte()
    {
        using var session = new EngineSession(dt: 1f / 30f);
        using var player = new AutoPlayer(TextWriter.Null);
        bool played = false;
        player.Title.Decide = _ =>
        {
            if (played)
                return Choice.Stay;
            played = true;
            return Choice.NewGame(GameMode.ORVEN);
        };
        var stream = new DrawListStream();
        var page = new PageLists();
        int sent = 0, changes = 0, frame = 0;
        long wholeBytes = 0, changesBytes = 0;
        string? failure = null;
        // Canvases copy what has not changed from the last list: every frame is held to the whole walk.
        using var kept = new KeptDrawingCheck();
        Compositor.Current.FrameListRequested += inList =>
        {
            frame++;
            // Now and then the page comes back and takes a whole list, as a tab that reattaches does.
            if (frame % 5000 == 0)
                stream.SendWhole();
            ReadOnlySpan<byte> message = stream.Encode(inList, frame, 0, false);
            if (message.IsEmpty || failure is not null)
                return;
            sent++;
            byte[]? list = page.Take(message);
            if (list is null || !list.AsSpan().SequenceEqual(stream.LastCommands))
                failure ??= "frame " + frame + ": the page made " + (list is null ? "nothing" : list.Length + " B") + " of " + stream.LastCommands.Length + " B";
            if (stream.LastWasChanges)
            {
                changes++;
                changesBytes += message.Length;
            }
            else
                wholeBytes += message.Length;
        };
        TheGame.StartUp(session, player);
        session.StepUntil(() =>
        {
            player.Frame();
            return played && player.Title.Visits >= 2 || failure is not null;
        }, 200_000, "the game played through to the title again");

        Assert.Null(kept.Difference);
        Assert.Null(failure);
        Assert.True(changes > sent * 9 / 10, changes + " of " + sent + " frames sent as changes");
        Console.WriteLine($"{sent} frames sent, {changes} as changes ({changesBytes / Math.Max(1, changes)} B each), the rest whole ({wholeBytes / Math.Max(1, sent - changes)} B each)");
    }
}
