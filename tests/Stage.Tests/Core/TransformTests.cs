/*
 * Checks how transforms combine down a hierarchy: world values, change flags, parent
 * notifications, sibling order, activation and the layout of rect transforms. Each test builds a
 * small tree, changes a parent or the screen, and reads the effect on an object below it. Expected
 * numbers depend on the 800 by 600 screen that the session is created with.
 */
using System.Numerics;
using Stage.Testing;

namespace Stage.Tests.Core;

[Collection("Engine")]
public sealed class TransformTests : IDisposable
{
    private readonly EngineSession m_Session = new(screenWidth: 800, screenHeight: 600);

    public void Dispose() => m_Session.Dispose();

    [Fact]
    public void WorldValues_FollowTheParents()
    {
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
        var child = new SceneObject("C", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        Vector3 p = child.Transform.Position;
        Assert.Equal(10f, p.X, 4);
        // The child's (1, 0, 0) is scaled to (2, 0, 0), turned 90 degrees about Z to (0, 2, 0),
        // then moved by the parent to (10, 2, 0).
        Assert.Equal(2f, p.Y, 4);
        Assert.Equal(new Vector3(2, 2, 2), child.Transform.LossyScale);

        // Setting a world position has to undo the parent's move, turn and scale; here the local
        // value becomes (0, 5, 0).
        child.Transform.Position = new Vector3(0, 0, 0);
        Assert.Equal(0f, child.Transform.Position.X, 4);
        Assert.Equal(0f, child.Transform.Position.Y, 4);
    }

    [Fact]
    public void SetParent_KeepsTheWorldPosition_AndMarksChanged()
    {
        var a = new SceneObject("A");
        a.Transform.LocalPosition = new Vector3(5, 5, 0);
        var b = new SceneObject("B");
        b.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Clears the flag raised by the setup, so the later check can only see the effect of
        // SetParent.
        b.Transform.HasChanged = false;

        b.Transform.SetParent(a.Transform);

        Assert.True(b.Transform.HasChanged);
        Assert.Equal(new Vector3(1, 2, 3), b.Transform.Position);
        // The world position stays, so the local one absorbs the parent's offset: (1, 2, 3) - (5,
        // 5, 0) = (-4, -3, 3).
        Assert.Equal(new Vector3(-4, -3, 3), b.Transform.LocalPosition);
        Assert.Equal(0, b.Transform.SiblingIndex);

        a.Transform.HasChanged = b.Transform.HasChanged = false;
        a.Transform.LocalPosition = Vector3.Zero;
        // Only the parent moved, and the child's local value is untouched, yet its world value
        // differs and the flag must rise.
        Assert.True(b.Transform.HasChanged);

        // A second move before anyone read the world values still reaches the child.
        b.Transform.HasChanged = false;
        a.Transform.LocalPosition = Vector3.One;
        Assert.True(b.Transform.HasChanged);
        // The local (-4, -3, 3) plus the parent's (1, 1, 1).
        Assert.Equal(new Vector3(-3, -2, 4), b.Transform.Position);
    }

    private sealed class ParentListener : SceneComponent, ITransformParentListener
    {
        public int Calls;

        public void OnTransformParentChanged() => Calls++;
    }

    [Fact]
    public void NewParent_TellsTheListenersOfTheObjectAndOfEveryObjectBelowIt_AndTheSameParentTellsNobody()
    {
        var holder = new SceneObject("Holder");
        var moved = new SceneObject("Moved");
        var child = new SceneObject("Child", moved);
        ParentListener own = moved.Add<ParentListener>();
        ParentListener below = child.Add<ParentListener>();
        ParentListener elsewhere = holder.Add<ParentListener>();

        moved.Transform.SetParent(holder.Transform);
        // Repeats the same parent on purpose: the counts below stay at 1.
        moved.Transform.SetParent(holder.Transform);
        // The listener on the new parent stays at 0, because Holder's own parent did not change.
        Assert.Equal((1, 1, 0), (own.Calls, below.Calls, elsewhere.Calls));
        // Becoming a root counts as a new parent too, so both listeners are told again.
        moved.Transform.SetParent(null, false);
        Assert.Equal((2, 2), (own.Calls, below.Calls));
    }

    [Fact]
    public void SiblingOrder_CanBeChanged()
    {
        var parent = new SceneObject("P");
        var c1 = new SceneObject("1", parent);
        var c2 = new SceneObject("2", parent);
        var c3 = new SceneObject("3", parent);
        // Moving the last child to the front shifts the other two back by one without changing
        // their relative order.
        c3.Transform.SetSiblingIndex(0);
        Assert.Equal(new[] { "3", "1", "2" },
            Enumerable.Range(0, 3).Select(i => parent.Transform.GetChild(i).SceneObject.Name));
        c3.Transform.SetAsLastSibling();
        Assert.Equal(2, c3.Transform.SiblingIndex);
        Assert.Equal(0, c1.Transform.SiblingIndex);
        Assert.Equal(1, c2.Transform.SiblingIndex);
    }

    [Fact]
    public void ReparentingUnderAnInactiveObject_DisablesTheComponents()
    {
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        var obj = new SceneObject("O");
        var idle = obj.Add<IdleComponent>();
        obj.Transform.SetParent(hidden.Transform);
        Assert.False(idle.IsActiveAndEnabled);
        Assert.False(obj.ActiveInHierarchy);
        // The object's own flag is kept; only the state derived from its parents turns inactive.
        Assert.True(obj.ActiveSelf);
    }

    [Theory]
    // anchorMin, anchorMax, pivot, anchored, sizeDelta -> world rect inside a 400x300 parent at (100,100)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 250f, 225f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 100f, 100f, 400f, 300f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 110f, 110f, 380f, 280f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -10f, 50f, 20f, 110f, 370f, 50f, 20f)]
    public void RectTransform_LaysOutInsideItsParent(float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX,
        float pivY, float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        var root = new SceneObject("Canvas", null, true);
        RectTransform parent = root.RectTransform!;
        // Zero anchors and pivot put the parent's corner exactly at its anchored position, giving
        // a 400 by 300 rect at (100, 100).
        parent.AnchorMin = parent.AnchorMax = Vector2.Zero;
        parent.Pivot = Vector2.Zero;
        parent.AnchoredPosition = new Vector2(100, 100);
        parent.SizeDelta = new Vector2(400, 300);

        var child = new SceneObject("Child", root, true);
        RectTransform rt = child.RectTransform!;
        rt.AnchorMin = new Vector2(aMinX, aMinY);
        rt.AnchorMax = new Vector2(aMaxX, aMaxY);
        rt.Pivot = new Vector2(pivX, pivY);
        rt.AnchoredPosition = new Vector2(posX, posY);
        rt.SizeDelta = new Vector2(sizeX, sizeY);

        // In the first row the anchor point is (100 + 200, 100 + 150) = (300, 250), and half the
        // size comes off for the pivot: (250, 225). In the third the anchors span the parent, so
        // sizeDelta is added to its size: 400 - 20 = 380, inset by 10 on each side. In the last
        // the anchor is (100, 400), moved to (110, 390), and a pivot at y = 1 hangs the rect below
        // it: 390 - 20 = 370.
        Assert.Equal(new Rect(x, y, w, h), rt.WorldRect);
        Assert.Equal(new Vector2(w, h), rt.Rect.size);
    }

    [Fact]
    public void RootRectTransform_FillsTheScreenWhenStretched()
    {
        var root = new SceneObject("Canvas", null, true);
        root.RectTransform!.Stretch();
        Assert.Equal(new Rect(0, 0, 800, 600), root.RectTransform.WorldRect);
    }

    [Fact]
    public void WorldRect_ReadAgain_FollowsTheScreen_AParentsChange_AndANewParent()
    {
        var canvas = new SceneObject("Canvas", null, true);
        canvas.RectTransform!.Stretch();
        var panel = new SceneObject("Panel", canvas, true);
        RectTransform rt = panel.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        // The panel spans the lower half of the canvas on both axes, so it grows with the screen:
        // 400 by 300 now, 500 by 400 after the resize.
        rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = Vector2.Zero;
        var icon = new SceneObject("Icon", panel, true).RectTransform!;
        icon.Stretch();
        // Read before anything changes, so that a value remembered from here would make the later
        // checks fail.
        Assert.Equal(new Rect(0, 0, 400, 300), icon.WorldRect);

        Screen.SetResolution(1000, 800, false);
        Assert.Equal(new Rect(0, 0, 500, 400), icon.WorldRect);

        rt.AnchoredPosition = new Vector2(10, 20);
        // The panel's offset moves the icon, while the size still comes from the anchors.
        Assert.Equal(new Rect(10, 20, 500, 400), icon.WorldRect);

        var other = new SceneObject("Other", canvas, true).RectTransform!;
        other.Pivot = Vector2.Zero;
        other.SizeDelta = new Vector2(50, 60);
        // With false the icon keeps its stretched layout instead of its world place, so it takes
        // on the new parent's rect.
        icon.SetParent(other, false);
        // Other's anchors are left as created and sit at the canvas centre, (500, 400) on a 1000
        // by 800 screen; its zero pivot starts the rect there.
        Assert.Equal(new Rect(500, 400, 50, 60), icon.WorldRect);
    }
}
