using Stage;
using Stage.Text;
using Stage.UI;

namespace ORVEN.Text;

/// <summary>
/// Puts a text on screen: a key ("#" and the decimal key, or "$(" name ")") translated through the
/// string manager with an optional context bank searched first, or a literal shown unchanged.
/// It binds to the manager at its first enable (or first keyed render) and stays its listener until
/// destroyed. While inactive or disabled it only records that a render is owed; the next enable
/// renders once. The renderer it drives (UI text, text mesh or rich text on the same object) is
/// found at the first render unless the scene stored it. Text marked literal (a literal text, or a
/// literal variable a key inserts, such as the player's name) reaches a rich text as a verbatim
/// span, so no markup in it is read; the other renderers have no markup and get it unmarked.
/// </summary>
public class LocalizedText : SceneComponent, IStringListener
{
    public const string LOG_UNABLE_TO_TRANSLATE = "Unable to translate text";

    public enum FormattingOptions
    {
        None = 0,
        Uppercase = 1,
        Lowercase = 2,
    }

    public enum LineBreakOptions
    {
        None = 0,
        /// <summary>Every space becomes a line break.</summary>
        LinebreakOnSpaces = 1,
        /// <summary>Every line break becomes a space.</summary>
        CollapseLinebreaks = 2,
    }

    public enum ComponentMode
    {
        Unknown = 0,
        UI = 1,
        Mesh = 2,
        RichText = 3,
    }

    // Scene data.
    private UIText? m_TextUI;
    private TextMesh? m_TextMesh;
    private RichText? m_TextRich;
    private string m_Text = string.Empty;
    private FormattingOptions m_ExtraFormatting;
    private LineBreakOptions m_LineBreakOptions;
    private ComponentMode m_ComponentMode;
    private bool m_AutoUpdate = true;
    private bool m_Literal;
    private bool m_Verbatim;

    // Working state.
    private string m_Translated = string.Empty;
    private StringMgr? m_StringManager;
    private bool m_Registered;
    private IStringBank? m_Context;
    private bool m_Dirty;

    /// <summary>Raised with the final text after every render.</summary>
    public event Action<string>? OnTextChanged;

    public FormattingOptions ExtraFormatting
    {
        get => m_ExtraFormatting;
        set => m_ExtraFormatting = value;
    }

    public LineBreakOptions LineBreaks
    {
        get => m_LineBreakOptions;
        set => m_LineBreakOptions = value;
    }

    public bool AutoUpdate
    {
        get => m_AutoUpdate;
        set => m_AutoUpdate = value;
    }

    public ComponentMode Mode => m_ComponentMode;

    /// <summary>The last translation of a key.</summary>
    public string Translated => StringMacros.StripLiteralMarks(m_Translated);

    /// <summary>The UI text renderer (none for the other kinds).</summary>
    public UIText? Renderer => m_ComponentMode == ComponentMode.UI ? m_TextUI : null;

    /// <summary>The context bank searched first; another bank re-renders.</summary>
    public IStringBank? Context
    {
        get => m_Context;
        set
        {
            if (ReferenceEquals(value, m_Context))
                return;
            m_Context = value;
            OnStringsChangedIgnoreAuto();
        }
    }

    /// <summary>The key or literal, not its translation.</summary>
    public string GetText() => m_Text;

    public void SetText(string? inText, bool inbForceUpdate = false)
    {
        string text = inText ?? string.Empty;
        if (!inbForceUpdate && !m_Literal && string.Equals(text, m_Text, StringComparison.Ordinal))
            return;
        m_Literal = false;
        m_Text = text;
        OnStringsChangedIgnoreAuto();
    }

    public void SetText(IStringBank? inContext, string? inText, bool inbForceUpdate = false)
    {
        string text = inText ?? string.Empty;
        if (!inbForceUpdate && !m_Literal && ReferenceEquals(inContext, m_Context) && string.Equals(text, m_Text, StringComparison.Ordinal))
            return;
        m_Literal = false;
        m_Context = inContext;
        m_Text = text;
        OnStringsChangedIgnoreAuto();
    }

    /// <summary>
    /// Shows the text as written, even when it looks like a key or a macro string: for text from
    /// outside the game, such as an account's name. The label's own formatting still applies.
    /// </summary>
    public void SetPlainText(string? inText) => SetUnkeyedText(inText, false);

    /// <summary>
    /// Shows text from outside the game exactly as written, as a name the player typed: never
    /// read as a key or a macro string, nor as markup by a rich text.
    /// </summary>
    public void SetLiteralText(string? inText) => SetUnkeyedText(inText, true);

    private void SetUnkeyedText(string? inText, bool inbVerbatim)
    {
        string text = inText ?? string.Empty;
        if (m_Literal && m_Verbatim == inbVerbatim && string.Equals(text, m_Text, StringComparison.Ordinal))
            return;
        m_Literal = true;
        m_Verbatim = inbVerbatim;
        m_Text = text;
        OnStringsChangedIgnoreAuto();
    }

    public void ClearText() => SetText(string.Empty);

    public void ClearText(IStringBank? inContext) => SetText(inContext, string.Empty);

    /// <summary>Translates again, for example after variables of the context bank changed.</summary>
    public void Refresh() => OnStringsChangedIgnoreAuto();

    public virtual void OnStringsChanged()
    {
        if (m_AutoUpdate)
            OnStringsChangedIgnoreAuto();
    }

    #region Colour

    public void SetColor(Color inColor)
    {
        switch (m_ComponentMode)
        {
            case ComponentMode.UI:
                if (m_TextUI != null)
                    m_TextUI.Color = inColor;
                break;
            case ComponentMode.Mesh:
                if (m_TextMesh != null)
                    m_TextMesh.Color = inColor;
                break;
            case ComponentMode.RichText:
                if (m_TextRich != null)
                    m_TextRich.Color = inColor;
                break;
        }
    }

