/*
 * Checks the buttons that HouseStyle builds: the label's case, font role and centring for the
 * kinds listed, then scale, colour and tint as the pointer comes, presses and leaves and as the
 * button is disabled and enabled. Widgets sit on the kit's canvas, and the session is stepped
 * between a change and its check so that layout and transitions can catch up.
 */
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Text;
using ORVEN.UI.Framework;
using Stage;
using Stage.Input;
using Stage.Testing;
using Stage.Text;
using Stage.UI;

namespace ORVEN.Tests.UI.Framework;

[Collection("Engine")]
public sealed class HouseStyleTests : IDisposable
{
    private readonly WidgetKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    private EngineSession Session => m_Kit.Session;

    /// <summary>
    /// Three kinds show the label in capitals while Toggle keeps the text as given: "Go on" becomes
    /// "GO ON", but "On" stays "On".
    /// </summary>
    [Theory]
    [InlineData(ButtonKind.Primary, "Go on", "GO ON")]
    [InlineData(ButtonKind.Danger, "Back", "BACK")]
    [InlineData(ButtonKind.Secondary, "Listen", "LISTEN")]
    [InlineData(ButtonKind.Toggle, "On", "On")]
    public void AButtonOfEveryKind_ShowsItsCentredLabel_InItsCaseStyle(ButtonKind inKind, string inText, string inShown)
    {
        (Button button, LocalizedText label) = HouseStyle.Button("Button", m_Kit.Canvas, inKind, null, 300f);
        // Equal anchors fix the button to the canvas centre instead of stretching it between two
        // anchors.
        button.SceneObject.RectTransform!.AnchorMin = button.SceneObject.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        UIText text = label.Get<UIText>()!;
        text.Text = inText;
        Session.Step();

        Assert.Equal(inShown, text.ShownText);
        Assert.Equal(FontRole.Heading, text.Role);
        Rect face = button.Get<Image>()!.ScreenRect, ink = text.Layout.InkRect;
        // The last argument counts decimal places, so the vertical centring is held more tightly
        // than the horizontal.
        Assert.Equal(face.center.X, ink.center.X, 1);
        Assert.Equal(face.center.Y, ink.center.Y, 3);
        Assert.Equal(HouseStyle.KindColor(inKind), button.Get<Image>()!.Color);
    }

    [Fact]
    public void AHouseButton_GrowsUnderThePointer_ShrinksPressed_AndGreysDisabled_WithItsSounds()
    {
        Button button = HouseStyle.PlacedButton("Button", m_Kit.Canvas, new Vector2(0.5f, 0.5f), ButtonKind.Primary, "Go");
        Image face = button.Get<Image>()!;
        ButtonSounds sounds = button.Get<ButtonSounds>()!;
        Assert.Equal(AudioResource.EVENTS.GAME_UI_BUTTON_CLICK, (int)sounds.m_OnClick);
        Assert.Equal(AudioResource.EVENTS.GAME_UI_BUTTON_HOVER, (int)sounds.m_OnHover);
        Session.Step();
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);

        // Through the real pointer path: over it, then down on it, then away.
        Mouse.Move(UiDriver.PointOn(button.SceneObject));
        Session.StepSeconds(0.3f);
        Assert.True(button.Transform.LocalScale.X > 1.02f, "grows under the pointer: " + button.Transform.LocalScale.X);
        // A channel above 1 brightens the face beyond its own colour, which white would leave
        // unchanged.
        Assert.True(face.Tint.r > 1f);
        Mouse.Press();
        Session.StepSeconds(0.3f);
        Assert.True(button.Transform.LocalScale.X < 0.98f, "shrinks pressed: " + button.Transform.LocalScale.X);
        Mouse.Release();
        // The screen corner is clear of the centred button, so both hover and press are over and
        // the scale must be back at 1.
        Mouse.Move(Vector2.Zero);
        Session.StepSeconds(0.3f);
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);

        button.Interactable = false;
        Session.StepSeconds(0.3f);
        // Disabling changes the face's colour itself and not just its tint, which is why the given
        // colour has to be restored afterwards.
        Assert.Equal(HouseStyle.GREY, face.Color);
        // Usable again, it takes back the colour it was given.
        button.Interactable = true;
        Session.StepSeconds(0.3f);
        Assert.Equal(HouseStyle.GREEN, face.Color);
        Assert.Equal(Color.White, face.Tint);
    }
}
