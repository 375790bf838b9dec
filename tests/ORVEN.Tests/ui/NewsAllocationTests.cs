using ORVEN.Content;
using ORVEN.Messaging;
using ORVEN.UI.Screens;
using Stage;
using Stage.Testing;

namespace ORVEN.Tests.UI;

/// <summary>A steady frame with the newspaper shown, its opening sequence over.</summary>
[Collection("Engine")]
public sealed class NewsAllocationTests
{
    [Fact]
    public void AFrameWithThePaperShown_AllocatesNothing()
    {
        using var kit = new UiKit();
        NewsView paper = NewspaperScreen.Build(new SceneObject("NewsView", null, inRectTransform: true));
        kit.Session.Step(2);
        Messenger.Root.Broadcast(NewsView.MsgInput_Open);
        // Past the overlay's change and the collection that end the opening.
        kit.Session.StepSeconds(3f);
        Assert.True(paper.IsShowing);
        Assert.True(paper.IsPageShown);

        long allocated = AllocationWindows.LeastOf(3, () => kit.Session.Step(60));

        Assert.Equal(0, allocated);
    }
}
