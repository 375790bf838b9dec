/*
 * Checks what the player's display shows in the world and what it gives back: the following
 * indicator, the tap target and the drink cup, whose numbers in use are read from the kit's effect
 * pools. Tests get the display from Player() or set it up themselves, then drive it by direct
 * calls and by messages. Day and boost messages are broadcast from the root and followed by one
 * frame before anything is checked. Navigator targets go through the display's own messenger, and
 * their effect is checked at once, without a frame between.
 */
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Simulation.Nav;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Animation;
using Stage.Rendering;

namespace ORVEN.Tests.World;

[Collection("Engine")]
public sealed class PlayerDisplayTests : IDisposable
{
    private readonly DisplayKit m_Kit = new();
    private readonly FirmState m_Firm = DisplayKit.Firm();

    public void Dispose() => m_Kit.Dispose();

    /// <summary>
    /// Hands out a display that is initialised with the shared firm state and one frame old. The
    /// wheelchair test needs another look, so it sets up its display itself and checks it without
    /// that frame.
    /// </summary>
    private PlayerDisplay Player()
    {
        PlayerDisplay display = m_Kit.Player();
        display.Initialize(m_Firm);
        m_Kit.Session.Step();
        return display;
    }

    /// <summary>
    /// The display listens on the messenger of its own object, so sending through it plays the part
    /// of the navigator.
    /// </summary>
    private static Messenger Own(CharacterDisplay inDisplay) => Messenger.Find(inDisplay);

    /// <summary>
    /// Takes the first entry of the pool whether or not it is showing, which relies on the player's
    /// target being that entry.
    /// </summary>
    private PlayerTargetEffect Target() => m_Kit.Effects.GetPool(Effect.Type.PlayerTarget)!.All[0].Get<PlayerTargetEffect>()!;

    private static bool Shown(PlayerTargetEffect inTarget) => inTarget.m_Group!.SceneObject.ActiveSelf;

    [Fact]
    public void Player_ShowsItsFollowingIndicator_FacesEast_WithoutShadow_AndIsKeptFromRandomLooks()
    {
        PlayerDisplay display = Player();
        // The indicator is expected as the first child of the avatar's following mount; On and
        // RightFacing are read back from its animator.
        Animator following = display.Avatar!.Mounts.Following!.GetChild(0).Get<Effect>()!.Animator!;
        Assert.Equal(1, following.GetInteger("On"));
        Assert.True(following.GetBool("RightFacing"));
        Assert.Equal(AvatarOrientation.East, display.Avatar.Orientation);
        Assert.Equal(AvatarAnimation.ActiveIdle, display.Avatar.Animation);
        Assert.False(display.m_Shadow!.SceneObject.ActiveSelf);
        Assert.True(display.Audio!.Params.GetBool(AudioResource.PARAMS.IS_PLAYER));
        // The head is barred from random looks only between Initialize and Shutdown; the check
        // after Shutdown expects it to be free again.
        Assert.Contains("M02", m_Kit.Avatars.Avatars.ExcludedHeads);

        display.Shutdown();
        Assert.DoesNotContain("M02", m_Kit.Avatars.Avatars.ExcludedHeads);
        Assert.Equal(0, m_Kit.Out(Effect.Type.FollowingIndicator));
        Assert.Equal(0, m_Kit.Out(Effect.Type.PlayerTarget));
        Assert.Null(display.Avatar);
    }

