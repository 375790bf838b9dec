/*
 * Checks when a LocalizedText renders, what it renders and through which component. The fixture
 * starts an engine session and a StringMgr with two texts; Label then adds a renderer and a
 * LocalizedText to an object and records each OnTextChanged, so tests can count renders as well as
 * read the result. A render turns a key, macro or literal into text using the manager's banks and
 * the label's own context bank. It is triggered by setting a text, by Refresh, by a change of
 * context, by enabling, or by the manager's notice when AutoUpdate is on.
 */
using ORVEN.Text;
using Stage;
using Stage.Testing;
using Stage.Text;
using Stage.UI;

namespace ORVEN.Tests.Text;

[Collection("Engine")]
public sealed class LocalizedTextTests : IDisposable
{
    private readonly EngineSession m_Session = new();
    /// <summary>
    /// Field initializers run in the order written, so the session exists before this scene object
    /// is created.
    /// </summary>
    private readonly StringMgr m_Manager = new SceneObject("Strings").Add<StringMgr>();

    public LocalizedTextTests()
    {
        m_Manager.Locale.Set("title", "New Game");
        m_Manager.Locale.Set("greeting", "Hello");
        m_Manager.MarkDirty();
    }

    public void Dispose() => m_Session.Dispose();

    /// <summary>
    /// Gives the "#&lt;number&gt;" form, which a label reads as a key and not as words to show.
    /// </summary>
    private static string Key(string inName) => "#" + StringMacros.StringToHash(inName);

    /// <summary>
    /// Subscribes before any text is set, so renders holds each rendered text in order. Pass an
    /// object to place the label in an existing hierarchy, for example under an inactive parent.
    /// </summary>
    private static (LocalizedText Text, UIText Renderer, List<string> Renders) Label(SceneObject? inObject = null)
    {
        SceneObject obj = inObject ?? new SceneObject("Label");
        UIText renderer = obj.Add<UIText>();
        LocalizedText text = obj.Add<LocalizedText>();
        var renders = new List<string>();
        text.OnTextChanged += renders.Add;
        return (text, renderer, renders);
    }

    [Fact]
    public void Key_IsTranslated_AndALiteralShownUnchanged()
    {
        var (text, renderer, renders) = Label();

        text.SetText(Key("title"));
        Assert.Equal("New Game", renderer.Text);
        // GetText returns what was set, not the translation.
        Assert.Equal(Key("title"), text.GetText());
        Assert.Same(renderer, text.Renderer);

        text.SetText("$(greeting)");
        Assert.Equal("Hello", renderer.Text);

        text.SetText("Just words");
        Assert.Equal("Just words", renderer.Text);
        Assert.Equal(new[] { "New Game", "Hello", "Just words" }, renders);
    }

    [Fact]
    public void SameText_WithoutForce_DoesNotRender_AndForceReTranslates()
    {
        var (text, renderer, renders) = Label();
        IStringBank context = StringMacros.CreateBank();
        context.Set("name", "Ana");
        m_Manager.Locale.Set("hi", "$(name)");
        text.SetText(context, "$(hi)");
        int before = renders.Count;

        // Changing a bank sends no notice. Both calls below repeat the current text, the second
        // with the same bank, so they return without rendering and "Ana" stays until a forced call
        // evaluates the macro again.
        context.Set("name", "Luis");
        text.SetText("$(hi)");
        text.SetText(context, "$(hi)");
        Assert.Equal(before, renders.Count);
        Assert.Equal("Ana", renderer.Text);

        text.SetText("$(hi)", true);
        Assert.Equal("Luis", renderer.Text);
        context.Set("name", "Eva");
        text.Refresh();
        Assert.Equal("Eva", renderer.Text);
    }

    [Fact]
    public void DisabledText_RendersNothing_UntilTheNextEnable_ThenOnce()
    {
        var (text, renderer, renders) = Label();
        text.Enabled = false;
        // Drops anything recorded so far, so that the list holds just what happens after
        // disabling.
        renders.Clear();

        text.SetText(Key("title"));
        text.SetText("literal");
        text.SetText(Key("greeting"));
        Assert.Empty(renders);
        Assert.Equal(string.Empty, renderer.Text);

        // Enabling renders the last text once; the two earlier ones are never shown.
        text.Enabled = true;
        Assert.Equal(new[] { "Hello" }, renders);
    }

    [Fact]
    public void TextOnAnInactiveObject_DefersUntilActivated()
    {
        var parent = new SceneObject("Panel");
        // The child itself stays active; it is the inactive parent that must hold back both
        // SetText and the manager's notice.
        parent.SetActive(false);
        var child = new SceneObject("Label", parent);
        var (text, renderer, renders) = Label(child);

        text.SetText(Key("title"));
        m_Manager.MarkDirty();
        Assert.Empty(renders);

        parent.SetActive(true);
        Assert.Equal(new[] { "New Game" }, renders);
        Assert.Equal("New Game", renderer.Text);
    }

