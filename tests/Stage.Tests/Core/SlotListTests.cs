/*
 * Pins down how SlotList keeps its order while members come and go, both during a Step and outside
 * one. Removing a member leaves a hole, which is closed at the end of a Step or by an explicit
 * Compact. The tests read each member's Slot to check that it matches the member's index
 * afterwards.
 */
namespace Stage.Tests.Core;

public sealed class SlotListTests
{
    private sealed class Member(string inName) : ISlotted
    {
        public string Name { get; } = inName;

        /// <summary>
        /// -1 means the member is in no list, as asserted for b after its removal.
        /// </summary>
        public int Slot { get; set; } = -1;
    }

    [Fact]
    public void ChangesDuringAStep_AddedMembersStepAtOnce_RemovedOnesAreSkipped_AndOrderSurvivesCompaction()
    {
        var list = new SlotList<Member>();
        Member a = new("a"), b = new("b"), c = new("c"), late = new("late");
        list.Add(a);
        list.Add(b);
        list.Add(c);
        // Adding a member twice has no effect; the final count of 3 is a, c and late.
        list.Add(a);

        var stepped = new List<string>();
        list.Step(stepped, (m, ioStepped) =>
        {
            ioStepped.Add(m.Name);
            if (m == a)
            {
                list.Remove(b);
                list.Add(late);
            }
        });

        Assert.Equal(["a", "c", "late"], stepped);
        Assert.Equal(3, list.Count);
        Assert.Equal(3, list.SlotCount);
        Assert.Equal(-1, b.Slot);
        Member[] members = [a, c, late];
        for (int i = 0; i < members.Length; i++)
        {
            Assert.Same(members[i], list[i]);
            Assert.Equal(i, members[i].Slot);
        }
    }

    [Fact]
    public void RemovalOutsideAStep_LeavesAHoleUntilCompacted()
    {
        var list = new SlotList<Member>();
        Member a = new("a"), b = new("b");
        list.Add(a);
        list.Add(b);

        list.Remove(a);
        // The second removal is ignored, otherwise Count would fall below 1.
        list.Remove(a);

        Assert.Equal(1, list.Count);
        Assert.Equal(2, list.SlotCount);
        Assert.Null(list[0]);
        list.Compact();
        Assert.Same(b, list[0]);
        Assert.Equal(0, b.Slot);
    }
}
