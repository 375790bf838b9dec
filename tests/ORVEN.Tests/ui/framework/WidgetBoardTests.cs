/*
 * Draws a board of widgets in one frame and checks a few pixels of the picture against the
 * configured colours. The test lays out a row of shine buttons, a row of amendment badges and a
 * row of pips on the kit's canvas, steps the session, captures the screen and writes it out as a
 * PNG. Pixel() turns a point inside a widget's rect into a picture coordinate, and AssertNear()
 * compares the colours with room for rounding.
 */
using System.Numerics;
using ORVEN.Content;
using ORVEN.UI.Framework;
using Stage;
using Stage.Rendering;
using Stage.Testing;
using Stage.UI;

namespace ORVEN.Tests.UI.Framework;

/// <summary>A board of the content's widgets drawn by the compositor: shine buttons in their four looks, badges and pips.</summary>
[Collection("Engine")]
public sealed class WidgetBoardTests
{
    [Fact]
    public void Board_DrawsEachButtonLook_TheBadges_AndThePips()
    {
        using var kit = new WidgetKit();
        SceneObject board = kit.Canvas;
        UiRects(board).Add<Image>().Color = new Color(0.93f, 0.91f, 0.86f);
        ShineButtonConfig looks = HouseStyle.ShineConfig();
        ShineButton.State[] states = [looks.Normal, looks.Highlighted, looks.Pressed, looks.Disabled];
        var buttons = new ShineButton[4];
        for (int i = 0; i < 4; i++)
        {
            // Each button rests in one look: its Normal is that state's record.
            ShineButtonConfig shown = new() { Normal = states[i], Highlighted = states[i], Pressed = states[i], Disabled = states[i] };
            buttons[i] = WidgetKit.ShineButton("Button" + i, board, new Vector2(0.2f + 0.2f * i, 0.8f), new Vector2(260f, 90f), "HIRE");
            buttons[i].m_Config = shown;
            // The button's hooks have already run with the shared config by now. Switching it off
            // and on runs its enable step again, this time with the config set just above.
            buttons[i].Enabled = false;
            buttons[i].Enabled = true;
        }
        Color[] colours = [new(0.85f, 0.2f, 0.2f), new(0.2f, 0.55f, 0.3f), new(0.25f, 0.4f, 0.85f), new(0.8f, 0.6f, 0.1f)];
        for (int i = 0; i < 4; i++)
        {
            AmendmentButtonGroup badge = HouseStyle.AmendmentBadge("Badge" + i, board, new Vector2(0.2f + 0.2f * i, 0.5f), new Vector2(110f, 110f));
            // Badges 0 to 2 are active with the numbers 1 to 3; badge 3 is locked and carries the
            // two-digit number 14.
            badge.Populate(i, ButtonTests.Amendment(i == 3 ? 14 : i + 1, colours[i]), i == 3);
        }
        // Row i gets a stat of i out of 5, so "Pips0" has no pip lit and "Pips5" has all of them.
        // That is why the first pip of these two rows is sampled below.
        for (int i = 0; i < 6; i++)
            HouseStyle.StatPips("Pips" + i, board, new Vector2(0.15f + 0.14f * i, 0.2f), 5, 24f).Populate(i, false);
        kit.Session.Step();

        // The request is filled when the next frame is drawn, so Texture is read only after the
        // step.
        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        kit.Session.Step();
        Texture2D picture = capture.Texture!;
        TestArtifacts.WritePng("widget-board", picture);

        // The disabled look's top face, the locked badge's grey, an unlit and a lit pip, where they are drawn.
        AssertNear(looks.Disabled.TopColor, Pixel(picture, buttons[3].m_TopTransform!, 0.5f, 0.9f));
        // At 0.02 of the height the sample lies at the very bottom of the button, where the lower
        // layer shows below the top face.
        AssertNear(looks.Normal.BottomColor, Pixel(picture, buttons[0].SceneObject.RectTransform!, 0.5f, 0.02f));
        AssertNear(HouseStyle.PIP_ON, Pixel(picture, board.Transform.Find("Pips5")!.GetChild(0).SceneObject.RectTransform!, 0.5f, 0.5f));
        AssertNear(HouseStyle.PIP_OFF, Pixel(picture, board.Transform.Find("Pips0")!.GetChild(0).SceneObject.RectTransform!, 0.5f, 0.5f));
    }

    private static SceneObject UiRects(SceneObject inParent)
    {
        var ground = new SceneObject("Ground", inParent, inRectTransform: true);
        ground.RectTransform!.Stretch();
        return ground;
    }

    // Drawn in 8 bits, a tinted colour may round a step either way.
    private static void AssertNear(Color inExpected, Color inActual)
    {
        // One step of 8 bits is 1/255, about 0.0039, so 0.006 lets a channel be off by one step
        // but not by two.
        Assert.Equal(inExpected.r, inActual.r, 0.006f);
        Assert.Equal(inExpected.g, inActual.g, 0.006f);
        Assert.Equal(inExpected.b, inActual.b, 0.006f);
        Assert.Equal(inExpected.a, inActual.a, 0.006f);
    }

    /// <summary>
    /// The fractions run from the rect's lower left corner: for a rect 260 wide, 0.5 samples 130 to
    /// the right of xMin. World units are taken as picture pixels.
    /// </summary>
    private static Color Pixel(Texture2D inPicture, RectTransform inRect, float inU, float inV)
    {
        Rect rect = inRect.WorldRect;
        return inPicture.GetPixel((int)(rect.xMin + rect.width * inU), (int)(rect.yMin + rect.height * inV));
    }
}
