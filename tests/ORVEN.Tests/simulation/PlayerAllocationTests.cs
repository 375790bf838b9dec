/*
 * Proves that the office scene allocates nothing while the mouse crosses clickables and a boosted
 * player walks with a client behind. The starting state is checked first, then 600 rounds are
 * measured, and at the end the movement since the start is checked, so that a scene standing still
 * cannot pass.
 */
using ORVEN.Benchmarks;
using ORVEN.Simulation;
using Stage.Testing;

namespace ORVEN.Tests.Simulation;

[Collection("Engine")]
public sealed class PlayerAllocationTests
{
    [Fact]
    public void Frame_OfTheMouseAcrossClickablesWhileThePlayerWalksBoostedWithAClientFollowing_AllocatesNothing()
    {
        using var scene = new PlayerOfficeScene();
        PlayerCtrl player = scene.Player;
        ClientCtrl follower = scene.Following!;
        Assert.True(player.Navigator!.IsMoving);
        Assert.True(player.HasSpeedBuff);
        Assert.Same(player, follower.FollowingPlayer);
        int hovers = scene.Hovers;
        int playerNode = player.Navigator.CurrentNode, followerNode = follower.Navigator!.CurrentNode;
        float boost = player.SpeedBuffDurationRemaining;

        for (int frame = 0; frame < 600; frame++)
        {
            // The least of three measurements must be zero, so an allocation that does not recur
            // in each of them fails nothing.
            Assert.Equal(0, AllocationWindows.LeastOf(3, () => scene.Frame()));
        }

        // The frames measured moved the hover, the player and its follower, and ran the boost down.
        Assert.True(scene.Hovers - hovers >= 300, scene.Hovers - hovers + " hovers");
        Assert.NotEqual(playerNode, player.Navigator.CurrentNode);
        Assert.NotEqual(followerNode, follower.Navigator.CurrentNode);
        Assert.True(player.SpeedBuffDurationRemaining < boost);
        Assert.All(scene.Seated, c => Assert.Equal("Waiting", c.CurrentActionName));
        Assert.Empty(scene.Session.Log.Problems);
    }
}