    /// <summary>Transparent black until the first render has chosen a renderer.</summary>
    public Color GetColor()
    {
        switch (m_ComponentMode)
        {
            case ComponentMode.UI:
                if (m_TextUI != null)
                    return m_TextUI.Color;
                break;
            case ComponentMode.Mesh:
                if (m_TextMesh != null)
                    return m_TextMesh.Color;
                break;
            case ComponentMode.RichText:
                if (m_TextRich != null)
                    return m_TextRich.Color;
                break;
        }
        return new Color(0, 0, 0, 0);
    }

    public void SetAlpha(float inAlpha)
    {
        if (m_ComponentMode != ComponentMode.Unknown)
            SetColor(GetColor().WithAlpha(inAlpha));
    }

    public float GetAlpha() => GetColor().a;

    #endregion

    protected override void OnEnabled()
    {
        if (m_StringManager == null)
        {
            Bind();
            m_Dirty = false;
            Reprocess();
        }
        else if (m_Dirty)
        {
            m_Dirty = false;
            Reprocess();
        }
    }

    protected override void OnDestroyed()
    {
        if (m_Registered && m_StringManager != null)
            m_StringManager.RemoveListener(this);
        m_Registered = false;
    }

    /// <summary>Looks up the renderers when the kind is not known yet.</summary>
    public void CheckComponents()
    {
        if (m_ComponentMode == ComponentMode.Unknown)
            FindComponents();
    }

    private void FindComponents()
    {
        m_TextUI = Get<UIText>();
        m_TextMesh = Get<TextMesh>();
        m_TextRich = Get<RichText>();
        if (m_TextUI != null)
            m_ComponentMode = ComponentMode.UI;
        else if (m_TextMesh != null)
            m_ComponentMode = ComponentMode.Mesh;
        else
            m_ComponentMode = ComponentMode.RichText;
    }

    private void Bind()
    {
        if (m_StringManager != null)
            return;
        StringMgr? manager = StringMgr.Instance;
        if (manager == null)
            return;
        // A manager that was destroyed compares equal to null: the new one gets this listener.
        m_StringManager = manager;
        manager.AddListener(this);
        m_Registered = true;
    }

    private void OnStringsChangedIgnoreAuto()
    {
        if (IsActiveAndEnabled)
            Reprocess();
        else
            m_Dirty = true;
    }

    private void Reprocess()
    {
        if (m_Text.Length == 0)
        {
            SetRendererText(string.Empty);
            return;
        }

        if (!m_Literal && StringMacros.IsMacro(m_Text, out int key))
        {
            Bind();
            if (m_StringManager == null || !m_StringManager.TryTranslateMarked(key, out string translated, m_Context))
            {
                Log.Warning(LOG_UNABLE_TO_TRANSLATE, this);
                return;
            }
            m_Translated = translated;
            SetRendererText(translated, false);
            return;
        }

        SetRendererText(m_Text, m_Literal && m_Verbatim);
    }

    private void SetRendererText(string inText, bool inbLiteral = false)
    {
        string text = inText;
        switch (m_ExtraFormatting)
        {
            case FormattingOptions.Lowercase: text = text.ToLowerInvariant(); break;
            case FormattingOptions.Uppercase: text = text.ToUpperInvariant(); break;
        }
        switch (m_LineBreakOptions)
        {
            case LineBreakOptions.CollapseLinebreaks: text = text.Replace('\n', ' '); break;
            case LineBreakOptions.LinebreakOnSpaces: text = text.Replace(' ', '\n'); break;
        }

        if (m_ComponentMode == ComponentMode.Unknown)
            FindComponents();
        text = m_ComponentMode == ComponentMode.RichText
            ? (inbLiteral ? RichText.Verbatim(StringMacros.StripLiteralMarks(text)) : LiteralsAsVerbatim(text))
            : StringMacros.StripLiteralMarks(text);

        switch (m_ComponentMode)
        {
            case ComponentMode.UI:
                if (m_TextUI == null)
                    m_TextUI = Get<UIText>();
                if (m_TextUI != null)
                    m_TextUI.Text = text;
                break;
            case ComponentMode.Mesh:
                if (m_TextMesh == null)
                    m_TextMesh = Get<TextMesh>();
                if (m_TextMesh != null)
                    m_TextMesh.Text = text;
                break;
            case ComponentMode.RichText:
                if (m_TextRich == null)
                    m_TextRich = Get<RichText>();
                if (m_TextRich != null)
                    m_TextRich.Text = text;
                break;
        }

        OnTextChanged?.Invoke(text);
    }

    // Each marked span becomes a verbatim span of the rich text; a mark left open runs to the end.
    private static string LiteralsAsVerbatim(string inText)
    {
        if (!StringMacros.HasLiteralMarks(inText))
            return inText;
        var text = new System.Text.StringBuilder(inText.Length + 16);
        int i = 0;
        while (i < inText.Length)
        {
            char c = inText[i];
            if (c == StringMacros.LITERAL_END)
            {
                i++;
                continue;
            }
            if (c != StringMacros.LITERAL_BEGIN)
            {
                text.Append(c);
                i++;
                continue;
            }
            int end = inText.IndexOf(StringMacros.LITERAL_END, i + 1);
            if (end < 0)
                end = inText.Length;
            text.Append(RichText.Verbatim(inText.Substring(i + 1, end - i - 1)));
            i = end + 1;
        }
        return text.ToString();
    }
}
