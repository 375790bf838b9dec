/*
 * Drives the framework's button widgets through a simulated engine session and checks how they
 * hold and repeat, how they change looks by state, and what sounds and messages they send. The kit
 * owns the session: a test builds a widget through it, moves the pointer with UiDriver, Mouse or
 * the kit's Hover, steps the session, and then reads the widget or the lists its listeners fill.
 * Holdable, Scaling and Shine build preset widgets whose times and colours the assertions rely on.
 * Because results depend on elapsed session time, the order of pointer moves, steps and reads
 * matters throughout.
 */
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core.Content;
using ORVEN.Messaging;
using ORVEN.UI.Framework;
using Stage;
using Stage.Input;
using Stage.Testing;
using Stage.UI;

namespace ORVEN.Tests.UI.Framework;

/// <summary>
/// Mouse and Clock are static state. xUnit runs test classes of the same collection one after
/// another, so these tests do not move the pointer under another class of the collection.
/// </summary>
[Collection("Engine")]
public sealed class ButtonTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so no test sees another's widgets;
    /// Dispose ends the kit after it.
    /// </summary>
    private readonly WidgetKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    private EngineSession Session => m_Kit.Session;

    // ---- holding ----

    private (HoldableButton Button, List<float> Fired, List<int> Clicks) Holdable(bool inbCanHold, float inInitialDelay)
    {
        HoldableButton button = m_Kit.Button<HoldableButton>("Scroll", new Vector2(300f, 300f), b =>
        {
            b.m_CanHold = inbCanHold;
            b.m_InitialHoldDelay = inInitialDelay;
        });
        // Both lists are returned still attached to the listeners, so they go on filling while the
        // test steps the session.
        var fired = new List<float>();
        var clicks = new List<int>();
        button.OnPress.AddListener(() => fired.Add(Clock.Time));
        button.OnClick.AddListener(() => clicks.Add(Clock.FrameCount));
        return (button, fired, clicks);
    }

    [Fact]
    public void HeldButton_FiresAtThePress_AfterTheInitialDelay_ThenAtEveryRepeat_UntilTheRelease()
    {
        // With steps of 0.05 s, the 0.5 s delay is 10 frames and the expected gap of 0.1 s between
        // repeats is 2, so firings land on whole frames. A hold of 0.75 s then covers 0.5, 0.6 and
        // 0.7, and ends before 0.8.
        Session.Dt = 0.05f;
        (HoldableButton button, List<float> fired, List<int> clicks) = Holdable(true, 0.5f);

        UiDriver.Hold(Session, button, 0.75f);
        // Another half second with the button up: a repeat that outlived the release would add
        // entries beyond 0.7 and break the comparison.
        Session.StepSeconds(0.5f);

        // Times count from the first firing and are rounded to milliseconds, since summed float
        // steps do not give exact decimals.
        float[] sincePress = fired.Select(t => MathF.Round(t - fired[0], 3)).ToArray();
        Assert.Equal([0f, 0.5f, 0.6f, 0.7f], sincePress);
        Assert.Single(clicks);
    }

    /// <summary>
    /// The one-second hold is twice the delay, yet not even the initial press may reach OnPress.
    /// The hold and the plain click each end in a release over the button, which gives the two
    /// clicks.
    /// </summary>
    [Fact]
    public void ButtonThatCannotHold_NeverFiresItsPress_YetItsClickComes()
    {
        (HoldableButton button, List<float> fired, List<int> clicks) = Holdable(false, 0.5f);

        UiDriver.Hold(Session, button, 1f);
        UiDriver.Click(Session, button);

        Assert.Empty(fired);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void PressedButtonThatLosesThePointer_StopsRepeating()
    {
        Session.Dt = 0.05f;
        (HoldableButton button, List<float> fired, _) = Holdable(true, 0.2f);
        Mouse.Move(UiDriver.PointOn(button.SceneObject));
        Mouse.Press();
        // Three frames make 0.15 s, short of the 0.2 s delay, so the count is taken before the
        // first repeat is due. The mouse is not released afterwards: the button has to stop
        // because it became unusable, not because the hold ended.
        Session.Step(3);
        button.Interactable = false;
        int count = fired.Count;
        Session.StepSeconds(1f);
        Assert.Equal(count, fired.Count);
        Assert.Equal(SelectionState.Disabled, button.SelectionState);
    }

    // ---- looks by state ----

    private ScalingButton Scaling(float inHoverTime)
    {
        Image content = null!;
        ScalingButton button = m_Kit.Button<ScalingButton>("Scaling", new Vector2(300f, 300f), b =>
        {
            content = m_Kit.Box("Content", Vector2.Zero, new Vector2(10f, 10f), b.SceneObject).Add<Image>();
            // Takes the content out of pointer raycasts, so that the pointer meets the button's
            // own face and not the image lying over it.
            content.RaycastTarget = false;
            b.m_Content = content;
            // The alpha of 0.5 differs from an opaque image's, which lets the tests tell whether a
            // look sets alpha or leaves it alone. The disabled look below names no transition time
            // and is expected to appear at once.
            b.m_HoverState = new ScalingButton.State { TransitionTime = inHoverTime, Scale = 1.2f, ContentColor = new Color(1f, 0f, 0f, 0.5f) };
            b.m_DisabledState = new ScalingButton.State { Scale = 0.9f, ContentColor = Color.Gray };
        });
        return button;
    }

    [Fact]
    public void StateWithoutTransitionTime_IsAppliedAtOnce_EvenWhileTheButtonIsActive_AndNothingIsTinted()
    {
        ScalingButton button = Scaling(0f);
        Image face = button.Get<Image>()!;
        m_Kit.Hover(button.SceneObject);

        // No time is stepped between the hover and this check, so a look that was tweened would
        // not have arrived yet.
        Assert.Equal(new Vector3(1.2f), button.Transform.LocalScale);
        // The instant look sets the whole colour, alpha included.
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), button.m_Content!.Color);
        // A white tint leaves the face's colour as it is, so the look comes from the scale and the
        // content colour and not from the toolkit's tinting.
        Assert.Equal(Color.White, face.TargetTint);
    }

    [Fact]
    public void TimedState_TweensTheScaleAndTheColour_KeepingTheContentsAlpha()
    {
        ScalingButton button = Scaling(0.2f);
        // An alpha unlike the hover look's 0.5 shows where each part of the result comes from: the
        // final (1, 0, 0, 0.8) has the state's red and the image's own alpha.
        button.m_Content!.Color = new Color(1f, 1f, 1f, 0.8f);
        m_Kit.Hover(button.SceneObject);
        Session.StepSeconds(0.1f);
        float halfway = button.Transform.LocalScale.X;
        Session.StepSeconds(0.2f);

        // Halfway through the 0.2 s a linear tween would stand at 1.1. The wide range also admits
        // an eased one, but rules out both the start at 1 and the end at 1.2.
        Assert.InRange(halfway, 1.05f, 1.195f);
        Assert.Equal(new Vector3(1.2f), button.Transform.LocalScale);
        Assert.Equal(new Color(1f, 0f, 0f, 0.8f), button.m_Content.Color);
    }

    [Fact]
    public void EnablingAButton_StartsFromTheNormalLook_ThenTheToolkitAppliesItsState_AndDisablingStopsTheTween()
    {
        // The half-second transition is long enough that the three frames below leave it
        // unfinished, and the 0.6 s stepped after disabling would have completed it.
        ScalingButton button = Scaling(0.5f);
        m_Kit.Hover(button.SceneObject);
        Session.Step(3);

        // Disabled mid-tween: the tween does not go on while the object is off.
        button.Enabled = false;
        Vector3 atDisable = button.Transform.LocalScale;
        Session.StepSeconds(0.6f);
        Assert.Equal(atDisable, button.Transform.LocalScale);

        // Not interactable: the toolkit's enable re-applies Disabled after the Normal look.
        button.Interactable = false;
        // Interactable was cleared while the component was off, so it is enabling that must bring
        // the disabled look, without any step before the checks.
        button.Enabled = true;
        Assert.Equal(new Vector3(0.9f), button.Transform.LocalScale);
        Assert.Equal(Color.Gray, button.m_Content!.Color);
    }

    private ShineButton Shine(out ShineButtonConfig outConfig)
    {
        // A lambda cannot capture an out parameter, so the config is also kept in a local for the
        // one below. The two states differ in group visibility, alpha and colour and take 0.4 s
        // either way.
        ShineButtonConfig config = outConfig = new ShineButtonConfig
        {
            Normal = new ShineButton.State { TransitionTime = 0.4f, ShineGroupActive = false, ShineGroupAlpha = 0f, TopColor = Color.Blue },
            Highlighted = new ShineButton.State { TransitionTime = 0.4f, ShineGroupActive = true, ShineGroupAlpha = 1f, TopColor = Color.Red },
        };
        return WidgetKit.ShineButton("Shine", m_Kit.Canvas, new Vector2(0.2f, 0.3f), new Vector2(240f, 80f), "GO").Also(b => b.m_Config = config);
    }

    [Fact]
    public void ShineGroup_StaysShownThroughATweenToAStateWithoutIt_AndGoesAtItsEnd()
    {
        ShineButton button = Shine(out _);
        SceneObject shine = button.m_ShineGroup!.SceneObject;
        m_Kit.Hover(button.SceneObject);
        Session.StepSeconds(0.5f);
        Assert.True(shine.ActiveSelf);
        Assert.Equal(Color.Red, button.m_Top!.Color);

        m_Kit.Hover(null);
        // Half of the 0.4 s fade: the alpha should be near 0.5, and the group must still be active
        // or the fade could not be seen. The next 0.25 s brings the total to 0.45 s, past the end,
        // where the group is switched off.
        Session.StepSeconds(0.2f);
        Assert.True(shine.ActiveSelf);
        Assert.InRange(button.m_ShineGroup.Alpha, 0.3f, 0.7f);
        Session.StepSeconds(0.25f);
        Assert.False(shine.ActiveSelf);
        Assert.Equal(Color.Blue, button.m_Top.Color);
    }

    [Fact]
    public void ShineTween_StartsFromThePresentLook_WhenItTurnsMidway()
    {
        ShineButton button = Shine(out _);
        m_Kit.Hover(button.SceneObject);
        Session.StepSeconds(0.2f);
        // Blue has a red channel of 0 and red has 1, so that one channel is enough to place the
        // look between the two.
        Color midway = button.m_Top!.Color;
        m_Kit.Hover(null);
        // Back towards blue from where it was, not from red.
        Assert.Equal(midway.r, button.m_Top.Color.r, 2);
        Session.StepSeconds(0.45f);
        Assert.Equal(Color.Blue, button.m_Top.Color);
    }

    [Fact]
    public void AmendmentButton_RaisesItsTopFaceByState()
    {
        AmendmentButtonGroup badge = HouseStyle.AmendmentBadge("Badge", m_Kit.Canvas, new Vector2(0.3f, 0.3f), new Vector2(80f, 80f));
        badge.Populate(0, Amendment(5, Color.Green), false);
        AmendmentButton button = badge.m_Active.Button!.Get<AmendmentButton>()!;
        RectTransform top = button.m_TopTransform!;
        // The top face rests at 6 and must stand at exactly 9 after 0.2 s of hovering, so the
        // raise has to be finished by then.
        Assert.Equal(6f, top.AnchoredPosition.Y);

        m_Kit.Hover(button.SceneObject);
        Session.StepSeconds(0.2f);
        Assert.Equal(9f, top.AnchoredPosition.Y);
    }

    // ---- the others ----

    [Fact]
    public void GrabbedSlider_Reports_OnceAPress()
    {
        int selected = 0;
        // The slider is put on a kit button's object, which gives it a placed area on the canvas
        // for the pointer to grab.
        SliderExt slider = m_Kit.Button<Button>("Holder", new Vector2(600f, 300f)).SceneObject.Add<SliderExt>();
        slider.OnSelected = () => selected++;
        UiDriver.Hold(Session, slider, 0.2f);
        m_Kit.Hover(null);
        Assert.Equal(1, selected);
    }

    [Fact]
    public void ButtonSounds_ClickPlays_AndHoverPlaysOnlyWhileTheButtonCanBeUsed()
    {
        Button button = m_Kit.Button<Button>("Sounding", new Vector2(300f, 300f), b =>
        {
            ButtonSounds sounds = b.SceneObject.Add<ButtonSounds>();
            // Two different events are used so that the hover and the click can be told apart
            // among the playing sounds.
            sounds.m_OnClick = AudioResource.EVENTS.GAME_UI_BUTTON_CLICK;
            sounds.m_OnHover = AudioResource.EVENTS.GAME_UI_PANEL_OPEN;
        });
        m_Kit.Hover(button.SceneObject);
        Assert.Contains(AudioResource.EVENTS.GAME_UI_PANEL_OPEN, UiKit.UiSounds());
        UiDriver.Click(Session, button);
        Assert.Contains(AudioResource.EVENTS.GAME_UI_BUTTON_CLICK, UiKit.UiSounds());

        // The last check expects no sounds at all, so the earlier ones need time to end. The
        // pointer also leaves before the button is made unusable, so that the last hover is a
        // fresh entry.
        Session.StepSeconds(2f);
        m_Kit.Hover(null);
        button.Interactable = false;
        m_Kit.Hover(button.SceneObject);
        Assert.Empty(UiKit.UiSounds());
    }

    [Fact]
    public void MessageButton_DispatchesItsBoundCall_AndWithoutACallOrWithAGoneTargetSendsNothing()
    {
        MsgType type = MsgType.Declare("ButtonTests::Pressed");
        var desk = new SceneObject("Desk");
        int heard = 0;
        Messenger.Require(desk).Register(type, () => heard++);
        Button button = m_Kit.Button<Button>("Sender", new Vector2(300f, 300f), b =>
            b.SceneObject.Add<MessageButton>().OnClick = new MsgBoundCall(MsgTarget.Other(desk), new MsgCall { Type = type }));
        MessageButton sender = button.Get<MessageButton>()!;

        UiDriver.Click(Session, button);
        Session.Step();
        Assert.Equal(1, heard);

        // A default bound call has no message to send, so this click must leave the count at 1.
        sender.OnClick = default;
        UiDriver.Click(Session, button);
        // The call is bound while the desk still exists and the desk is destroyed afterwards, with
        // a step to let that take effect. The click then meets a target that has gone: nothing is
        // heard and no problem may be logged.
        sender.OnClick = new MsgBoundCall(MsgTarget.Other(desk), new MsgCall { Type = type });
        EngineObject.Destroy(desk);
        Session.Step();
        UiDriver.Click(Session, button);
        Session.Step();
        Assert.Equal(1, heard);
        Assert.Empty(Session.Log.Problems);
    }

    /// <summary>An amendment of the number, resolved so that it knows it.</summary>
    internal static AmendmentData Amendment(int inNumber, Color inColor)
    {
        AmendmentData amendment = ORVEN.Tests.World.DisplayKit.Amendment(inNumber, inColor);
        amendment.Resolve(null!);
        return amendment;
    }
}

internal static class ObjectExtensions
{
    /// <summary>Runs the action on the value and returns it, to set up a built object in one expression.</summary>
    public static T Also<T>(this T inValue, Action<T> inAction)
    {
        // For a class, the caller gets back the very object the action changed. A struct would
        // reach the action as a copy, and changes to it would be lost.
        inAction(inValue);
        return inValue;
    }
}
