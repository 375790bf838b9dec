/*
 * Moves a nested canvas's holder under another canvas, then gives the holder a canvas of its own,
 * and checks which canvas the nested one finds above it.
 */
using Stage.UI;

namespace Stage.Tests.UI;

/// <summary>A nested canvas takes its root's order, and follows its parents as they change.</summary>
[Collection("Engine")]
public sealed class CanvasOrderTests : IDisposable
{
    private readonly UiFixture m_Ui = new();

    public void Dispose() => m_Ui.Dispose();

    [Fact]
    public void ANestedCanvas_FindsTheCanvasAboveIt_AfterAMove_AndACanvasAddedBetween()
    {
        Canvas first = m_Ui.NewCanvas("First", 5), second = m_Ui.NewCanvas("Second", 9);
        var holder = new SceneObject("Holder", first.SceneObject, true);
        Canvas nested = new SceneObject("Nested", holder, true).Add<Canvas>();
        Assert.Same(first, nested.ParentCanvas);
        Assert.Equal(5, nested.SortingOrder);

        // Only the holder moves, so the nested canvas has to notice a change made further up.
        holder.Transform.SetParent(second.Transform, false);
        Assert.Same(second, nested.ParentCanvas);
        Assert.Equal(9, nested.SortingOrder);

        Canvas between = holder.Add<Canvas>();
        Assert.Same(between, nested.ParentCanvas);
        // The step lets the destruction take effect before the parent is read again.
        EngineObject.Destroy(between);
        m_Ui.Session.Step();
        Assert.Same(second, nested.ParentCanvas);
    }
}
