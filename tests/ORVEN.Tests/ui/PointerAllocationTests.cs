/*
 * Checks that pointer handling, a running shine tween and idle linked labels allocate nothing per
 * frame. Each test builds its scene and starts the wanted state before measuring, then passes the
 * frames to AllocationWindows.LeastOf. Checks after the measurement prove that the work really
 * went on, since an idle scene would also report zero.
 */
using ORVEN.Benchmarks;
using ORVEN.Content;
using ORVEN.Tests.UI.Framework;
using ORVEN.UI;
using ORVEN.UI.Framework;
using Stage.Testing;

namespace ORVEN.Tests.UI;

[Collection("Engine")]
public sealed class PointerAllocationTests
{
    [Fact]
    public void EventSystemFrames_OverTheOffice_WithTheGamesModuleAndRaycaster_AllocateNothing()
    {
        using var scene = new OfficePointerScene(true);
        int enters = scene.Enters;
        long allocated = AllocationWindows.LeastOf(3, () =>
        {
            // One run of 120 frames gives the 60 enters expected below, so further runs of this
            // window would break that count.
            for (int i = 0; i < 120; i++)
                scene.Frame();
        });

        Assert.Equal(0, allocated);
        // Every other frame the pointer came over a stack's top prop.
        Assert.Equal(enters + 60, scene.Enters);
        Assert.Empty(scene.Session.Log.Problems);
    }

    [Fact]
    public void FramesOfARunningShineTween_AllocateNothing()
    {
        using var kit = new WidgetKit();
        ShineButton button = WidgetKit.ShineButton("Shine", kit.Canvas, new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(240f, 80f), "GO");
        // Stretched to five seconds so the tween outlasts the measured frames.
        button.m_Config!.Highlighted.TransitionTime = 5f;
        kit.Hover(button.SceneObject);
        // Keeps the start of the hover out of the measurement.
        kit.Session.Step(3);

        long allocated = AllocationWindows.LeastOf(3, () => kit.Session.Step(120));

        Assert.Equal(0, allocated);
        Assert.True(button.m_ShineGroup!.Alpha is > 0f and < 0.6f, "the tween is still running");
    }
    [Fact]
    public void FramesOfIdleLinkedLabels_WithOneLinkHovered_AllocateNothing()
    {
        using var scene = new LinkedLabelsScene(true);
        GlossaryEnabledText hovered = scene.Labels[0];
        Assert.Equal(1, hovered.CurrentLink);

        long allocated = AllocationWindows.LeastOf(3, () =>
        {
            for (int i = 0; i < 120; i++)
                scene.Frame();
        });

        Assert.Equal(0, allocated);
        Assert.Equal(1, hovered.CurrentLink);
        // An index of -1 means no link is hovered; only the first label may hold one.
        Assert.All(scene.Labels.Skip(1), l => Assert.Equal(-1, l.CurrentLink));
        Assert.Equal(2, scene.Labels[^1].LinkGroups.Count);
        Assert.Empty(scene.Session.Log.Problems);
    }
}
