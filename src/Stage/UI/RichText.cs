using System.Globalization;
using System.Numerics;
using Stage.Rendering;
using Stage.Text;

namespace Stage.UI;

/// <summary>
/// The rich-text renderer's text: a graphic whose string may carry inline markup. Recognised tags
/// are stripped from what is shown: <c>&lt;link=id&gt;…&lt;/link&gt;</c> (the id may be quoted),
/// <c>&lt;color=#RRGGBB[AA]&gt;</c> or a colour name with <c>&lt;/color&gt;</c>, <c>&lt;b&gt;</c>
/// (the bold face, measured and drawn as such), <c>&lt;i&gt;</c>, <c>&lt;u&gt;</c>, <c>&lt;size=…&gt;</c> and their closings, <c>&lt;br&gt;</c>;
/// any other tag is shown as written. <c>&lt;verbatim=N&gt;</c> shows the N characters after it
/// exactly as written, tags included (<see cref="Verbatim"/>): text from outside the game, such
/// as a player's name, cannot close it, since it ends by its count, not by a closing tag. Layout
/// measures the bundled font (<see cref="FontLibrary"/>) from the upper left of the rect, wrapping
/// at spaces to the rect's width (<see cref="Layout"/>). Every character has four mesh vertices
/// whose colours can be written one by one, so links can be coloured per glyph.
/// The layout is rebuilt when the text, colour, font size or rect width changes (which resets the
/// vertex colours to the markup's), or on <see cref="ForceMeshUpdate"/>.
/// </summary>
public class RichText : Graphic
{
    private readonly List<RichTextCharacter> m_Characters = new();
    private readonly List<RichTextLink> m_Links = new();
    private readonly TextLayout m_Layout = new();
    private Color[] m_DrawColors = [];
    private byte[] m_Fonts = [];
    private bool m_AnyBold;
    private int m_BoldDepth;
    private readonly System.Text.StringBuilder m_Parsed = new();
    private string m_Text = string.Empty;
    private string m_ParsedText = string.Empty;
    private Rgba32[] m_VertexColors = [];
    private float m_FontSize = 24f;
    private float m_LaidOutWidth = float.NaN;
    private bool m_Dirty = true;

    private const string VERBATIM_TAG = "verbatim=";

    /// <summary>The text marked to be shown as written: no markup in it is read.</summary>
    public static string Verbatim(string? inText) =>
        string.IsNullOrEmpty(inText) ? string.Empty : "<" + VERBATIM_TAG + inText.Length.ToString(CultureInfo.InvariantCulture) + ">" + inText;

    /// <summary>The text shown; null is stored as the empty string.</summary>
    public string Text
    {
        get => m_Text;
        set
        {
            string text = value ?? string.Empty;
            if (text == m_Text)
                return;
            m_Text = text;
            m_Dirty = true;
            DrawChanged();
        }
    }

    public override Color Color
    {
        get => base.Color;
        set
        {
            if (value == base.Color)
                return;
            base.Color = value;
            m_Dirty = true;
        }
    }

    public float FontSize
    {
        get => m_FontSize;
        set
        {
            if (value == m_FontSize)
                return;
            m_FontSize = value;
            m_Dirty = true;
            DrawChanged();
        }
    }

    private bool m_WordWrap = true;

    public bool WordWrap { get => m_WordWrap; set => SetLook(ref m_WordWrap, value); }

    private TextAnchor m_Alignment = TextAnchor.UpperLeft;

    /// <summary>Where the lines sit in the rect; the characters' boxes (for links) follow.</summary>
    public TextAnchor Alignment
    {
        get => m_Alignment;
        set
        {
            if (m_Alignment == value)
                return;
            m_Alignment = value;
            m_Dirty = true;
            DrawChanged();
        }
    }

    /// <summary>Times the vertex colours were uploaded (<see cref="UpdateVertexColors"/>).</summary>
    public int ColorUploads { get; private set; }

    /// <summary>The text without its markup.</summary>
    public string ParsedText
    {
        get
        {
            EnsureLayout();
            return m_ParsedText;
        }
    }

    public int CharacterCount
    {
        get
        {
            EnsureLayout();
            return m_Characters.Count;
        }
    }

    public int LinkCount
    {
        get
        {
            EnsureLayout();
            return m_Links.Count;
        }
    }

    public RichTextCharacter GetCharacter(int inIndex)
    {
        EnsureLayout();
        return m_Characters[inIndex];
    }

    public RichTextLink GetLink(int inIndex)
    {
        EnsureLayout();
        return m_Links[inIndex];
    }

    /// <summary>
    /// The first mesh's vertex colours, four per character; writes show after <see cref="UpdateVertexColors"/>
    /// (asking for them counts as a change, as a write may follow).
    /// </summary>
    public Rgba32[] VertexColors
    {
        get
        {
            EnsureLayout();
            DrawChanged();
            return m_VertexColors;
        }
    }

    /// <summary>Uploads the vertex colours only (headless: counted).</summary>
    public void UpdateVertexColors()
    {
        ColorUploads++;
        DrawChanged();
    }

