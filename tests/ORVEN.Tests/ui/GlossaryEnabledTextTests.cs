/*
 * Runs glossary labels inside a live engine session and checks their link vertex groups, glyph
 * colours, hover state and click broadcasts. A test builds its labels through the shared kit,
 * steps the session so the text is laid out and coloured, then reads the groups and hovered link
 * from the label and the colours from its RichText. Pointer tests take their screen points from
 * the laid-out text, so frames have to be stepped before the mouse is moved. Step counts are part
 * of what is tested: recolouring, fades and colour uploads are each checked against a number of
 * frames.
 */
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI;
using ORVEN.UI.Screens;
using Stage;
using Stage.Input;
using Stage.Testing;
using Stage.UI;

namespace ORVEN.Tests.UI;

/// <summary>
/// The mouse is static state shared by the whole process. xUnit does not run classes of one
/// collection in parallel with each other, so engine tests do not move each other's pointer.
/// </summary>
[Collection("Engine")]
public sealed class GlossaryEnabledTextTests : IDisposable
{
    private static readonly Vector2 CENTRE = new(700f, 500f);
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test has its own kit and
    /// Dispose ends it.
    /// </summary>
    private readonly LinkKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    private EngineSession Session => m_Kit.Session;

    /// <summary>
    /// Compares the four channels one by one, with the tolerance included, so small rounding in
    /// stored colours does not fail a test. With the default of 0.01, 0.500 against 0.505 passes
    /// and 0.500 against 0.520 fails.
    /// </summary>
    internal static void AssertColor(Color inExpected, Color inActual, float inTolerance = 0.01f)
    {
        bool close = MathF.Abs(inExpected.r - inActual.r) <= inTolerance && MathF.Abs(inExpected.g - inActual.g) <= inTolerance
            && MathF.Abs(inExpected.b - inActual.b) <= inTolerance && MathF.Abs(inExpected.a - inActual.a) <= inTolerance;
        Assert.True(close, "expected " + inExpected + ", got " + inActual);
    }

    [Fact]
    public void Render_ReadsEveryLinkIntoAGroupOfItsVisibleGlyphs_InTheLinkColour()
    {
        GlossaryEnabledText label = m_Kit.Label(LinkKit.FIFTH, CENTRE);
        Session.Step();
        RichText text = label.m_Text!;

        Assert.Equal(["Grand jury", "Double jeopardy", "Self-incrimination", "Due process"],
            Enumerable.Range(0, text.LinkCount).Select(i => text.GetLink(i).Id));
        Assert.Equal(4, label.LinkGroups.Count);
        // "due process": ten glyphs, four corners each; the space between the words is not one.
        GlossaryEnabledText.LinkVertexGroup dueProcess = label.LinkGroups[3];
        Assert.Equal(40, dueProcess.Verticies.Count);
        // Offsets from here follow "due process": 0 to 2 are "due", 3 is the space and 4 to 10 are
        // "process". So first + 10 is the last letter of the link, and first + 3 has to keep the
        // ink colour and stay out of the group.
        int first = LinkKit.FirstCharacterOf(text, "Due process");
        Assert.Equal(text.GetCharacter(first).VertexIndex, dueProcess.Verticies[0]);
        Assert.DoesNotContain(text.GetCharacter(first + 3).VertexIndex, dueProcess.Verticies);

        AssertColor(AmendmentDetailsLook.LINK, text.GetCharacterColor(first));
        AssertColor(AmendmentDetailsLook.LINK, text.GetCharacterColor(first + 10));
        AssertColor(LinkKit.INK, text.GetCharacterColor(first + 3));
        AssertColor(LinkKit.INK, text.GetCharacterColor(0));
        // -1 stands for no hovered link.
        Assert.Equal(-1, label.CurrentLink);
    }

