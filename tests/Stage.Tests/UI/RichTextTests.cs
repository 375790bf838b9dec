/*
 * Checks rich text from markup to screen: which tags are stripped, what links and colours remain
 * on the shown characters, which link lies under a point, and where lines wrap. Most tests build a
 * label through one helper and read the results straight from the RichText, with no session step
 * between. Link positions, colours and character lookups all count characters of the parsed text,
 * not of the markup.
 */
using System.Numerics;
using Stage.Testing;
using Stage.Text;
using Stage.UI;

namespace Stage.Tests.UI;

[Collection("Engine")]
public sealed class RichTextTests : IDisposable
{
    private readonly UiFixture m_Ui = new();

    public void Dispose() => m_Ui.Dispose();

    /// <summary>A label 200 wide at the top of the screen, 10-pixel font: characters 5 wide, lines 12 high.</summary>
    private RichText Label(string inText)
    {
        SceneObject o = UiFixture.Box("Label", m_Ui.Canvas.SceneObject, 0, 40, 200, 60);
        RichText text = o.Add<RichText>();
        text.FontSize = 10;
        text.Color = Color.White;
        text.Text = inText;
        return text;
    }

    [Fact]
    public void LinkTags_AreStripped_AndReportIdFirstCharacterAndLength()
    {
        RichText text = Label("The <link=Due process>due process</link> and <link=\"Jury\">a jury</link>.");
        Assert.Equal("The due process and a jury.", text.ParsedText);
        Assert.Equal(2, text.LinkCount);
        // "The " takes four characters, so the link starts at 4. The second starts at 4 + 11 + 5 =
        // 20, after " and ". An id may be bare, even with a space in it, or in quotes, which are
        // not part of the id.
        Assert.Equal(("Due process", 4, 11), (text.GetLink(0).GetLinkID(), text.GetLink(0).FirstCharacterIndex, text.GetLink(0).Length));
        Assert.Equal(("Jury", 20, 6), (text.GetLink(1).GetLinkID(), text.GetLink(1).FirstCharacterIndex, text.GetLink(1).Length));
        Assert.Equal('d', text.GetCharacter(4).Character);
        // Each character owns four vertices, so character 4 starts at vertex 16.
        Assert.Equal(16, text.GetCharacter(4).VertexIndex);
        Assert.False(text.GetCharacter(7).IsVisible);  // the space inside the link
    }

    /// <summary>
    /// An unknown tag and a loose "&lt;" stay as text, a br becomes a line break, and a link that
    /// is never closed still loses its opening tag.
    /// </summary>
    [Theory]
    [InlineData("plain <b>bold</b> <unknown> x", "plain bold <unknown> x")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("<color=#FF0000>red</color><br>next", "red\nnext")]
    [InlineData("<link=open>never closed", "never closed")]
    public void Markup_ShowsOnlyWhatIsNotARecognisedTag(string inText, string inShown) =>
        Assert.Equal(inShown, Label(inText).ParsedText);

    [Theory]
    [InlineData("<link=Warrant>Bo</link>")]
    [InlineData("<color=red>Ann</color>")]
    [InlineData("<verbatim=1><b>")]
    [InlineData("a</link><link=x>b")]
    public void Verbatim_ShowsTheTextAsWritten_InsideMarkup_AndTheTextCannotEndItEarly(string inName)
    {
        // The names contain markup of their own. If it were parsed, "a</link><link=x>b" would
        // close the outer link early and make a second one, so the link count and length below
        // would fail.
        RichText text = Label("<link=firm><color=#00FF00>" + RichText.Verbatim(inName) + "</color> & Co</link>");
        Assert.Equal(inName + " & Co", text.ParsedText);
        Assert.Equal(1, text.LinkCount);
        // The link covers the whole name plus the five characters of " & Co".
        Assert.Equal(("firm", 0, inName.Length + 5), (text.GetLink(0).GetLinkID(), text.GetLink(0).FirstCharacterIndex, text.GetLink(0).Length));
        // The surrounding markup still colours what it holds.
        Assert.Equal(Color.Green, text.GetCharacterColor(0));
        // This index falls in " & Co", after the colour tag has closed, so the label's own white
        // is back.
        Assert.Equal(Color.White, text.GetCharacterColor(inName.Length + 2));
    }

    [Theory]
    [InlineData("<verbatim=9>ab", "ab")]
    [InlineData("<verbatim=-1>ab", "<verbatim=-1>ab")]
    [InlineData("<verbatim=x>ab", "<verbatim=x>ab")]
    public void Verbatim_CountPastTheEnd_StopsThere_AndABadCountIsShownAsWritten(string inText, string inShown) =>
        Assert.Equal(inShown, Label(inText).ParsedText);

    [Fact]
    public void ColourTags_AndVertexWrites_ColourCharactersOneByOne()
    {
        RichText text = Label("a<color=#00FF00>b</color>c");
        Assert.Equal(Color.White, text.GetCharacterColor(0));
        Assert.Equal(Color.Green, text.GetCharacterColor(1));
        // The array is edited in place and never handed back, so it must be the one the text draws
        // from. Vertices 8 to 11 belong to character 2, the "c".
        Rgba32[] colors = text.VertexColors;
        for (int v = 8; v < 12; v++)
            colors[v] = Rgba32.From(Color.Red);
        text.UpdateVertexColors();
        Assert.Equal(Color.Red, text.GetCharacterColor(2));
        Assert.Equal(1, text.ColorUploads);

        text.Text = "other";  // a new render starts from the markup's colours again
        Assert.Equal(Color.White, text.GetCharacterColor(2));
    }

    [Fact]
    public void FindIntersectingLink_HitsTheLinkedCharacterBoxes_OnlyThere()
    {
        RichText text = Label("go <link=a>here</link> or <link=b>there</link>");
        // Line one runs from y = 100 down to 88; character i spans x 5i to 5i + 5.
        Assert.Equal(0, text.FindIntersectingLink(new Vector2(3 * 5 + 2, 95)));
        Assert.Equal(1, text.FindIntersectingLink(new Vector2(11 * 5 + 2, 95)));
        Assert.Equal(-1, text.FindIntersectingLink(new Vector2(1 * 5 + 2, 95)));
        Assert.Equal(-1, text.FindIntersectingLink(new Vector2(3 * 5 + 2, 80)));

        // Moving the label moves its links with it.
        text.SceneObject.RectTransform!.AnchoredPosition += new Vector2(0, -20);
        // The line now spans y 80 down to 68, so 75 hits it. No step comes between, so the lookup
        // has to use the label's present position.
        Assert.Equal(0, text.FindIntersectingLink(new Vector2(3 * 5 + 2, 75)));
    }

    [Fact]
    public void LongText_WrapsAtSpaces_ToTheRectWidth()
    {
        RichText text = Label(new string('x', 30) + " " + new string('y', 30));
        // Room for 40 x's a line: the first word and the space fit, the second word does not.
        float x = Stage.Text.FontLibrary.Advance(Stage.Text.FontLibrary.REGULAR, 'x') * text.FontSize;
        // The width is measured from the font rather than written as a number, so the room stays
        // at 40 x's whatever the face's advance is.
        text.SceneObject.RectTransform!.SizeDelta = new Vector2(40 * x, 60);
        Assert.Equal(0, text.GetCharacter(29).Line);
        // The space is character 30, so 31 is the first y. It must open the second line at x = 0,
        // with no gap left by the space.
        Assert.Equal(1, text.GetCharacter(31).Line);
        Assert.Equal(0f, text.GetCharacter(31).LocalBox.x);
    }
}
