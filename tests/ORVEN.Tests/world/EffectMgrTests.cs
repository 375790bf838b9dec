/*
 * Tests the effect manager's pools over their whole life: sets of content are loaded and unloaded,
 * and effects are spawned until a pool runs out, given back once or twice, or left without their
 * pool. Tests that need a manager build their own kit, with inLoad: false where they choose the
 * sets or change the lists before loading. Misuse must show as a warning while the log's problems
 * stay empty; a missing template is logged as an error.
 */
using System.Collections;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.World;
using Stage;
using Stage.Routines;

namespace ORVEN.Tests.World;

[Collection("Engine")]
public sealed class EffectMgrTests
{
    /// <summary>
    /// The numbers are cast to the enum, so the rows also fix the numeric value of each type. 11
    /// and -1 lie outside the named ones and must give an empty name without throwing.
    /// </summary>
    [Theory]
    [InlineData(0, "ChatEmote")]
    [InlineData(1, "Helped")]
    [InlineData(2, "Following")]
    [InlineData(3, "Rage")]
    [InlineData(4, "GenericEmote")]
    [InlineData(5, "LawyerTimer")]
    [InlineData(6, "SpeedBoost")]
    [InlineData(7, "BeamMeUp")]
    [InlineData(8, "BeamMeUpgrade")]
    [InlineData(9, "PlayerTarget")]
    [InlineData(10, "PetFriendship")]
    [InlineData(11, "")]
    [InlineData(-1, "")]
    public void EffectTypeToVariant_NamesTheTemplateOfEachType_AndNothingOutsideThem(int inType, string inVariant) =>
        Assert.Equal(inVariant, Effect.EffectTypeToVariant((Effect.Type)inType));