    [Fact]
    public void WithoutAutoUpdate_ANoticeChangesNothing_ButSetTextContextAndRefreshRender()
    {
        var (text, renderer, renders) = Label();
        text.AutoUpdate = false;
        text.SetText(Key("title"));
        int before = renders.Count;

        m_Manager.Locale.Set("title", "Nueva partida");
        m_Manager.MarkDirty();
        Assert.Equal(before, renders.Count);
        Assert.Equal("New Game", renderer.Text);

        text.Refresh();
        Assert.Equal("Nueva partida", renderer.Text);
        text.Context = StringMacros.CreateBank();
        // One render comes from Refresh and one from assigning Context, which renders even though
        // AutoUpdate is off.
        Assert.Equal(before + 2, renders.Count);
    }

    [Fact]
    public void AutoUpdate_ReRendersOnANotice()
    {
        var (text, renderer, _) = Label();
        text.SetText(Key("title"));
        m_Manager.Lock();
        m_Manager.Locale.Set("title", "Nueva partida");
        // While the manager is locked the notice is held back, so the label keeps its old text
        // until Unlock although the bank has already changed.
        m_Manager.MarkDirty();
        Assert.Equal("New Game", renderer.Text);

        m_Manager.Unlock();
        Assert.Equal("Nueva partida", renderer.Text);
    }

    [Theory]
    [InlineData("one two three", LocalizedText.FormattingOptions.Uppercase, LocalizedText.LineBreakOptions.LinebreakOnSpaces, "ONE\nTWO\nTHREE")]
    [InlineData("Mixed Case", LocalizedText.FormattingOptions.Lowercase, LocalizedText.LineBreakOptions.None, "mixed case")]
    [InlineData("$(lines)", LocalizedText.FormattingOptions.None, LocalizedText.LineBreakOptions.CollapseLinebreaks, "first second")]
    public void Options_ShapeTheRenderedText(string inText, LocalizedText.FormattingOptions inCase, LocalizedText.LineBreakOptions inBreaks, string inExpected)
    {
        // Used by the $(lines) case. The line break exists only in the translation, so collapsing
        // it to a space proves that the options work on the evaluated text and not on the text
        // passed in.
        m_Manager.Locale.Set("lines", "first\nsecond");
        var (text, renderer, _) = Label();
        text.ExtraFormatting = inCase;
        text.LineBreaks = inBreaks;

        text.SetText(inText);

        Assert.Equal(inExpected, renderer.Text);
    }

    [Fact]
    public void FailedTranslation_KeepsTheOldText_AndLogs()
    {
        var (text, renderer, _) = Label();
        text.SetText(Key("title"));

        text.SetText(Key("missing"));

        Assert.Equal("New Game", renderer.Text);
        Assert.True(m_Session.Log.Contains(LocalizedText.LOG_UNABLE_TO_TRANSLATE));
        // The macro log names the key by its number, because the label was given only the hash.
        Assert.True(m_Session.Log.Contains("[Macro] Unknown macro '" + StringMacros.StringToHash("missing") + "'"));
    }

    [Fact]
    public void BeforeTheFirstLocale_AKeyedTextLogsOnce_AndRendersAtTheFirstNotice()
    {
        // Replaces the fixture's session, whose manager already holds texts, with one whose Locale
        // bank is empty. xUnit disposes the fixture afterwards, so EngineSession.Dispose has to
        // accept a second call.
        m_Session.Dispose();
        using var session = new EngineSession();
        var manager = new SceneObject("Strings").Add<StringMgr>();
        var (text, renderer, _) = Label();
        text.SetText(Key("title"));
        Assert.Equal(1, session.Log.Count(LocalizedText.LOG_UNABLE_TO_TRANSLATE));

        manager.Lock();
        manager.Locale.Set("title", "New Game");
        manager.MarkDirty();
        manager.Unlock();

        Assert.Equal("New Game", renderer.Text);
        // The count is still 1, since the render caused by the notice found its key and logged
        // nothing.
        Assert.Equal(1, session.Log.Count(LocalizedText.LOG_UNABLE_TO_TRANSLATE));
    }

    /// <summary>
    /// With several renderers on one object, UIText wins over TextMesh and TextMesh over RichText.
    /// With none, the mode still ends as RichText, but there is nothing to show the text or hold a
    /// colour.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, LocalizedText.ComponentMode.UI)]
    [InlineData(false, true, true, LocalizedText.ComponentMode.Mesh)]
    [InlineData(false, false, true, LocalizedText.ComponentMode.RichText)]
    [InlineData(false, false, false, LocalizedText.ComponentMode.RichText)]
    public void RendererKind_IsChosenAtTheFirstRender(bool inUI, bool inMesh, bool inRich, LocalizedText.ComponentMode inMode)
    {
        var obj = new SceneObject("Label");
        UIText? ui = inUI ? obj.Add<UIText>() : null;
        TextMesh? mesh = inMesh ? obj.Add<TextMesh>() : null;
        RichText? rich = inRich ? obj.Add<RichText>() : null;
        var text = obj.Add<LocalizedText>();

        text.SetText("shown");

        Assert.Equal(inMode, text.Mode);
        string? shown = inMode switch
        {
            LocalizedText.ComponentMode.UI => ui!.Text,
            LocalizedText.ComponentMode.Mesh => mesh!.Text,
            _ => rich != null ? rich.Text : null,
        };
        Assert.Equal(inRich || inMesh || inUI ? "shown" : null, shown);
        text.SetColor(Color.Red);
        // Without a renderer the colour set above is dropped, and GetColor answers transparent
        // black.
        Assert.Equal(inUI || inMesh || inRich ? Color.Red : new Color(0, 0, 0, 0), text.GetColor());
    }

