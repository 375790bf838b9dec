/*
 * Checks the avatar rig from two sides. One test registers its template, instantiates it in a
 * running engine session and inspects the live parts and mounts; the other reads the rig's
 * animator graph directly, with no session. Parts, sides and animations are taken from their
 * enums, so a new enum member is demanded of the rig as soon as it is declared.
 */
using ORVEN.Content;
using ORVEN.Messaging;
using ORVEN.World.Avatar;
using Stage;
using Stage.Animation;
using Stage.Templates;
using Stage.Testing;

namespace ORVEN.Tests.World.Avatar;

[Collection("Engine")]
public sealed class AvatarRigTemplateTests
{
    [Fact]
    public void RigTemplate_HasAFrontAndABackPartOfEveryType_AndWakesWithoutAProblem()
    {
        using var session = new EngineSession();
        Messenger.Initialize();
        // Registration has to come first: the lookup below dereferences its result without a null
        // check.
        AvatarRig.Register(TemplateRegistry.Current);

        AvatarAnimator rig = TemplateRegistry.Current.Find<AvatarAnimator>()!.Instantiate<AvatarAnimator>();
        session.Step(3);

        foreach (AvatarPartType type in Enum.GetValues<AvatarPartType>())
            foreach (AvatarSide side in Enum.GetValues<AvatarSide>())
                Assert.Single(rig.Parts, p => p.Type == type && p.Side == side);
        // Comparing the two booleans tests both directions: a glasses mount with a renderer fails
        // just as another part without one does.
        Assert.All(rig.Parts, p => Assert.Equal(p.Type != AvatarPartType.GlassesMount, p.Renderer is not null));
        AvatarAnimatorMounts mounts = rig.Mounts;
        Assert.All(new[] { mounts.Chat, mounts.Rage, mounts.Following, mounts.Helped, mounts.Drink }, m => Assert.NotNull(m));
        Assert.True(rig.IsInitialized);
        Assert.Empty(session.Log.Problems);
        Assert.Empty(session.Log.Warnings);
    }

    [Fact]
    public void Graph_HasAStatePerAnimation_TaggedWithItsName_AndEveryParameterTheRigSets()
    {
        AnimatorGraph graph = AvatarRig.Graph;
        // Animation states are looked up in the layer at index 2, so reordering the graph's layers
        // breaks this test.
        AnimatorLayer movement = graph.Layers[2];

        foreach (AvatarAnimation animation in Enum.GetValues<AvatarAnimation>())
        {
            AnimatorState state = movement.FindState(animation.ToString())!;
            Assert.Equal(animation.ToString(), state.Tag);
            Assert.True(state.Length > 0f, animation + " has no length");
        }
        foreach (string parameter in new[] { "Facing", "Movement", "On", "Wheelchair", "ToSit" })
            Assert.True(graph.HasParameter(parameter), parameter);
        Assert.False(movement.FindState(nameof(AvatarAnimation.ScratchHead))!.Loop);
        Assert.True(movement.FindState(nameof(AvatarAnimation.Idle))!.Loop);
    }
}
