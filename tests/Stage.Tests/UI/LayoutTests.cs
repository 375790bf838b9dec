/*
 * Checks how the layout groups, the content size fitter and layout elements place children, by
 * comparing world rectangles with positions worked out by hand. Each test builds a small tree
 * under the fixture's canvas, sets group options, then calls Session.Step so that the layout runs
 * before anything is read. Tests of later changes step once, alter the tree and step again, so the
 * change meets a group that has already been laid out. World y runs upwards, so a child at the top
 * of a 100-high box has the largest y.
 */
using System.Numerics;
using Stage.Testing;
using Stage.UI;

namespace Stage.Tests.UI;

[Collection("Engine")]
public sealed class LayoutTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// canvas and session, and Dispose ends them before the next case of the collection starts.
    /// </summary>
    private readonly UiFixture m_Ui = new();

    public void Dispose() => m_Ui.Dispose();

    private EngineSession Session => m_Ui.Session;

    /// <summary>
    /// A width of -1 means "not given". A LayoutElement is added only when at least one width is
    /// zero or more, so a plain child carries none and a caller can add its own afterwards. With
    /// one width given, the other is passed on as -1.
    /// </summary>
    private static RectTransform Child(SceneObject inParent, string inName, float inPreferredWidth = -1, float inFlexibleWidth = -1, float inW = 10, float inH = 10)
    {
        var o = new SceneObject(inName, inParent, true);
        o.RectTransform!.SizeDelta = new Vector2(inW, inH);
        if (inPreferredWidth >= 0 || inFlexibleWidth >= 0)
        {
            LayoutElement e = o.Add<LayoutElement>();
            e.PreferredWidth = inPreferredWidth;
            e.FlexibleWidth = inFlexibleWidth;
        }
        return o.RectTransform!;
    }

    [Fact]
    public void HorizontalGroup_GivesPreferredSizes_ThenSharesTheRestByFlexibility()
    {
        SceneObject row = UiFixture.Box("Row", m_Ui.Canvas.SceneObject, 0, 0, 100, 20);
        HorizontalLayoutGroup group = row.Add<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(5, 5, 0, 0);
        group.Spacing = 10;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = false;
        RectTransform a = Child(row, "A", 20);
        RectTransform b = Child(row, "B", 10, 1);
        RectTransform c = Child(row, "C", 10, 3);
        Session.Step();
        // Room 90 - 20 spacing = 70; preferred 40; 30 spare shared 1:3.
        Assert.Equal(new Rect(5, 0, 20, 20), a.WorldRect);
        // A keeps its preferred 20 because it has no flexible share. B gets 10 + 30 × 1/4 = 17.5
        // and starts at 5 + 20 + 10 = 35. C gets 10 + 30 × 3/4 = 32.5 and ends at 95, which leaves
        // the right padding of 5.
        Assert.Equal(new Rect(35, 0, 17.5f, 20), b.WorldRect);
        Assert.Equal(new Rect(62.5f, 0, 32.5f, 20), c.WorldRect);
    }

    /// <summary>A column stacking A, a hidden child, a child that ignores layout, and B, 5 apart from the top.</summary>
    private (SceneObject Column, RectTransform A, RectTransform Hidden, LayoutElement Ignored, RectTransform B) StackedColumn()
    {
        SceneObject column = UiFixture.Box("Column", m_Ui.Canvas.SceneObject, 0, 0, 50, 100);
        VerticalLayoutGroup group = column.Add<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        group.ChildForceExpandWidth = false;
        group.Spacing = 5;
        RectTransform a = Child(column, "A");
        RectTransform hidden = Child(column, "Hidden");
        hidden.SceneObject.SetActive(false);
        // Child was called without widths and so added no LayoutElement, which makes this the only
        // one on the object.
        LayoutElement ignored = Child(column, "Ignored").SceneObject.Add<LayoutElement>();
        ignored.IgnoreLayout = true;
        // B is created here, after the other three, so it is the last sibling. Creating it earlier
        // would change the stacking order the tests expect.
        return (column, a, hidden, ignored, Child(column, "B"));
    }

    [Fact]
    public void VerticalGroup_StacksFromTheTop_AndInactiveOrIgnoredChildrenTakeNoRoom()
    {
        (_, RectTransform a, _, _, RectTransform b) = StackedColumn();
        Session.Step();
        Assert.Equal(new Rect(0, 90, 10, 10), a.WorldRect);
        // A fills 90 to 100, the spacing takes 5, and B fills 75 to 85. If either the hidden or
        // the ignored child were counted, B would sit 15 lower, at 60.
        Assert.Equal(new Rect(0, 75, 10, 10), b.WorldRect);
    }

    /// <summary>
    /// Each row pairs a change, matched by the switch in the test, with the names expected in the
    /// stack from the top down. The names must be those given to the objects, since the test finds
    /// them by name under the column.
    /// </summary>
    public static TheoryData<string, string> ChildChanges => new()
    {
        { "shown", "A Hidden B" },
        { "hidden", "B" },
        { "counted again", "A Ignored B" },
        { "element disabled", "A Ignored B" },
        { "added", "A B C" },
        { "moved", "B A" },
        { "destroyed", "B" },
        { "taken out", "B" },
    };

    /// <summary>A group laid out once takes in every change among its children at the next layout.</summary>
    [Theory, MemberData(nameof(ChildChanges))]
    public void AGroupLaidOutOnce_FollowsItsChildren(string inChange, string inStacked)
    {
        (SceneObject column, RectTransform a, RectTransform hidden, LayoutElement element, RectTransform b) = StackedColumn();
        // This first layout matters: without it the change would be part of the group's first
        // pass, and nothing would show that a finished layout is renewed.
        Session.Step();

        switch (inChange)
        {
            case "shown": hidden.SceneObject.SetActive(true); break;
            case "hidden": a.SceneObject.SetActive(false); break;
            case "counted again": element.IgnoreLayout = false; break;
            // A disabled element no longer has its IgnoreLayout obeyed, so the child is stacked
            // again although the flag is still true.
            case "element disabled": element.Enabled = false; break;
            case "added": Child(column, "C"); break;
            case "moved": b.SetSiblingIndex(0); break;
            case "destroyed": EngineObject.Destroy(a.SceneObject); break;
            // Under the canvas A is no longer a child of the column, so B moves up to the top
            // place.
            case "taken out": a.SetParent(m_Ui.Canvas.Transform); break;
        }
        Session.Step();

        string[] stacked = inStacked.Split(' ');
        // Children are 10 high and 5 apart, so place i has y = 90 - 15i. For "shown" that gives A
        // 90, Hidden 75 and B 60.
        for (int i = 0; i < stacked.Length; i++)
            Assert.Equal(90 - 15 * i, ((RectTransform)column.Transform.Find(stacked[i])!).WorldRect.y);
    }

    /// <summary>
    /// Seven cells in a 100-wide grid: the flexible case fits three columns, as 3 × 30 + 2 × 2 = 94
    /// while a fourth would need 126. Four fixed rows need 7 / 4 rounded up, which is two columns.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, 3)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, 2)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 4, 2)]
    public void Grid_FillsRowsFromTheUpperLeft(GridLayoutGroup.Constraint inConstraint, int inCount, int inColumns)
    {
        SceneObject grid = UiFixture.Box("Grid", m_Ui.Canvas.SceneObject, 0, 0, 100, 100);
        GridLayoutGroup group = grid.Add<GridLayoutGroup>();
        group.CellSize = new Vector2(30, 20);
        group.Spacing = new Vector2(2, 2);
        group.GridConstraint = inConstraint;
        group.ConstraintCount = inCount;
        var cells = new RectTransform[7];
        for (int i = 0; i < cells.Length; i++)
            cells[i] = Child(grid, "C" + i);
        Session.Step();
        for (int i = 0; i < cells.Length; i++)
        {
            int column = i % inColumns, row = i / inColumns;
            // One step is the cell plus its spacing, 32 across and 22 down. Cell 5 in three
            // columns is column 2, row 1, so its corner is at (64, 58). The cell size replaces the
            // 10 by 10 that Child gave.
            Assert.Equal(new Rect(column * 32, 100 - 20 - row * 22, 30, 20), cells[i].WorldRect);
        }
    }

    [Fact]
    public void ContentSizeFitter_GrowsAListWithItsRows_AndTextsAskForTheirLines()
    {
        SceneObject content = UiFixture.Box("Content", m_Ui.Canvas.SceneObject, 0, 0, 100, 0);
        VerticalLayoutGroup group = content.Add<VerticalLayoutGroup>();
        group.ChildControlHeight = true;
        group.ChildForceExpandHeight = false;
        group.Padding = new RectOffset(0, 0, 4, 4);
        // The box starts with height 0, so the height read below comes from the fitter, which
        // takes the group's preferred height: padding plus children.
        content.Add<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        UIText text = new SceneObject("Text", content, true).Add<UIText>();
        text.FontSize = 10;
        text.Text = "one\ntwo";
        Session.Step();
        Assert.Equal(8 + 24f, content.RectTransform!.Size.Y, 3);

        // The group controls heights, so the preferred 30 counts and not the 10 that Child set as
        // the size.
        Child(content, "Row").SceneObject.Add<LayoutElement>().PreferredHeight = 30;
        Session.Step();
        Assert.Equal(8 + 24f + 30f, content.RectTransform!.Size.Y, 3);
    }

    [Fact]
    public void AGroupMovedIntoAnother_IsLaidOutAfterIt_InTheSameFrame()
    {
        // The row is made first: in the order they came it would be laid out before its new parent.
        SceneObject row = UiFixture.Box("Row", m_Ui.Canvas.SceneObject, 0, 0, 40, 10);
        HorizontalLayoutGroup rowGroup = row.Add<HorizontalLayoutGroup>();
        rowGroup.ChildControlWidth = true;
        RectTransform cell = Child(row, "Cell", 0, 1);
        SceneObject column = UiFixture.Box("Column", m_Ui.Canvas.SceneObject, 0, 0, 100, 50);
        VerticalLayoutGroup columnGroup = column.Add<VerticalLayoutGroup>();
        columnGroup.ChildControlWidth = true;
        // Lays the row out on its own first, where the cell's flexible width fills all 40. The 100
        // seen later can then only come from the move.
        Session.Step();
        Assert.Equal(40f, cell.Size.X, 3);

        row.Transform.SetParent(column.Transform, false);
        // A single step must carry the width through both levels: the column widens the row to
        // 100, then the row widens the cell. In the reverse order the cell would still be 40 after
        // this step.
        Session.Step();
        Assert.Equal(100f, cell.Size.X, 3);
    }

    [Fact]
    public void LayoutPass_WritesNothing_WhenNothingChanged()
    {
        SceneObject column = UiFixture.Box("Column", m_Ui.Canvas.SceneObject, 0, 0, 50, 100);
        column.Add<VerticalLayoutGroup>();
        RectTransform a = Child(column, "A");
        Session.Step();
        // The first step really places the child, so the flag is cleared only after it. It must
        // then stay down through three idle frames.
        a.HasChanged = false;
        Session.Step(3);
        Assert.False(a.HasChanged);
    }
}
