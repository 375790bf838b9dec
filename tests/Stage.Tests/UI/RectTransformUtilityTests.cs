/*
 * Checks that a screen point is turned into a point relative to a rectangle's pivot, for pivots at
 * two corners and the centre.
 */
using System.Numerics;
using Stage.UI;

namespace Stage.Tests.UI;

[Collection("Engine")]
public sealed class RectTransformUtilityTests : IDisposable
{
    private readonly UiFixture m_Ui = new();

    public void Dispose() => m_Ui.Dispose();

    [Theory]
    [InlineData(0f, 0f, 150f, 120f, 50f, 20f)]
    [InlineData(0.5f, 0.5f, 150f, 120f, 0f, -30f)]
    [InlineData(1f, 1f, 100f, 100f, -100f, -100f)]
    public void AScreenPoint_IsMeasuredFromTheRectanglesPivot(float inPivotX, float inPivotY, float inX, float inY, float inLocalX, float inLocalY)
    {
        // A 100 by 100 box whose lower left corner is at (100, 100) whatever its pivot.
        SceneObject box = UiFixture.Box("Box", m_Ui.Canvas.SceneObject, 0, 0, 100, 100);
        RectTransform rect = box.RectTransform!;
        rect.Pivot = new Vector2(inPivotX, inPivotY);
        // Moving the position by size × pivot keeps the corner at (100, 100). With pivot 0.5 the
        // pivot lies at (150, 150), so the point (150, 120) becomes (0, -30).
        rect.AnchoredPosition = new Vector2(100f + 100f * inPivotX, 100f + 100f * inPivotY);

        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(inX, inY), null, out Vector2 local));

        Assert.Equal(new Vector2(inLocalX, inLocalY), local);
    }
}