    [Fact]
    public void TextWithFewerLinks_LeavesTheExtraGroupsEmpty_AndOneWithoutTagsMakesNone()
    {
        GlossaryEnabledText label = m_Kit.Label("no links here", CENTRE);
        Session.Step();
        Assert.Empty(label.LinkGroups);

        // The groups are read straight after SetText with no step between, so they have to be
        // rebuilt during the call. Both words have four letters with four corners each, which
        // gives 16 and 16.
        label.m_LocalizedText!.SetText("a <link=\"Jury\">jury</link> and <link=\"Bail\">bail</link>");
        Assert.Equal([16, 16], label.LinkGroups.Select(g => g.Verticies.Count));

        label.m_LocalizedText.SetText("only <link=\"Warrant\">a warrant</link>");
        Session.Step();
        // The list keeps its two groups when the text has one link: the first is refilled and the
        // second emptied. "a warrant" has eight visible glyphs, so 8 x 4 = 32 vertices.
        Assert.Equal(2, label.LinkGroups.Count);
        Assert.Equal(32, label.LinkGroups[0].Verticies.Count);
        Assert.Empty(label.LinkGroups[1].Verticies);
        Assert.False(label.LinkGroups[1].Selected);
    }

    [Fact]
    public void ResizedAndMovedLabel_IsRecolouredOnTheFirstFrameAfterItStopped()
    {
        GlossaryEnabledText label = m_Kit.Label(LinkKit.FIFTH, CENTRE);
        Session.Step(2);
        RectTransform rect = label.SceneObject.RectTransform!;
        RichText text = label.m_Text!;

        // A new width lays the text out again, which gives every glyph the label's colour back.
        for (int i = 1; i <= 3; i++)
        {
            // Size and position change before each step, so the label is never at rest during the
            // loop. The ink colour after each step shows that recolouring waits until the changes
            // stop.
            rect.SizeDelta = new Vector2(900f + 10f * i, 300f);
            rect.AnchoredPosition = CENTRE + new Vector2(5f * i, 0f);
            Session.Step();
            AssertColor(LinkKit.INK, LinkKit.LinkColor(label, "Due process"));
        }
        // Taken while the link still has the ink colour. The next frame brings no change, so it
        // must recolour both links with a single upload, and the three idle frames after it must
        // add none.
        int uploads = text.ColorUploads;
        Session.Step();

        AssertColor(AmendmentDetailsLook.LINK, LinkKit.LinkColor(label, "Due process"));
        AssertColor(AmendmentDetailsLook.LINK, LinkKit.LinkColor(label, "Grand jury"));
        Assert.Equal(uploads + 1, text.ColorUploads);
        Session.Step(3);
        Assert.Equal(uploads + 1, text.ColorUploads);
    }

