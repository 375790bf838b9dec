/*
 * Measures that making random looks and reapplying an unchanged look to a rig allocate no memory
 * once everything has run before. One rig and 200 looks are created up front, because creating
 * them allocates.
 */
using ORVEN.Core.Content;
using ORVEN.World.Avatar;
using Stage.Testing;

namespace ORVEN.Tests.World.Avatar;

[Collection("Engine")]
public sealed class AvatarAllocationTests
{
    [Fact]
    public void Generation_AndReapplyingAnUnchangedLook_AllocateNothingOnceWarm()
    {
        using var kit = new AvatarKit(a => a.m_GlassesChance = 0.5f);
        CaseData client = AvatarKit.Case(Gender.Female, AvatarAttribute.DarkSkin);
        var looks = new AvatarData[200];
        for (int i = 0; i < looks.Length; i++)
            looks[i] = new AvatarData("Ana", "Reyes");
        AvatarData shown = AvatarKit.Look(Gender.Male, "M04", "T01", "B01", "G01", 1, 2, 0);
        AvatarAnimator rig = kit.Avatars.Spawn(shown, AvatarMgr.Pool.Client)!;
        // Runs the measured calls on the first hundred looks, so that one-time allocations fall
        // outside the windows.
        for (int i = 0; i < 100; i++)
        {
            kit.Avatars.GenerateRandom(looks[i], client);
            kit.Avatars.CopyTo(shown, rig);
            rig.Refresh();
        }

        long allocated = AllocationWindows.LeastOf(3, () =>
        {
            // Each window works on the second hundred, which the first window meets still
            // unfilled.
            for (int i = 100; i < looks.Length; i++)
            {
                kit.Avatars.GenerateRandom(looks[i], client);
                kit.Avatars.CopyTo(shown, rig);
                rig.Refresh();
            }
        });

        Assert.Equal(0, allocated);
        Assert.All(looks, look => Assert.NotNull(look.Head));
    }
}
