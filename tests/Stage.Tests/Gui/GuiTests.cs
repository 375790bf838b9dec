/*
 * Checks that labels drawn in a component's OnGui are recorded and can be read from the static
 * Gui.Labels once the session has stepped. A step runs the pass and replaces the labels of the
 * frame before.
 */
using Stage.Gui;
using Stage.Testing;

namespace Stage.Tests.Gui;

[Collection("Engine")]
public sealed class GuiTests
{
    private sealed class Drawer : GuiComponent
    {
        public string Text = "label";
        public Rect Box = new(1, 2, 3, 4);
        public readonly GuiStyle Style = new();

        protected override void OnGui() => Stage.Gui.Gui.Label(Box, Text, Style);
    }

    [Fact]
    public void Pass_RecordsTheFramesLabels_InEnableOrder()
    {
        using var session = new EngineSession();
        var first = new SceneObject("A").Add<Drawer>();
        var second = new SceneObject("B").Add<Drawer>();
        second.Text = "second";
        session.Step();
        Assert.Equal(["label", "second"], Stage.Gui.Gui.Labels.Select(l => l.Text));

        // The session steps again after the change, and the label of the disabled drawer must be
        // gone, not left over.
        first.Enabled = false;
        session.Step();
        Assert.Equal(["second"], Stage.Gui.Gui.Labels.Select(l => l.Text));
        EngineObject.Destroy(second.SceneObject);
        session.Step();
        Assert.Empty(Stage.Gui.Gui.Labels);
    }

    [Fact]
    public void Label_OutsideAPass_DrawsNothing()
    {
        using var session = new EngineSession();
        Stage.Gui.Gui.Label(new Rect(0, 0, 1, 1), "stray", new GuiStyle());
        session.Step();
        Assert.Empty(Stage.Gui.Gui.Labels);
    }

    [Fact]
    public void Label_KeepsTheColourOfItsMoment()
    {
        using var session = new EngineSession();
        var drawer = new SceneObject("A").Add<Drawer>();
        drawer.Style.TextColor = Color.Red;
        session.Step();
        // Changes the style after the pass without another step. The recorded label must stay red,
        // so it may not read its colour from the style later.
        drawer.Style.TextColor = Color.White;
        Assert.Equal(Color.Red, Stage.Gui.Gui.Labels[0].TextColor);
    }
}
