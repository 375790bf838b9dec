/*
 * Keeps the effect content in step with the code that drives it. The first theory instantiates
 * each type's template in a bare engine session and checks its component, its animator parameters
 * and a quiet log; the second only reads the static pool settings. Neither walks the enum, so a
 * new effect type is covered only once it has a row in both.
 */
using ORVEN.Content;
using ORVEN.Simulation;
using ORVEN.World;
using Stage;
using Stage.Animation;
using Stage.Templates;
using Stage.Testing;

namespace ORVEN.Tests.World;

/// <summary>The content's effect templates and the pool sizes of the effect manager.</summary>
[Collection("Engine")]
public sealed class EffectTemplateTests
{
    /// <summary>
    /// A null component means that none is looked for. Null parameters mean that the effect must
    /// have no animator at all.
    /// </summary>
    [Theory]
    [InlineData(Effect.Type.ChatEmote, typeof(ChatEmote), "Chat,Positive,Negative")]
    [InlineData(Effect.Type.HelpedIndicator, null, "On")]
    [InlineData(Effect.Type.FollowingIndicator, typeof(FollowingEffect), "On,RightFacing")]
    [InlineData(Effect.Type.RageEmote, typeof(RageEmote), "On,Rage,Transition")]
    [InlineData(Effect.Type.GenericEmote, typeof(Emote), null)]
    [InlineData(Effect.Type.LawyerTimer, typeof(LawyerDeskTimer), "On")]
    [InlineData(Effect.Type.SpeedBoost, typeof(SpeedBoostEffect), "Water,Coffee,TooMuch")]
    [InlineData(Effect.Type.BeamMeUp, typeof(ParticleEffect), null)]
    [InlineData(Effect.Type.BeamMeUpgrade, typeof(ParticleEffect), null)]
    [InlineData(Effect.Type.PlayerTarget, typeof(PlayerTargetEffect), null)]
    [InlineData(Effect.Type.PetFriendship, typeof(PetFriendshipEffect), null)]
    public void EveryType_HasATemplate_ThatWakesClean_WithItsComponent_AndTheParametersTheGameWrites(Effect.Type inType, Type? inComponent,
        string? inParameters)
    {
        using var session = new EngineSession();
        // Has to come before the lookup below, which finds a template by component type and
        // variant name together.
        EffectTemplates.Register(TemplateRegistry.Current);
        ORVEN.Messaging.Messenger.Initialize();
        ObjectTemplate template = TemplateRegistry.Current.Find<Effect>(Effect.EffectTypeToVariant(inType))!;
        Effect effect = template.Instantiate<Effect>();
        // Two frames let the components wake and update, so whatever they log is caught by the
        // checks at the end.
        session.Step(2);

        Assert.NotNull(effect.m_Root);
        Assert.NotNull(effect.Get<PauseGroup>());
        if (inComponent is not null)
            Assert.True(HasComponent(effect.SceneObject, inComponent), inComponent.Name);
        Animator? animator = effect.Animator;
        Assert.Equal(inParameters is not null, animator is not null);
        // A null list becomes an empty string, which splits into nothing, so the animator isn't
        // touched in the rows that have none.
        foreach (string parameter in (inParameters ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            Assert.True(animator!.HasParameter(Animator.StringToHash(parameter)), parameter);
        Assert.Empty(session.Log.Problems);
        Assert.Empty(session.Log.Warnings);
    }

    /// <summary>
    /// The type is known only at run time, so the components are walked by index. A component
    /// derived from the type counts as well.
    /// </summary>
    private static bool HasComponent(SceneObject inObject, Type inType)
    {
        for (int i = 0; i < inObject.ComponentCount; i++)
            if (inType.IsInstanceOfType(inObject.GetComponentAt(i)))
                return true;
        return false;
    }

    [Theory]
    [InlineData(Effect.Type.RageEmote, 6, true)]
    [InlineData(Effect.Type.HelpedIndicator, 6, true)]
    [InlineData(Effect.Type.FollowingIndicator, 7, true)]
    [InlineData(Effect.Type.ChatEmote, 6, true)]
    [InlineData(Effect.Type.SpeedBoost, 1, true)]
    [InlineData(Effect.Type.PlayerTarget, 1, true)]
    [InlineData(Effect.Type.GenericEmote, 1, true)]
    [InlineData(Effect.Type.LawyerTimer, 6, false)]
    [InlineData(Effect.Type.BeamMeUp, 12, false)]
    [InlineData(Effect.Type.BeamMeUpgrade, 6, false)]
    [InlineData(Effect.Type.PetFriendship, 10, false)]
    public void EveryType_IsPooledOnce_InItsSet_WithRoomForTheMostOutAtOnce(Effect.Type inType, int inCapacity, bool inShared)
    {
        EffectMgr.EffectSettings[] all = [.. EffectService.SHARED_EFFECTS, .. EffectService.GAME_EFFECTS];
        // Searching both sets together makes this fail for a type in neither and for one listed
        // twice, of which the manager would keep just the first pool.
        EffectMgr.EffectSettings settings = Assert.Single(all, s => s.Type == inType);
        // The rows hold plain numbers, so a changed capacity must be changed here too. BeamMeUp's
        // 12, for example, is two for each of six desks.
        Assert.Equal(inCapacity, settings.Capacity);
        Assert.Equal(inShared, EffectService.SHARED_EFFECTS.Contains(settings));
    }
}