    [Fact]
    public void ColourBeforeTheFirstRender_IsTransparentBlack_AndSettingItDoesNothing()
    {
        var obj = new SceneObject("Label");
        // An inactive object never reaches its first render, so the label has not yet picked its
        // renderer. Reads then give zeros and writes are ignored, which leaves the UIText white.
        obj.SetActive(false);
        UIText renderer = obj.Add<UIText>();
        var text = obj.Add<LocalizedText>();

        Assert.Equal(new Color(0, 0, 0, 0), text.GetColor());
        Assert.Equal(0f, text.GetAlpha());
        text.SetColor(Color.Red);
        text.SetAlpha(0.5f);
        Assert.Equal(Color.White, renderer.Color);
    }

    [Fact]
    public void DestroyedText_LeavesTheManagersListeners()
    {
        var (text, _, _) = Label();
        Assert.Equal(1, m_Manager.ListenerCount);
        EngineObject.Destroy(text.SceneObject);
        // The listener is counted after a step, by which time the destruction has been carried
        // out.
        m_Session.Step();
        Assert.Equal(0, m_Manager.ListenerCount);
        m_Manager.MarkDirty();
        Assert.Empty(m_Session.Log.Problems);
    }

    /// <summary>
    /// Names a player could type that have the form of a key, a macro or rich-text markup. The last
    /// one contains U+FDD1, a Unicode noncharacter that the expected output leaves out.
    /// </summary>
    public static TheoryData<string> NamesThatLookLikeText => new()
    {
        "#206794343", "$(UI/Common/Continue)", "<color=red>Ann</color>", "<link=Warrant>Bo</link>", "<verbatim=3>Ann", "Ann\uFDD1<b>",
    };

    [Theory]
    [MemberData(nameof(NamesThatLookLikeText))]
    public void LiteralVariable_IsShownAsWritten_ByEveryRenderer_AndNoLinkIsMade(string inName)
    {
        // The link tag belongs to the translation and must work, while tags inside the variable
        // must come out as plain characters. SetLiteral is what marks the value as text.
        MacroRuntimeTests.CompileBank(("firm", "<link=firm>$(last) & Co</link>")).CopyTo(m_Manager.Locale);
        m_Manager.Locale.Set("UI/Common/Continue", "Continue");
        m_Manager.Variables.SetLiteral("last", inName);
        m_Manager.MarkDirty();
        string shown = inName.Replace("\uFDD1", "");

        var (plain, renderer, _) = Label();
        plain.SetText(Key("firm"));
        // UIText does not parse tags, so the translation's own link markup is visible here.
        Assert.Equal("<link=firm>" + shown + " & Co</link>", renderer.Text);

        var rich = new SceneObject("Rich").Add<RichText>();
        LocalizedText richText = rich.SceneObject.Add<LocalizedText>();
        richText.SetText(Key("firm"));
        Assert.Equal(shown + " & Co", rich.ParsedText);
        Assert.Equal(1, rich.LinkCount);
        // The link covers the name plus " & Co", which is 5 characters. For
        // "<link=Warrant>Bo</link>" that is 23 + 5 = 28, and a link count of 1 shows that the
        // inner tag made no link.
        Assert.Equal(shown.Length + 5, rich.GetLink(0).Length);

        // Shown on its own as literal text, it reads no markup either.
        richText.SetLiteralText(inName);
        Assert.Equal(shown, rich.ParsedText);
        Assert.Equal(0, rich.LinkCount);
    }

    [Fact]
    public void LiteralVariable_IsFalseOnlyWhenEmpty_AndAKeyFormStaysText()
    {
        MacroRuntimeTests.CompileBank(("named", "?(if last)$(last)?(else)nobody?(endif)")).CopyTo(m_Manager.Locale);
        var (text, renderer, _) = Label();
        m_Manager.Variables.SetLiteral("last", "");
        m_Manager.MarkDirty();
        text.SetText(Key("named"));
        Assert.Equal("nobody", renderer.Text);

        // Read as a key, this value would give "New Game". As a literal it is non-empty, so the
        // condition holds and the characters appear unchanged.
        m_Manager.Variables.SetLiteral("last", "#" + StringMacros.StringToHash("title"));
        m_Manager.MarkDirty();
        Assert.Equal("#" + StringMacros.StringToHash("title"), renderer.Text);
    }
}
