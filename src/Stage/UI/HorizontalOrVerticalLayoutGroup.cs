/*
 * Lays children out along one axis, which the subclass picks through MainAxis, 0 for x and 1 for
 * y. ApplyLayout first sets each child's place and size across the line, then totals the preferred
 * sizes and flexibilities along it and walks the children again to hand out slots.
 * GetPreferredSize answers from the same per-child sizes without moving anything. Both refresh the
 * inherited child list before reading it.
 */
namespace Stage.UI;

/// <summary>
/// Children in a row or a column with <see cref="Spacing"/> between them. A controlled size is the
/// child's preferred size plus its share of the spare room by flexibility (force-expand counts as
/// at least 1); an uncontrolled size stays as it is, and force-expand then spreads the slots.
/// Across the line a controlled child fills the room when it may expand, else takes its preferred size.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    public bool ChildForceExpandWidth { get; set; } = true;

    public bool ChildForceExpandHeight { get; set; } = true;

    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    protected abstract int MainAxis { get; }

    private bool Controls(int inAxis) => inAxis == 0 ? ChildControlWidth : ChildControlHeight;

    private bool Expands(int inAxis) => inAxis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>
    /// An uncontrolled child's current size stands in for its preferred one; layout writes that
    /// size back unchanged, so repeated passes don't make it grow.
    /// </summary>
    private float Preferred(RectTransform inChild, int inAxis) =>
        Controls(inAxis) ? LayoutUtility.GetPreferredSize(inChild, inAxis) : ChildSize(inChild, inAxis);

    private float Flexible(RectTransform inChild, int inAxis)
    {
        float flexible = LayoutUtility.GetFlexibleSize(inChild, inAxis);
        // Force-expand raises 0 to 1 but leaves a flexibility of 3 at 3.
        return Expands(inAxis) ? MathF.Max(flexible, 1f) : flexible;
    }

    public override float GetPreferredSize(int inAxis)
    {
        CollectChildren();
        float total = 0f;
        for (int i = 0; i < m_Children.Count; i++)
        {
            float size = Preferred(m_Children[i], inAxis);
            total = inAxis == MainAxis ? total + size : MathF.Max(total, size);
        }
        // Gaps lie only between children: three of 40 with spacing 10 give 140 before padding. The
        // count check keeps an empty group from subtracting a gap.
        if (inAxis == MainAxis && m_Children.Count > 1)
            total += Spacing * (m_Children.Count - 1);
        return total + PaddingTotal(inAxis);
    }

    internal override void ApplyLayout()
    {
        CollectChildren();
        if (m_Children.Count == 0)
            return;
        int main = MainAxis, cross = 1 - main;

        float crossRoom = OwnSize(cross) - PaddingTotal(cross);
        for (int i = 0; i < m_Children.Count; i++)
        {
            RectTransform child = m_Children[i];
            // Across the line flexibility is only a yes or no. The minimum size can exceed the
            // room, making the offset below negative unless the alignment is at the start.
            float size = Controls(cross)
                ? (Flexible(child, cross) > 0f ? MathF.Max(crossRoom, LayoutUtility.GetMinSize(child, cross)) : Preferred(child, cross))
                : ChildSize(child, cross);
            float start = PaddingStart(cross) + (crossRoom - size) * AlignmentOnAxis(cross);
            LayoutUtility.SetChildAlongAxis(child, cross, start, size);
        }

        float room = OwnSize(main) - PaddingTotal(main) - Spacing * (m_Children.Count - 1);
        float preferredTotal = 0f, flexibleTotal = 0f;
        for (int i = 0; i < m_Children.Count; i++)
        {
            preferredTotal += Preferred(m_Children[i], main);
            flexibleTotal += Flexible(m_Children[i], main);
        }
        // Room 300 with preferred sizes 50 and 100 and flexibilities 1 and 2 leaves 150 spare, so
        // the slots become 100 and 200. Without spare room nothing shrinks, and children run past
        // the end.
        float spare = MathF.Max(0f, room - preferredTotal);
        // Once shares use up the spare room, alignment has nothing left to shift.
        float used = spare > 0f && flexibleTotal > 0f ? room : preferredTotal;
        float position = PaddingStart(main) + MathF.Max(0f, room - used) * AlignmentOnAxis(main);
        for (int i = 0; i < m_Children.Count; i++)
        {
            RectTransform child = m_Children[i];
            float preferred = Preferred(child, main);
            float share = flexibleTotal > 0f ? spare * Flexible(child, main) / flexibleTotal : 0f;
            float slot = preferred + share;
            if (Controls(main))
            {
                LayoutUtility.SetChildAlongAxis(child, main, position, slot);
            }
            else
            {
                float size = ChildSize(child, main);
                // The child keeps its size and is aligned inside its wider slot.
                LayoutUtility.SetChildAlongAxis(child, main, position + (slot - size) * AlignmentOnAxis(main), size);
            }
            position += slot + Spacing;
        }
    }
}
