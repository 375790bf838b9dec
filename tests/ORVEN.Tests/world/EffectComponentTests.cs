/*
 * Runs the components on pooled effects through simulated frames: particle bursts, the tap target,
 * the pet's heart, drinks, the following indicator and the general emote. A test spawns an effect
 * from the kit's manager, gets its component, drives it and reads its state between steps of the
 * session. Where an effect ends by itself, the test steps until it is hidden or back in its pool,
 * with a limit on the wait.
 */
using System.Numerics;
using ORVEN.Audio;
using ORVEN.World;
using Stage;
using Stage.Particles;

namespace ORVEN.Tests.World;

/// <summary>
/// Classes in one xunit collection don't run in parallel with each other, which matters here
/// because layer speed and playing sounds are reached through static calls.
/// </summary>
[Collection("Engine")]
public sealed class EffectComponentTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test, so no test sees effects left out by
    /// another.
    /// </summary>
    private readonly DisplayKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    // ---- bursts ----

    [Fact]
    public void Burst_StaysOutWhileAnySystemPlays_AndGivesItselfBackAtTheFirstCheckWithNoLiveParticle()
    {
        Effect effect = m_Kit.Effects.Spawn(Effect.Type.BeamMeUp)!;
        PauseableParticleSystem[] systems = effect.Get<ParticleEffect>()!.m_ParticleSystems;
        m_Kit.Session.Step();
        Assert.True(systems[1].ParticleSystem!.ParticleCount > 0);

        // Between frames: what the next frame's check will see.
        bool alive = true;
        // The systems are sampled before the step and the pool after it. A frame that begins with
        // any system running, emitting or holding particles must leave one effect out; the first
        // that begins with none must bring the count to 0, and the loop ends there.
        for (int frame = 0; alive; frame++)
        {
            // Bounds the loop, so a burst that doesn't end fails with a message instead of hanging
            // the run.
            Assert.True(frame < 120, "the burst never ended");
            alive = systems.Any(s => !s.ParticleSystem!.IsStopped || s.ParticleSystem.IsEmitting || s.ParticleSystem.ParticleCount > 0);
            m_Kit.Session.Step();
            Assert.Equal(alive ? 1 : 0, m_Kit.Out(Effect.Type.BeamMeUp));
        }
        Assert.Empty(m_Kit.Session.Log.Problems);
    }

    [Fact]
    public void Burst_WithASystemStillEmitting_StaysOut()
    {
        Effect effect = m_Kit.Effects.Spawn(Effect.Type.BeamMeUpgrade)!;
        ParticleSystem first = effect.Get<ParticleEffect>()!.m_ParticleSystems[0].ParticleSystem!;
        // One looping system with a steady rate has to hold the whole burst out, even when the
        // others have finished.
        first.Loop = true;
        first.EmissionRate = 10f;
        m_Kit.Session.StepSeconds(2f);
        Assert.Equal(1, m_Kit.Out(Effect.Type.BeamMeUpgrade));

        first.Stop();
        // The return needn't come on the very next frame after Stop, so the test waits for it
        // instead of asserting at once.
        m_Kit.Session.StepUntil(() => m_Kit.Out(Effect.Type.BeamMeUpgrade) == 0, 120, "the burst to go back once stopped");
    }

    [Fact]
    public void Burst_InASlowedWorld_TakesTheLayersSpeed()
    {
        // Set before the spawn, so the effect has to pick up the slowed speed as it comes out,
        // with no later change of scale to tell it.
        PauseGroup.SetLayerTimeScale(ObjectLayer.World, 0.5f);
        Effect effect = m_Kit.Effects.Spawn(Effect.Type.BeamMeUp)!;
        PauseableParticleSystem system = effect.Get<ParticleEffect>()!.m_ParticleSystems[0];
        Assert.Equal(0.5f, system.GetTimeScale());
        Assert.Equal(0.5f, system.ParticleSystem!.SimulationSpeed);
    }

    // ---- the tap target ----

    [Theory]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(1f, 1f, 2f)]
    [InlineData(2f, 1f, 4f)]
    public void TargetOnAnObject_StartsAndEndsByItsSizeScale(float inSizeScale, float inStart, float inEnd)
    {
        // The rows fit a start at the smaller of the size scale and 1, and an end at twice the
        // size scale: 0.5 grows from 0.5 to 1, while 2 starts at 1 and ends at 4.
        PlayerTargetEffect target = m_Kit.Effects.Spawn(Effect.Type.PlayerTarget)!.Get<PlayerTargetEffect>()!;
        var prop = new SceneObject("Prop");
        prop.Transform.Position = new Vector3(3f, 0f, -2f);
        PlayerTargetEffectSettings settings = prop.Add<PlayerTargetEffectSettings>();
        settings.SizeScale = inSizeScale;
        settings.Offset = new Vector3(0f, 0.5f, 0f);
        settings.SortingOrder = 7;

        target.Animate(prop.Transform);
        Assert.Equal(1, DisplayKit.Playing(AudioResource.EVENTS.GAME_PLAYER_CLICKED_OBJECT));
        Transform group = target.m_Group!;
        Assert.Equal(inStart, group.LocalScale.X, 4);
        Assert.True(group.SceneObject.ActiveSelf);
        Assert.Equal(7, target.m_Circle!.SortingOrder);
        // The prop's position plus the offset from its settings: a height of 0 raised by 0.5.
        Assert.Equal(new Vector3(3f, 0.5f, -2f), target.Transform.Position);

        // The circle follows a moving object while it plays.
        prop.Transform.Position = new Vector3(4f, 0f, -2f);
        m_Kit.Session.Step();
        Assert.Equal(new Vector3(4f, 0.5f, -2f), target.Transform.Position);

        float largest = 0f;
        m_Kit.Session.StepUntil(() =>
        {
            // Read only while the group is active, so the value kept is the last scale shown
            // before hiding, whatever hiding then does to the transform.
            if (group.SceneObject.ActiveSelf)
                largest = group.LocalScale.X;
            return !group.SceneObject.ActiveSelf;
        }, 60, "the target animation to end");
        Assert.Equal(inEnd, largest, 4);
    }

    [Fact]
    public void FloorTarget_GrowsAndFadesAtThePoint_AndANewClickRestartsIt()
    {
        PlayerTargetEffect target = m_Kit.Effects.Spawn(Effect.Type.PlayerTarget)!.Get<PlayerTargetEffect>()!;
        target.Animate(new Vector3(1f, 0f, -1f));
        Assert.Equal(1, DisplayKit.Playing(AudioResource.EVENTS.GAME_PLAYER_CLICKED_FLOOR));
        Assert.Equal(new Vector3(1f, 0f, -1f), target.Transform.Position);
        Assert.Equal(1f, target.m_Circle!.Color.a);
        m_Kit.Session.StepSeconds(0.3f);
        float midway = target.m_Group!.LocalScale.X;
        // Partway between the start scale of 1 and the end scale of 2. The bands are wide, so they
        // check that growing and fading are under way without fixing the exact curve.
        Assert.InRange(midway, 1.1f, 1.99f);
        Assert.InRange(target.m_Circle.Color.a, 0.3f, 0.7f);

        // Called while the first animation still runs. Scale and alpha must be back at 1 at once,
        // before another frame is stepped.
        target.Animate(new Vector3(2f, 0f, -1f));
        Assert.Equal(1f, target.m_Group.LocalScale.X);
        Assert.Equal(1f, target.m_Circle.Color.a);
        m_Kit.Session.StepUntil(() => !target.m_Group.SceneObject.ActiveSelf, 60, "the floor target to end");
        Assert.Equal(2f, target.m_Group.LocalScale.X, 4);
    }

    // ---- the pet's heart ----

    [Fact]
    public void Heart_PopsRisesAndFades_ThenGivesItselfBack_RunningItsCallback()
    {
        PetFriendshipEffect heart = m_Kit.Effects.Spawn(Effect.Type.PetFriendship)!.Get<PetFriendshipEffect>()!;
        int back = 0;
        heart.m_Effect!.OnDeactivate(_ => back++);
        heart.SetOrder(12);
        heart.Activate();
        Transform sprite = heart.m_Sprite!.Transform;
        // The start point is only known to lie in a range, so the rise and the sideways drift are
        // measured from this sample and not from a fixed position.
        Vector3 start = sprite.LocalPosition;
        Assert.InRange(start.X, -0.4f, 0.4f);
        Assert.InRange(start.Y, 0.5f, 1f);
        Assert.Equal(0.4f, heart.m_Sprite.Color.a, 4);
        Assert.Equal(new Vector3(2.5f, 0.4f, 1f), sprite.LocalScale);
        Assert.Equal(12, heart.m_Sprite.SortingOrder);

        m_Kit.Session.StepSeconds(1.55f);
        Assert.InRange(sprite.LocalPosition.Y - start.Y, 0.5f, 1.2f);
        Assert.InRange(MathF.Abs(sprite.LocalPosition.X - start.X), 0.4f, 0.8f);
        Assert.Equal(1f, sprite.LocalScale.Y, 4);
        m_Kit.Session.StepUntil(() => back == 1, 60, "the heart to go back");
        // Read after the effect has gone back, so the return must leave the faded alpha as it is.
        Assert.Equal(0f, heart.m_Sprite.Color.a, 4);
        Assert.Equal(0, m_Kit.Out(Effect.Type.PetFriendship));
    }

    [Fact]
    public void HeartOfNoHeight_IsDrawnTwoWide()
    {
        PetFriendshipEffect heart = m_Kit.Effects.Spawn(Effect.Type.PetFriendship)!.Get<PetFriendshipEffect>()!;
        // At a height of 0.4 the heart is 2.5 wide, an area of 1. No width can give that area at
        // height 0, so this pins the width used there.
        heart.SetScale(0f);
        Assert.Equal(new Vector3(2f, 0f, 1f), heart.m_Sprite!.Transform.LocalScale);
    }

    // ---- drinks and the following indicator ----

    [Fact]
    public void Drink_SetsItsTriggerAndTheTooMuchFlag()
    {
        Effect effect = m_Kit.Effects.Spawn(Effect.Type.SpeedBoost)!;
        SpeedBoostEffect drink = effect.Get<SpeedBoostEffect>()!;
        drink.Coffee(true);
        Assert.True(DisplayKit.Animator(effect).IsTriggerSet("Coffee"));
        Assert.True(DisplayKit.Animator(effect).GetBool("TooMuch"));
        // Water takes no flag of its own, and must clear the TooMuch left by the coffee before it.
        drink.Water();
        Assert.True(DisplayKit.Animator(effect).IsTriggerSet("Water"));
        Assert.False(DisplayKit.Animator(effect).GetBool("TooMuch"));
        drink.Deactivate();
        Assert.Equal(0, m_Kit.Out(Effect.Type.SpeedBoost));
    }

    [Fact]
    public void FollowingIndicator_ShowsTheDrinkSprite_AndTheNormalOneWhenShownAgain()
    {
        FollowingEffect following = m_Kit.Effects.Spawn(Effect.Type.FollowingIndicator)!.Get<FollowingEffect>()!;
        following.ShowSpeed(true);
        Assert.Same(following.m_SpeedSpriteCoffee, following.m_SpriteRenderer!.Sprite);
        following.ShowSpeed(false);
        Assert.Same(following.m_SpeedSpriteWater, following.m_SpriteRenderer.Sprite);
        following.Deactivate();
        FollowingEffect again = m_Kit.Effects.Spawn(Effect.Type.FollowingIndicator)!.Get<FollowingEffect>()!;
        // Proves that the effect is a reused one, which last showed the water sprite; the normal
        // sprite below must therefore have been put back on showing it again.
        Assert.Same(following, again);
        Assert.Same(following.m_NormalSprite, again.m_SpriteRenderer!.Sprite);
    }

    // ---- the general emote ----

    [Fact]
    public void Emote_PopsIn_RocksForRage_AndShrinksAwayOnStop()
    {
        Emote emote = m_Kit.Effects.Spawn(Effect.Type.GenericEmote)!.Get<Emote>()!;
        emote.Play(Emote.Effect.Rage3);
        Transform root = emote.m_Root!;
        Assert.True(root.SceneObject.ActiveSelf);
        // Active but of zero size until the first step; the pop grows from here to 1.
        Assert.Equal(0f, root.LocalScale.X);
        Assert.Same(emote.m_EmoteSprites[2], emote.m_Icon!.Sprite);

        float widest = 0f;
        for (int i = 0; i < 30; i++)
        {
            m_Kit.Session.Step();
            widest = MathF.Max(widest, MathF.Abs(ZDegrees(emote.m_Icon.Transform.LocalRotation)));
        }
        // The icon must swing to nearly 10 degrees within the 30 frames and not beyond; the extra
        // 0.01 is room for rounding.
        Assert.InRange(widest, 8f, 10.01f);
        Assert.Equal(1f, root.LocalScale.X, 2);

        emote.Stop();
        m_Kit.Session.StepUntil(() => !root.SceneObject.ActiveSelf, 30, "the emote to shrink away");
        Assert.Equal(Emote.Effect.None, emote.Current);
    }

    [Fact]
    public void Emote_LostCase_HidesByItselfAfterTwoSeconds()
    {
        Emote emote = m_Kit.Effects.Spawn(Effect.Type.GenericEmote)!.Get<Emote>()!;
        emote.Play(Emote.Effect.LostCase);
        // The two samples lie on either side of two seconds: still shown at 1.9, and hidden by
        // 2.3, which leaves some time for shrinking.
        m_Kit.Session.StepSeconds(1.9f);
        Assert.True(emote.m_Root!.SceneObject.ActiveSelf);
        m_Kit.Session.StepSeconds(0.4f);
        Assert.False(emote.m_Root.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Holds for a turn about Z alone, where Z is the sine and W the cosine of half the angle. For
    /// 10 degrees they are about 0.087 and 0.996; the arctangent gives 5 degrees, doubled to 10.
    /// The sign shows the direction, hence the absolute value at the caller.
    /// </summary>
    private static float ZDegrees(Quaternion inRotation) =>
        2f * MathF.Atan2(inRotation.Z, inRotation.W) * 180f / MathF.PI;
}