    [Fact]
    public void PlayerInAWheelchair_HasALargerFollowingIndicator()
    {
        // The last argument, true, is the wheelchair. The scale is set by Initialize itself, so no
        // frame is stepped before reading it.
        var look = new AvatarData("Pat", "Doe");
        look.SetAppearance(Gender.Female, "F02", "P02", "P02", null, null, 0, 0, -1, true);
        PlayerDisplay display = m_Kit.Player();
        display.Initialize(DisplayKit.Firm(look));
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), display.Avatar!.Mounts.Following!.GetChild(0).LocalScale);
    }

    [Fact]
    public void InitializingAgain_GivesTheEarlierIndicatorAndTapTargetBack_BeforeTakingNewOnes()
    {
        PlayerDisplay display = Player();
        // No Shutdown comes between the two calls, so a count of 2 below would mean that the first
        // set of effects was never returned to its pool.
        display.Initialize(m_Firm);
        Assert.Equal(1, m_Kit.Out(Effect.Type.FollowingIndicator));
        Assert.Equal(1, m_Kit.Out(Effect.Type.PlayerTarget));
        Assert.Empty(m_Kit.Session.Log.Warnings);

        // The tap target still works after the second set-up.
        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnDayStart);
        m_Kit.Session.Step();
        display.MarkNextStaticTarget();
        Own(display).Send(Navigator.MsgOutput_TargetSetStatic, new Vector3(2f, 0f, -1f));
        Assert.True(Shown(Target()));
    }

    [Fact]
    public void StaticTarget_ShowsOnlyDuringTheDay_AfterAFloorClick()
    {
        PlayerDisplay display = Player();
        PlayerTargetEffect target = Target();
        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnDayStart);
        m_Kit.Session.Step();
        // The day is running but no floor click was marked, so this target must stay hidden.
        Own(display).Send(Navigator.MsgOutput_TargetSetStatic, new Vector3(1f, 0f, -1f));
        Assert.False(Shown(target));

        // The same position is sent again, so the mark alone accounts for the target appearing
        // this time.
        display.MarkNextStaticTarget();
        Own(display).Send(Navigator.MsgOutput_TargetSetStatic, new Vector3(1f, 0f, -1f));
        Assert.True(Shown(target));
        Assert.Equal(new Vector3(1f, 0f, -1f), target.Transform.Position);

        // The mark is used up: the next static target of the walk shows nothing new.
        m_Kit.Session.StepUntil(() => !Shown(target), 60, "the target to end");
        Own(display).Send(Navigator.MsgOutput_TargetSetStatic, new Vector3(3f, 0f, -1f));
        Assert.False(Shown(target));

        // Once the day is over even a marked target shows nothing.
        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnDayEnd, new DayStats());
        m_Kit.Session.Step();
        display.MarkNextStaticTarget();
        Own(display).Send(Navigator.MsgOutput_TargetSetStatic, new Vector3(1f, 0f, -1f));
        Assert.False(Shown(target));
    }

    [Fact]
    public void DynamicTarget_ClearsAFloorMark()
    {
        PlayerDisplay display = Player();
        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnDayStart);
        m_Kit.Session.Step();
        // Leaves a floor mark pending on purpose; the dynamic target that follows has to clear it.
        display.MarkNextStaticTarget();
        var prop = new SceneObject("Prop");
        display.MarkDynamicTarget(prop.Transform);
        Assert.True(Shown(Target()));
        // The dynamic target must have ended first, or it would still be showing when the static
        // one is checked.
        m_Kit.Session.StepUntil(() => !Shown(Target()), 60, "the target to end");
        // Had the earlier mark survived, this message would use it up and show the target.
        Own(display).Send(Navigator.MsgOutput_TargetSetStatic, new Vector3(1f, 0f, -1f));
        Assert.False(Shown(Target()));
    }

    /// <summary>
    /// The limit lies at six: the fifth coffee in a row is still normal, the sixth already counts
    /// as too much. Nine waters do not, so the count matters for coffee only.
    /// </summary>
    [Theory]
    [InlineData(SpeedBuffCtrl.ItemType.Coffee, 5, "Coffee", false)]
    [InlineData(SpeedBuffCtrl.ItemType.Coffee, 6, "Coffee", true)]
    [InlineData(SpeedBuffCtrl.ItemType.Water, 9, "Water", false)]
    public void Drink_ShowsItsCup_AndOverSixCoffeesInARowTheOverCaffeinatedOne(SpeedBuffCtrl.ItemType inDrink, int inConsecutive,
        string inTrigger, bool inTooMuch)
    {
        PlayerDisplay display = Player();
        display.ActivateSpeedBoost(new Station(inDrink), inConsecutive);
        Effect drink = display.Avatar!.Mounts.Drink!.GetChild(0).Get<Effect>()!;
        Assert.True(drink.Animator!.IsTriggerSet(inTrigger));
        Assert.Equal(inTooMuch, drink.Animator.GetBool("TooMuch"));
        FollowingEffect following = display.Avatar.Mounts.Following!.GetChild(0).Get<FollowingEffect>()!;
        // The indicator swaps its sprite for the one of the drink and must be back at the normal
        // one when the boost ends.
        Sprite? speed = inDrink == SpeedBuffCtrl.ItemType.Coffee ? following.m_SpeedSpriteCoffee : following.m_SpeedSpriteWater;
        Assert.Same(speed, following.m_SpriteRenderer!.Sprite);

        // A second drink reuses the cup; the end of the boost gives it back.
        display.ActivateSpeedBoost(new Station(inDrink), inConsecutive + 1);
        Assert.Equal(1, m_Kit.Out(Effect.Type.SpeedBoost));
        Messenger.Root.Broadcast(PlayerCtrl.MsgOutput_OnSpeedBoostEnd);
        m_Kit.Session.Step();
        Assert.Equal(0, m_Kit.Out(Effect.Type.SpeedBoost));
        Assert.Same(following.m_NormalSprite, following.m_SpriteRenderer.Sprite);
    }

    /// <summary>
    /// Sets the inherited m_Type, so a test can pass ActivateSpeedBoost a source of the drink it
    /// wants without building one in the scene.
    /// </summary>
    private sealed class Station : SpeedBuffCtrl
    {
        public Station(ItemType inType) => m_Type = inType;
    }
}
