using Stage.Rendering;
using Stage.Text;
using Stage.UI;

namespace Stage.Tests.UI;

[Collection("Engine")]
public sealed class PixelFontTests : IDisposable
{
    private readonly UiFixture m_Ui = new();
    private SceneObject? m_Label;

    public void Dispose() => m_Ui.Dispose();

    /// <summary>A label of font size 20 over the whole screen; its lit pixels as rows of '#' from the top.</summary>
    private string[] Draw(string inText, float inWidth = UiFixture.WIDTH)
    {
        if (m_Label != null)
            m_Label.SetActive(false);
        m_Label = UiFixture.Box("Label", m_Ui.Canvas.SceneObject, 0, 0, inWidth, UiFixture.HEIGHT);
        UIText label = m_Label.Add<UIText>();
        label.FontSize = 20;
        label.Text = inText;
        ScreenCaptureRequest request = Compositor.Current.CaptureScreenAsync();
        m_Ui.Session.StepUntil(() => request.IsDone, 3, "the capture");
        Texture2D shot = request.Texture!;
        var rows = new string[UiFixture.HEIGHT];
        for (int y = 0; y < UiFixture.HEIGHT; y++)
        {
            var row = new char[UiFixture.WIDTH];
            for (int x = 0; x < UiFixture.WIDTH; x++)
                row[x] = shot.GetPixel(x, UiFixture.HEIGHT - 1 - y) == Color.Black ? '.' : '#';
            rows[y] = new string(row);
        }
        return rows;
    }

    private static int Lit(string[] inRows, int inFromRow, int inToRow, int inFromColumn, int inToColumn)
    {
        int lit = 0;
        for (int y = inFromRow; y < inToRow; y++)
            for (int x = inFromColumn; x < inToColumn; x++)
                if (inRows[y][x] == '#')
                    lit++;
        return lit;
    }

    [Theory]
    [InlineData('A')]
    [InlineData('z')]
    [InlineData('¿')]
    [InlineData('ñ')]
    [InlineData('É')]
    [InlineData('í')]
    [InlineData('“')]
    public void TheGameTextsCharacters_HaveGlyphs(char inCharacter) => Assert.True(PixelFont.HasGlyph(inCharacter));

    [Fact]
    public void ACharacter_IsDrawnAsItsDots_AnAccentAboveIt_AnUnknownOneAsABox()
    {
        // Cells are 1.6 x 2.4 pixels; the first line's glyphs start 7.2 pixels below the top.
        string[] a = Draw("A");
        Assert.Equal(0, Lit(a, 7, 9, 0, 2));   // the A's top corner is empty...
        Assert.True(Lit(a, 7, 9, 2, 6) > 0);   // ...its top bar is lit
        Assert.Equal(0, Lit(a, 0, 7, 0, 10));  // nothing above an unaccented capital

        string[] e = Draw("É");
        Assert.True(Lit(e, 2, 7, 0, 10) > 0);  // the accent over a capital stands above its box

        string[] small = Draw("é");
        Assert.Equal(0, Lit(small, 0, 7, 0, 10));
        Assert.True(Lit(small, 7, 12, 0, 10) > 0); // over a short letter it sits in the box's top rows

        string[] unknown = Draw("\u2603");
        Assert.Equal(8 * 17, Lit(unknown, 0, UiFixture.HEIGHT, 0, UiFixture.WIDTH)); // a whole 8 x 17 box
    }

    [Fact]
    public void UIText_WrapsAWordThatDoesNotFit_ToTheNextLine()
    {
        // Ten pixels a character: 35 pixels hold three; "bb" does not fit after "aa ".
        string[] rows = Draw("aa bb", 35f);
        Assert.Equal(0, Lit(rows, 0, 26, 30, UiFixture.WIDTH));
        Assert.True(Lit(rows, 28, 50, 0, 20) > 0);

        string[] line = Draw("aa bb");
        Assert.True(Lit(line, 0, 26, 30, 50) > 0);
        Assert.Equal(0, Lit(line, 28, 50, 0, UiFixture.WIDTH));
    }
}