    [Fact]
    public void HoverFromOneLinkToAnother_FadesEachOverTheFadeTime_AndUploadsAtMostOnceAFrame()
    {
        GlossaryEnabledText label = m_Kit.Label(LinkKit.FIFTH, CENTRE);
        Session.Step(2);
        RichText text = label.m_Text!;
        int grandJury = LinkKit.LinkIndex(text, "Grand jury"), dueProcess = LinkKit.LinkIndex(text, "Due process");

        Mouse.Move(UiDriver.PointOnLink(text, "Grand jury"));
        // One frame is enough to set the hovered link but not to finish the fade, so the colour
        // read below must differ from both ends.
        Session.Step();
        Assert.Equal(grandJury, label.CurrentLink);
        int uploads = text.ColorUploads;
        Color halfway = LinkKit.LinkColor(label, "Grand jury");
        Assert.NotEqual(AmendmentDetailsLook.LINK, halfway);
        Assert.NotEqual(AmendmentDetailsLook.LINK_HIGHLIGHTED, halfway);
        // 0.1 s at 60 frames a second.
        Session.Step(6);
        AssertColor(AmendmentDetailsLook.LINK_HIGHLIGHTED, LinkKit.LinkColor(label, "Grand jury"));
        // Six frames were stepped since the count was taken, so more than six uploads would mean
        // that some frame uploaded twice.
        Assert.InRange(text.ColorUploads - uploads, 1, 6);

        Mouse.Move(UiDriver.PointOnLink(text, "Due process"));
        Session.Step();
        Assert.Equal(dueProcess, label.CurrentLink);
        Assert.True(label.LinkGroups[dueProcess].Selected);
        Assert.False(label.LinkGroups[grandJury].Selected);
        // Together with the step above this is four frames of a six-frame fade, so both links must
        // be between their two colours.
        Session.Step(3);
        Color leaving = LinkKit.LinkColor(label, "Grand jury"), coming = LinkKit.LinkColor(label, "Due process");
        // Blue falls and red rises from the normal to the highlighted colour. The strict
        // comparisons therefore show that each link is under way and has not jumped to either end.
        Assert.True(leaving.b > AmendmentDetailsLook.LINK_HIGHLIGHTED.b && leaving.b < AmendmentDetailsLook.LINK.b, "on its way back: " + leaving);
        Assert.True(coming.r > AmendmentDetailsLook.LINK.r && coming.r < AmendmentDetailsLook.LINK_HIGHLIGHTED.r, "on its way up: " + coming);
        // Brings the total to seven frames, one more than the fade needs.
        Session.Step(3);
        AssertColor(AmendmentDetailsLook.LINK, LinkKit.LinkColor(label, "Grand jury"));
        AssertColor(AmendmentDetailsLook.LINK_HIGHLIGHTED, LinkKit.LinkColor(label, "Due process"));

        // Off the label: the hover ends.
        Mouse.Move(new Vector2(1900f, 1070f));
        Session.Step(7);
        Assert.Equal(-1, label.CurrentLink);
        AssertColor(AmendmentDetailsLook.LINK, LinkKit.LinkColor(label, "Due process"));
    }

    [Fact]
    public void ClickOnAHoveredLink_PlaysTheWordSound_AndBroadcastsTheWordWithTheLabelsLocation_ElsewhereNothing()
    {
        // A location is passed in so that the click's arguments can be checked for carrying the
        // label's own value.
        GlossaryEnabledText label = m_Kit.Label(LinkKit.FIFTH, CENTRE, inLocation: GlossaryViewSelector.ScreenLocation.LowerLeft);
        List<GlossaryEnabledText.LinkArgs> clicks = m_Kit.HearClicks();
        Session.Step(2);

        UiDriver.ClickLink(Session, label.m_Text!, "Due process");
        Session.Step();
        GlossaryEnabledText.LinkArgs click = Assert.Single(clicks);
        Assert.Equal("Due process", click.Link);
        Assert.Equal(GlossaryViewSelector.ScreenLocation.LowerLeft, click.Location);
        Assert.Contains(AudioResource.EVENTS.GAME_UI_GLOSSARY_WORD, UiKit.UiSounds());

        // The label's first character is no link.
        Vector2 plain = label.m_Text!.GetCharacterScreenBox(0).center;
        Mouse.Move(plain);
        Session.Step();
        Mouse.Click(plain);
        Session.Step(3);
        Assert.Equal(-1, label.CurrentLink);
        // Still the one click from before, so the click on plain text broadcast nothing.
        Assert.Single(clicks);
    }

    [Fact]
    public void LabelOnAnOverlayCanvas_HasNoCamera_SoNoLinkIsHoveredAndAClickDoesNothing()
    {
        GlossaryEnabledText label = m_Kit.Label(LinkKit.FIFTH, CENTRE, m_Kit.OverlayCanvas);
        List<GlossaryEnabledText.LinkArgs> clicks = m_Kit.HearClicks();
        Session.Step(2);

        // The text, position and click are those of the test on the kit's default canvas, where
        // the same click is broadcast.
        UiDriver.ClickLink(Session, label.m_Text!, "Due process");
        Session.Step();

        Assert.Equal(-1, label.CurrentLink);
        Assert.Empty(clicks);
    }

