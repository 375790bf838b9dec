/*
 * Resizes its own rect along each axis to the minimum or preferred size that LayoutUtility
 * reports, leaving an unconstrained axis as it was.
 */
namespace Stage.UI;

/// <summary>Sizes its own rect to what its content asks (a list's content inside a scroll view).</summary>
public sealed class ContentSizeFitter : LayoutController
{
    public enum FitMode
    {
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    internal override bool IsGroup => false;

    internal override void ApplyLayout()
    {
        RectTransform? rect = SceneObject.RectTransform;
        if (rect == null)
            return;
        // Width goes first because a preferred height can depend on it: a flexible grid counts its
        // columns, and so its rows, from its own width.
        Fit(rect, 0, HorizontalFit);
        Fit(rect, 1, VerticalFit);
    }

    private static void Fit(RectTransform inRect, int inAxis, FitMode inMode)
    {
        if (inMode == FitMode.Unconstrained)
            return;
        float size = inMode == FitMode.MinSize ? LayoutUtility.GetMinSize(inRect, inAxis) : LayoutUtility.GetPreferredSize(inRect, inAxis);
        LayoutUtility.SetSizeAlongAxis(inRect, inAxis, size);
    }
}
