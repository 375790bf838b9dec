namespace Stage.UI;

/// <summary>Clips the graphics beneath it to its rect, for drawing and for hits (a scroll view's viewport).</summary>
public sealed class RectMask2D : SceneComponent
{
    internal override bool InCanvasWalk => true;
}
