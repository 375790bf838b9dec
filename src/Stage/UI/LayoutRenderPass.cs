namespace Stage.UI;

/// <summary>The layout pass again before the compositor draws a capture.</summary>
public sealed class LayoutRenderPass : EngineSystem
{
    public override FramePhase Phase => FramePhase.Render;

    public override int Order => -200;

    public override void Step()
    {
        if (Rendering.Compositor.Current.PendingCaptures > 0)
            Engine.Current.System<LayoutSystem>().RebuildAll();
    }
}