    [Fact]
    public void SharedAndGameSets_LoadWithTheirOwnBits_AndUnloadAgain()
    {
        using var kit = new DisplayKit(inLoad: false);
        kit.Load(GameLoader.ContentType.SharedEffects);
        Assert.Equal(EffectService.MAX_CLIENTS, kit.Effects.GetPool(Effect.Type.RageEmote)!.FreeCount);
        // Only the shared bit was loaded, so a type of the game set has no pool yet.
        Assert.Null(kit.Effects.GetPool(Effect.Type.BeamMeUp));

        kit.Load(DisplayKit.OFFICE_SET);
        Assert.Equal(2 * EffectService.MAX_DESKS, kit.Effects.GetPool(Effect.Type.BeamMeUp)!.FreeCount);

        kit.Unload(DisplayKit.OFFICE_SET);
        // Unloading one set must drop its pools and leave those of the other set in place.
        Assert.Null(kit.Effects.GetPool(Effect.Type.BeamMeUp));
        Assert.NotNull(kit.Effects.GetPool(Effect.Type.RageEmote));
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void TypeListedInBothSets_KeepsItsFirstPool()
    {
        using var kit = new DisplayKit(inLoad: false);
        // Replaced before Load, so the pools are built from this list. It asks for room for 2 of a
        // type that the shared list holds too, so a capacity of 2 below would mean that the later
        // entry had won.
        kit.Effects.m_GameEffects = [new EffectMgr.EffectSettings(Effect.Type.RageEmote, 2)];
        kit.Load(GameLoader.ContentType.SharedEffects | GameLoader.ContentType.GameEffects);
        Assert.Equal(EffectService.MAX_CLIENTS, kit.Effects.GetPool(Effect.Type.RageEmote)!.Capacity);
    }

    [Fact]
    public void Spawn_OfATypeWithoutPool_OrOfAFullPool_GivesNone_WithAWarningNamingTheType()
    {
        using var kit = new DisplayKit(inLoad: false);
        // Two different ways to get null: here no pool exists at all, while further down the pool
        // holds a single effect that is already out. Each has its own warning text.
        Assert.Null(kit.Effects.Spawn(Effect.Type.PetFriendship));
        Assert.Contains(kit.Session.Log.Warnings, l => l.Text.StartsWith("[EffectMgr] Spawn: no pool of PetFriendship is loaded; no effect.", StringComparison.Ordinal));

        kit.Load(DisplayKit.BOOT_SET);
        Assert.NotNull(kit.Effects.Spawn(Effect.Type.PlayerTarget));
        Assert.Null(kit.Effects.Spawn(Effect.Type.PlayerTarget));
        Assert.Contains(kit.Session.Log.Warnings, l => l.Text.StartsWith("[EffectMgr] Spawn: all 1 effects of PlayerTarget are out; no effect.", StringComparison.Ordinal));
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void MissingTemplate_LeavesNoPool_TheRegistryNamesIt()
    {
        using var kit = new DisplayKit(inLoad: false);
        // No template of the effect type is registered under this variant.
        kit.Effects.m_SharedEffects = [new EffectMgr.EffectSettings((Effect.Type)11, 1)];
        // Type 11 maps to an empty variant name, hence the empty quotes in the expected error.
        // Loading must carry on and simply leave the type without a pool.
        kit.Load(GameLoader.ContentType.SharedEffects);
        Assert.Null(kit.Effects.GetPool((Effect.Type)11));
        Assert.Contains(kit.Session.Log.Errors, l => l.Text.Contains("No template of Effect with variant \"\""));
    }

    [Fact]
    public void Spawn_DetachesAndShowsTheEffect_Deactivate_PutsItBackHidden()
    {
        using var kit = new DisplayKit();
        Effect effect = kit.Effects.Spawn(Effect.Type.HelpedIndicator)!;
        // A spawned effect has no parent, so the caller may place it or attach it; giving it back
        // moves it under the pool root again.
        Assert.Null(effect.Transform.Parent);
        Assert.True(effect.m_Root!.SceneObject.ActiveSelf);
        Assert.Equal(1, kit.Out(Effect.Type.HelpedIndicator));

        effect.Deactivate();
        Assert.Equal(0, kit.Out(Effect.Type.HelpedIndicator));
        Assert.False(effect.SceneObject.ActiveSelf);
        Assert.False(effect.m_Root.SceneObject.ActiveSelf);
        Assert.Equal(kit.Effects.m_PoolRoot, effect.Transform.Parent);
    }

    [Fact]
    public void DeactivationCallback_RegisteredTwice_RunsTwice_AndNeverAgain()
    {
        using var kit = new DisplayKit();
        Effect effect = kit.Effects.Spawn(Effect.Type.HelpedIndicator)!;
        var calls = new List<Effect>();
        effect.OnDeactivate(calls.Add);
        effect.OnDeactivate(calls.Add);
        effect.Deactivate();
        // The same delegate counts once per registration; the list of callbacks doesn't merge
        // duplicates.
        Assert.Equal([effect, effect], calls);

        // Callbacks belong to a single outing. After this second one the count must still be 2.
        Effect again = kit.Effects.Spawn(Effect.Type.HelpedIndicator)!;
        again.Deactivate();
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void EffectGivenBackTwice_IsAWarning_AndChangesNothing()
    {
        using var kit = new DisplayKit();
        Effect effect = kit.Effects.Spawn(Effect.Type.HelpedIndicator)!;
        effect.Deactivate();
        // A second return must not add the effect to the free ones again, or two later spawns
        // could hand out the same object. The free count staying at MAX_CLIENTS shows that it
        // didn't.
        effect.Deactivate();
        Assert.Contains(kit.Session.Log.Warnings, l => l.Text.Contains("is not out of the HelpedIndicator pool; it is not taken back.", StringComparison.Ordinal));
        Assert.Equal(EffectService.MAX_CLIENTS, kit.Effects.GetPool(Effect.Type.HelpedIndicator)!.FreeCount);
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void EffectOfAnUnloadedPool_RunsItsCallbacks_AndStaysWhereItIs()
    {
        using var kit = new DisplayKit();
        Effect effect = kit.Effects.Spawn(Effect.Type.LawyerTimer)!;
        var holder = new SceneObject("Desk");
        // Attached to a desk, so that an unwanted return to the pool root would show as a change
        // of parent.
        effect.Transform.SetParent(holder.Transform, false);
        int calls = 0;
        effect.OnDeactivate(_ => calls++);
        kit.Unload(DisplayKit.OFFICE_SET);

        // With its pool gone the effect still owes its callback, but it is neither hidden nor
        // moved.
        effect.Deactivate();
        Assert.Equal(1, calls);
        Assert.Equal(holder.Transform, effect.Transform.Parent);
        Assert.True(effect.SceneObject.ActiveSelf);
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void Recycle_RebindsTheAnimator_AndStopsTheRoutinesOfTheEffectsObject()
    {
        using var kit = new DisplayKit();
        Effect effect = kit.Effects.Spawn(Effect.Type.HelpedIndicator)!;
        kit.Session.Step();
        DisplayKit.Animator(effect).SetBool("On", true);
        Routine routine = effect.StartRoutine(Forever());

        effect.Deactivate();
        Assert.False(routine.IsRunning);
        Effect again = kit.Effects.Spawn(Effect.Type.HelpedIndicator)!;
        // The same instance must come back; a fresh copy would have its flag cleared anyway and
        // prove nothing about the rebind.
        Assert.Same(effect, again);
        Assert.False(DisplayKit.Animator(again).GetBool("On"));
    }

    /// <summary>
    /// Doesn't finish by itself, so when the routine is found stopped, giving the effect back must
    /// have stopped it.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true)
            yield return null;
    }

    [Fact]
    public void EffectSpawnedIntoASlowedWorld_StartsAtTheLayersSpeed()
    {
        using var kit = new DisplayKit();
        PauseGroup.SetLayerTimeScale(ObjectLayer.World, 0.25f);
        Effect effect = kit.Effects.Spawn(Effect.Type.RageEmote)!;
        Assert.Equal(0.25f, effect.m_Animator!.GetTimeScale());
        Assert.Equal(0.25f, DisplayKit.Animator(effect).Speed);
        // Checked again after two frames, so that the animator's first updates can't quietly put
        // the speed back to normal.
        kit.Session.Step(2);
        Assert.Equal(0.25f, DisplayKit.Animator(effect).Speed);
    }
}