    [Fact]
    public void SettingToggled_ReRendersEnabledLabelsAtOnce_AndADisabledOneWhenNextEnabled()
    {
        // Set before the labels are built, so their first render already leaves the links out.
        m_Kit.Strings.Variables.Set(DynamicMacros.LINKS_ENABLED, false);
        GlossaryEnabledText shown = m_Kit.Label(LinkKit.FIFTH, CENTRE);
        GlossaryEnabledText hidden = m_Kit.Label(LinkKit.FIFTH, CENTRE + new Vector2(0f, 300f));
        Session.Step();
        hidden.SceneObject.SetActive(false);
        Assert.Equal(0, shown.m_Text!.LinkCount);

        // The variable has to change before the broadcast, because the render that the broadcast
        // starts reads it. In the other order the labels would be rendered with the old value.
        m_Kit.Strings.Variables.Set(DynamicMacros.LINKS_ENABLED, true);
        Messenger.Require(new SceneObject("Settings")).Broadcast(SettingsCtrl.MsgOutput_OnGlossaryToggleChanged);
        Session.Step();
        Assert.Equal(4, shown.m_Text.LinkCount);
        Assert.Equal(4, shown.LinkGroups.Count(g => g.Verticies.Count > 0));
        // The disabled label still has its old text here; the message alone does not render it.
        Assert.Equal(0, hidden.m_Text!.LinkCount);

        hidden.SceneObject.SetActive(true);
        // Read without a step, so enabling the label must itself render the text and colour the
        // links.
        Assert.Equal(4, hidden.m_Text.LinkCount);
        AssertColor(AmendmentDetailsLook.LINK, LinkKit.LinkColor(hidden, "Due process"));
        // The text reads the same with the links gone.
        m_Kit.Strings.Variables.Set(DynamicMacros.LINKS_ENABLED, false);
        Messenger.Require(new SceneObject("Settings again")).Broadcast(SettingsCtrl.MsgOutput_OnGlossaryToggleChanged);
        Session.Step();
        Assert.Equal(0, shown.m_Text.LinkCount);
        Assert.Contains("without due process of law", shown.m_Text.ParsedText);
        // The groups stay in the list but hold no vertices, as when a text comes with fewer links.
        Assert.All(shown.LinkGroups, g => Assert.Empty(g.Verticies));
    }

    [Fact]
    public void LabelWithoutItsLocalizedText_Warns_AndStaysInert()
    {
        // The RichText is still there and holds the tagged text; what is left out is the localized
        // text that the label renders through.
        GlossaryEnabledText label = m_Kit.Label("a <link=\"Jury\">jury</link>", CENTRE, inbWithLocalizedText: false);
        List<GlossaryEnabledText.LinkArgs> clicks = m_Kit.HearClicks();
        Session.Step(2);

        Assert.Contains(Session.Log.Warnings, w => w.Text.Contains(GlossaryEnabledText.LOG_MISSING_TEXT));
        Assert.Empty(label.LinkGroups);
        UiDriver.ClickLink(Session, label.m_Text!, "Jury");
        Session.Step();
        Assert.Empty(clicks);
        Assert.Equal(-1, label.CurrentLink);
    }

    [Fact]
    public void LabelDestroyedRightAfterARender_IsSkippedByTheNextFramesRecolour()
    {
        GlossaryEnabledText label = m_Kit.Label(LinkKit.FIFTH, CENTRE);
        Session.Step();
        // This render leaves a recolour due on the next frame. Destroying the label before that
        // frame makes the recolour meet a label that no longer exists.
        label.m_LocalizedText!.SetText("a <link=\"Jury\">jury</link>");
        EngineObject.Destroy(label.SceneObject);
        Session.Step(3);

        // An error raised by the late recolour would show up in the session's log.
        Assert.Empty(Session.Log.Problems);
    }
}
