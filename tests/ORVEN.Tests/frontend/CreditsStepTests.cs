using ORVEN.ContentCompiler;
using ORVEN.Frontend;

namespace ORVEN.Tests.Frontend;

/// <summary>The technical credits' source compiled into the packaged text that the credits screen splits.</summary>
public sealed class CreditsStepTests
{
    [Theory]
    // Comments go, blank lines around a page go, blank lines inside it stay.
    [InlineData(new[] { "// note", "", "a", "", "b", "" }, "a\n\nb")]
    [InlineData(new[] { "a", "##PAGE##", "", "b  ", "##PAGE##", "c" }, "a##PAGE##b##PAGE##c")]
    // A page left empty stays a page.
    [InlineData(new[] { "a", "##PAGE##", "##PAGE##", "c" }, "a##PAGE####PAGE##c")]
    public void Compile_JoinsThePagesByTheMarker(string[] inLines, string inText)
    {
        string text = CreditsStep.Compile(inLines, "credits.txt");
        Assert.Equal(inText, text);
        Assert.Equal(inLines.Count(l => l == CreditsView.PAGE_MARKER) + 1, text.Split(CreditsView.PAGE_MARKER).Length);
    }

    [Theory]
    [InlineData(new[] { "a", "b ##PAGE## c" }, "credits.txt:2: the page marker stands inside a line")]
    [InlineData(new[] { "1", "##PAGE##", "2", "##PAGE##", "3", "##PAGE##", "4" }, "credits.txt: 4 pages, but the credits screen has 3 page dots")]
    public void Compile_RefusesASourceTheScreenWouldShowWrongly(string[] inLines, string inFault)
    {
        var fault = Assert.Throws<ContentException>(() => CreditsStep.Compile(inLines, "credits.txt"));
        Assert.StartsWith(inFault, fault.Message, StringComparison.Ordinal);
    }
}
