using ORVEN.Benchmarks;
using Stage;
using Xunit.Abstractions;

namespace ORVEN.Tests.Simulation;

/// <summary>
/// The busiest stretch of the shipped game's second working day (clients walking in, seated and
/// answered, the player walking, lawyers preparing and at trial), replayed from the seeded start
/// after a second of warm-up, with the bytes allocated counted per frame phase.
///
/// Sites that still allocate in such a stretch, each at an event rather than every frame: the
/// message pump's box of each queued typed message (a walker reaching a node, a rage change, a
/// card), the iterator of each action a character starts (routines), the first-frame hooks of what
/// starts in the stretch, the event system's and the interaction's answer to a click, and the
/// animators. Every other phase allocates nothing.
/// </summary>
[Collection("Engine")]
public sealed class OfficeDayAllocationTests(ITestOutputHelper inOutput)
{
    private const int WARM_UP = 30;

    private static readonly FramePhase[] EVENT_PHASES =
        [FramePhase.FirstFrame, FramePhase.EventSystem, FramePhase.Frame, FramePhase.Routines, FramePhase.Simulation, FramePhase.AfterFrame];

    [Fact]
    public void TheBusiestStretchOfTheSecondDay_AllocatesOnlyAtItsNamedSites_AfterWarmUp()
    {
        (int busiest, _) = OfficeDayScene.Survey();
        using var scene = new OfficeDayScene();
        scene.StepTo(busiest - WARM_UP);
        Assert.True(scene.InSecondDay, "the stretch does not lie in the second day");
        scene.Session.Step(WARM_UP);

        FrameLoop loop = scene.Session.Engine.Loop;
        loop.ClearAllocatedBytes();
        loop.MeasureAllocations = true;
        scene.Session.Step(OfficeDayScene.STRETCH);
        loop.MeasureAllocations = false;

        foreach (FramePhase phase in Enum.GetValues<FramePhase>())
        {
            long bytes = loop.AllocatedBytes(phase);
            inOutput.WriteLine($"{phase}: {bytes} B over {OfficeDayScene.STRETCH} frames");
            if (!EVENT_PHASES.Contains(phase))
                Assert.True(bytes == 0, $"the {phase} phase allocated {bytes} B over the stretch");
        }
    }
}