    /// <summary>The colour drawn for a character now: its first vertex's.</summary>
    public Color GetCharacterColor(int inIndex)
    {
        EnsureLayout();
        return m_VertexColors[m_Characters[inIndex].VertexIndex].ToColor();
    }

    /// <summary>Rebuilds the layout and mesh now, even while the label is inactive.</summary>
    public void ForceMeshUpdate()
    {
        m_Dirty = true;
        DrawChanged();
        EnsureLayout();
    }

    /// <summary>The text laid out in its rect now (its lines, extents and whether it fits).</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            m_Layout.Update(m_ParsedText, FontLibrary.REGULAR, Fonts, m_FontSize, ScreenRect, WordWrap, Alignment);
            return m_Layout;
        }
    }

    /// <summary>Runs of the characters in their vertex colours, tinted.</summary>
    internal override void Record(DrawList ioList, in Matrix3x2 inTransform, Rect inRect, Rect inScreenRect, Rect inClip, float inAlpha)
    {
        EnsureLayout();
        m_Layout.Update(m_ParsedText, FontLibrary.REGULAR, Fonts, m_FontSize, inScreenRect, WordWrap, Alignment);
        m_Layout.IsClipped = m_Layout.IsClippedBy(inClip);
        int n = m_Characters.Count;
        if (m_DrawColors.Length < n)
            m_DrawColors = new Color[Math.Max(n, m_DrawColors.Length * 2)];
        Color tint = Tint;
        for (int i = 0; i < n; i++)
        {
            Color c = m_VertexColors[m_Characters[i].VertexIndex].ToColor() * tint;
            c.a *= inAlpha;
            m_DrawColors[i] = c;
        }
        m_Layout.Record(ioList, inTransform, inRect, default, m_DrawColors.AsSpan(0, n));
    }

    // Each character's face, or none while the text has no bold in it (one face throughout).
    private ReadOnlySpan<byte> Fonts => m_AnyBold ? m_Fonts.AsSpan(0, m_Characters.Count) : default;

    /// <summary>Whether the character is in the bold face.</summary>
    public bool IsBold(int inIndex)
    {
        EnsureLayout();
        return m_AnyBold && m_Fonts[inIndex] == FontLibrary.BOLD;
    }

    /// <summary>A character's box in screen pixels, y upwards.</summary>
    public Rect GetCharacterScreenBox(int inIndex)
    {
        EnsureLayout();
        Rect rect = ScreenRect;
        Rect local = m_Characters[inIndex].LocalBox;
        return new Rect(rect.xMin + local.x, rect.yMax - local.y - local.height, local.width, local.height);
    }

    /// <summary>
    /// The index of the link whose visible character boxes contain the screen point, or -1. The
    /// canvas lays out in screen pixels, so the camera only says which view the point is in.
    /// </summary>
    public int FindIntersectingLink(Vector2 inScreenPoint, Camera? inCamera = null)
    {
        EnsureLayout();
        Rect rect = ScreenRect;
        float x = inScreenPoint.X - rect.xMin;
        float y = rect.yMax - inScreenPoint.Y;
        var local = new Vector2(x, y);
        for (int l = 0; l < m_Links.Count; l++)
        {
            RichTextLink link = m_Links[l];
            int end = Math.Min(m_Characters.Count, link.FirstCharacterIndex + link.Length);
            for (int i = link.FirstCharacterIndex; i < end; i++)
                if (m_Characters[i].IsVisible && m_Characters[i].LocalBox.Contains(local))
                    return l;
        }
        return -1;
    }

    private void EnsureLayout()
    {
        float width = ScreenRect.width;
        if (!m_Dirty && width == m_LaidOutWidth)
            return;
        m_Dirty = false;
        m_LaidOutWidth = width;
        Parse();
        LayOut(width);
    }

    private void Parse()
    {
        m_Characters.Clear();
        m_Links.Clear();
        m_Parsed.Clear();
        m_AnyBold = false;
        m_BoldDepth = 0;
        Span<Color> colors = stackalloc Color[16];
        int colorDepth = 0;
        Color baseColor = base.Color;
        string? linkId = null;
        int linkStart = 0;
        string text = m_Text;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    ReadOnlySpan<char> tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryVerbatim(tag, out int count))
                    {
                        int end = Math.Min(text.Length, close + 1 + count);
                        for (int v = close + 1; v < end; v++)
                            AddCharacter(text[v], v, colorDepth > 0 ? colors[Math.Min(colorDepth, colors.Length) - 1] : baseColor);
                        i = end - 1;
                        continue;
                    }
                    if (TryTag(tag, ref colorDepth, colors, ref linkId, ref linkStart))
                    {
                        i = close;
                        continue;
                    }
                }
            }
            AddCharacter(c, i, colorDepth > 0 ? colors[Math.Min(colorDepth, colors.Length) - 1] : baseColor);
        }
        if (linkId is not null)
            m_Links.Add(new RichTextLink(linkId, linkStart, m_Characters.Count - linkStart));
        m_ParsedText = m_Parsed.ToString();
        m_VertexColors = new Rgba32[m_Characters.Count * 4];
        for (int i = 0; i < m_Characters.Count; i++)
        {
            Rgba32 color = Rgba32.From(m_Characters[i].Color);
            for (int v = 0; v < 4; v++)
                m_VertexColors[i * 4 + v] = color;
        }
    }

    private void AddCharacter(char inCharacter, int inSourceIndex, Color inColor)
    {
        int index = m_Characters.Count;
        if (m_Fonts.Length <= index)
            Array.Resize(ref m_Fonts, Math.Max(16, m_Fonts.Length * 2));
        m_Fonts[index] = m_BoldDepth > 0 ? (byte)FontLibrary.BOLD : (byte)FontLibrary.REGULAR;
        m_AnyBold |= m_BoldDepth > 0;
        m_Characters.Add(new RichTextCharacter
        {
            Character = inCharacter,
            SourceIndex = inSourceIndex,
            VertexIndex = m_Characters.Count * 4,
            Color = inColor,
            IsVisible = !char.IsWhiteSpace(inCharacter),
        });
        m_Parsed.Append(inCharacter);
    }

    private static bool TryVerbatim(ReadOnlySpan<char> inTag, out int outCount)
    {
        outCount = 0;
        return inTag.StartsWith(VERBATIM_TAG, StringComparison.OrdinalIgnoreCase)
            && int.TryParse(inTag[VERBATIM_TAG.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out outCount);
    }

    private bool TryTag(ReadOnlySpan<char> inTag, ref int ioColorDepth, Span<Color> ioColors, ref string? ioLinkId, ref int ioLinkStart)
    {
        if (inTag.StartsWith("link=", StringComparison.OrdinalIgnoreCase))
        {
            ReadOnlySpan<char> id = inTag[5..].Trim();
            if (id.Length >= 2 && (id[0] == '"' || id[0] == '\'') && id[^1] == id[0])
                id = id[1..^1];
            // Links do not nest: a new one ends the open one.
            if (ioLinkId is not null)
                m_Links.Add(new RichTextLink(ioLinkId, ioLinkStart, m_Characters.Count - ioLinkStart));
            ioLinkId = id.ToString();
            ioLinkStart = m_Characters.Count;
            return true;
        }
        if (inTag.Equals("/link", StringComparison.OrdinalIgnoreCase))
        {
            if (ioLinkId is not null)
                m_Links.Add(new RichTextLink(ioLinkId, ioLinkStart, m_Characters.Count - ioLinkStart));
            ioLinkId = null;
            return true;
        }
        if (inTag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(inTag[6..].Trim().Trim('"'), out Color color))
                return false;
            if (ioColorDepth < ioColors.Length)
                ioColors[ioColorDepth] = color;
            ioColorDepth++;
            return true;
        }
        if (inTag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (ioColorDepth > 0)
                ioColorDepth--;
            return true;
        }
        if (inTag.Equals("br", StringComparison.OrdinalIgnoreCase))
        {
            AddCharacter('\n', -1, base.Color);
            return true;
        }
        if (inTag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            m_BoldDepth++;
            return true;
        }
        if (inTag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (m_BoldDepth > 0)
                m_BoldDepth--;
            return true;
        }
        return inTag is "i" or "/i" or "u" or "/u" or "/size" || inTag.StartsWith("size=", StringComparison.OrdinalIgnoreCase);
    }

    private static bool TryParseColor(ReadOnlySpan<char> inValue, out Color outColor)
    {
        outColor = default;
        if (inValue.Length > 0 && inValue[0] == '#')
        {
            ReadOnlySpan<char> hex = inValue[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
                return false;
            if (hex.Length == 6)
                v = (v << 8) | 0xFF;
            outColor = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        switch (inValue.ToString().ToLowerInvariant())
        {
            case "white": outColor = Color.White; return true;
            case "black": outColor = Color.Black; return true;
            case "red": outColor = Color.Red; return true;
            case "green": outColor = Color.Green; return true;
            case "blue": outColor = Color.Blue; return true;
            case "yellow": outColor = Color.Yellow; return true;
            default: return false;
        }
    }

    private void LayOut(float inWidth)
    {
        Rect rect = ScreenRect;
        m_Layout.Update(m_ParsedText, FontLibrary.REGULAR, Fonts, m_FontSize, new Rect(rect.xMin, rect.yMin, inWidth, rect.height), WordWrap, Alignment);
        float lineHeight = m_Layout.LineHeight;
        for (int i = 0; i < m_Characters.Count; i++)
        {
            RichTextCharacter ch = m_Characters[i];
            ch.Line = m_Layout.CharacterLine(i);
            TextLine line = m_Layout.GetLine(Math.Min(ch.Line, m_Layout.LineCount - 1));
            ch.LocalBox = new Rect(line.Left + m_Layout.CharacterX(i), line.Top, m_Layout.CharacterAdvance(i), lineHeight);
            m_Characters[i] = ch;
        }
    }
}
