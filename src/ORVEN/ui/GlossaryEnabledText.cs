using System.Collections;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI.Screens;
using Stage;
using Stage.EventSystems;
using Stage.Routines;
using Stage.Text;
using Stage.UI;

namespace ORVEN.UI;

/// <summary>
/// Makes the glossary links of a rich-text label live. The links are in the texts themselves (link
/// tags whose id is the glossary word, shown only while the links variable is set); this component
/// reads the links the renderer found after every render, colours their glyphs, fades the hovered
/// one to the highlight colour and reports a click with the word and the label's place on the
/// screen, which opens the glossary there.
///
/// Hover needs the camera the pointer entered through: a label on an overlay canvas (no event
/// camera) never has a current link, so its clicks do nothing. Linked labels sit on camera canvases.
///
/// Hooks: at creation it registers for the links setting's changes and follows the label's
/// renders (without a <see cref="LocalizedText"/> it warns and stays inert); when enabled it
/// starts the colour loop and reads the links; when disabled it ends the hover, stops its
/// routines and empties every link group.
/// </summary>
public sealed class GlossaryEnabledText : SceneComponent, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public const int STARTING_VERTEX_LIST_CAPACITY = 96;

    public const string LOG_MISSING_TEXT = "[GlossaryEnabledText] Missing LocalizedText";

    /// <summary>A click on a link: the glossary word and where the label sits.</summary>
    public readonly struct LinkArgs
    {
        public readonly string Link;
        public readonly GlossaryViewSelector.ScreenLocation Location;

        public LinkArgs(string inLink, GlossaryViewSelector.ScreenLocation inLocation)
        {
            Link = inLink;
            Location = inLocation;
        }

        public override string ToString() => Link + " at " + Location;
    }

    public static readonly MsgType<LinkArgs> MsgOutput_OnLinkClicked = MsgType.Declare<LinkArgs>("GlossaryEnabledText::OnLinkClicked").Force();

    // Scene data.
    internal GlossaryViewSelector.ScreenLocation m_Location = GlossaryViewSelector.ScreenLocation.UpperLeft;
    internal RichText? m_Text;
    internal LocalizedText? m_LocalizedText;
    internal Color m_LinkColor;
    internal Color m_HighlightedColor;
    internal float m_ColorFadeTime = 0.1f;

    private Routine m_CheckRoutine;
    private Routine m_ColorAdjustmentRoutine;
    private Routine m_ReapplyRoutine;
    private ColorAdjuster? m_ColorAdjuster;
    private int m_CurrentLink = -1;
    private readonly List<LinkVertexGroup> m_LinkVerticies = new();
    private PointerEventData? m_Pointer;

    /// <summary>Index of the hovered link among the label's links, -1 for none.</summary>
    internal int CurrentLink => m_CurrentLink;

    /// <summary>The link groups in use and kept (the list only grows).</summary>
    internal IReadOnlyList<LinkVertexGroup> LinkGroups => m_LinkVerticies;

    protected override void OnCreate()
    {
        if (m_LocalizedText == null)
        {
            Log.Warning(LOG_MISSING_TEXT, this);
            return;
        }
        Messenger.Require(this).Register(SettingsCtrl.MsgOutput_OnGlossaryToggleChanged, Reprocess);
        m_ColorAdjuster = new ColorAdjuster(m_Text!);
        m_LocalizedText.OnTextChanged += RefreshLinkInfo;
    }

    protected override void OnEnabled()
    {
        if (m_ColorAdjuster is null)
            return;
        Routine.Replace(ref m_ColorAdjustmentRoutine, null, ApplyColorChangesLoop());
        RefreshLinkInfo();
    }

    protected override void OnDisabled()
    {
        if (m_ColorAdjuster is null)
            return;
        DeselectLink();
        m_CheckRoutine.Stop();
        m_ColorAdjustmentRoutine.Stop();
        m_ReapplyRoutine.Stop();
        for (int i = 0; i < m_LinkVerticies.Count; i++)
            m_LinkVerticies[i].Clear();
    }

    protected override void OnDestroyed()
    {
        if (m_LocalizedText != null && m_ColorAdjuster is not null)
            m_LocalizedText.OnTextChanged -= RefreshLinkInfo;
    }

    /// <summary>Translates the label again with the current variables (the links setting changed) and renders it.</summary>
    public void Reprocess() => m_LocalizedText!.Refresh();

    public void OnPointerEnter(PointerEventData inData)
    {
        if (m_ColorAdjuster is null)
            return;
        m_Pointer = inData;
        this.ReplaceRoutine(ref m_CheckRoutine, CheckForMouse(inData.EnterEventCamera));
    }

    public void OnPointerExit(PointerEventData inData)
    {
        DeselectLink();
        m_CheckRoutine.Stop();
        m_Pointer = null;
    }

    public void OnPointerClick(PointerEventData inData)
    {
        if (m_CurrentLink < 0)
            return;
        string link = m_Text!.GetLink(m_CurrentLink).Id;
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_GLOSSARY_WORD);
        Messenger.Root.Broadcast(MsgOutput_OnLinkClicked, new LinkArgs(link, m_Location));
    }

    // ---- links ----

    private void RefreshLinkInfo(string inText) => RefreshLinkInfo();

    private void RefreshLinkInfo()
    {
        m_CurrentLink = -1;
        RichText text = m_Text!;
        text.ForceMeshUpdate();
        int links = text.LinkCount;
        for (int i = 0; i < links; i++)
        {
            if (i == m_LinkVerticies.Count)
                m_LinkVerticies.Add(new LinkVertexGroup(this));
            m_LinkVerticies[i].Initialize(text.GetLink(i));
        }
        for (int i = links; i < m_LinkVerticies.Count; i++)
            m_LinkVerticies[i].Clear();
        m_ColorAdjuster!.ApplyChanges();
        Routine.Replace(ref m_ReapplyRoutine, null, ApplyAfterReprocess());
    }

    // The renderer may lay the text out again after the render that called us (its rect settles in
    // the layout pass), which resets its colours: they are written again a frame later.
    private IEnumerator ApplyAfterReprocess()
    {
        yield return null;
        if (this == null || m_Text == null)
            yield break;
        ReapplyColors();
    }

    private void ReapplyColors()
    {
        for (int i = 0; i < m_LinkVerticies.Count; i++)
            m_LinkVerticies[i].ReapplyColor();
    }

    // Moving or resizing the label may rebuild its mesh: the colours come back on the first frame
    // after it stopped changing.
    private IEnumerator ApplyColorChangesLoop()
    {
        int counter = 0;
        while (true)
        {
            Transform transform = m_Text!.Transform;
            if (transform.HasChanged)
            {
                transform.HasChanged = false;
                counter = 1;
            }
            else if (counter > 0)
            {
                if (counter-- == 1)
                    ReapplyColors();
            }
            m_ColorAdjuster!.ApplyChanges();
            yield return null;
        }
    }

    // ---- hover ----

    private IEnumerator CheckForMouse(Stage.Rendering.Camera? inCamera)
    {
        if (inCamera == null)
            yield break;
        while (true)
        {
            PointerEventData? pointer = m_Pointer;
            SelectLink(pointer is null ? -1 : m_Text!.FindIntersectingLink(pointer.Position, inCamera));
            yield return null;
        }
    }

    private void SelectLink(int inIndex)
    {
        if (inIndex == m_CurrentLink)
            return;
        if (m_CurrentLink >= 0)
            m_LinkVerticies[m_CurrentLink].Deselect();
        m_CurrentLink = inIndex;
        if (inIndex >= 0)
            m_LinkVerticies[inIndex].Select();
    }

    private void DeselectLink()
    {
        if (m_CurrentLink < 0)
            return;
        m_LinkVerticies[m_CurrentLink].Deselect();
        m_CurrentLink = -1;
    }

    /// <summary>The glyphs of one link: their vertices, their colour now, and the fade between the rest and highlight colours.</summary>
    internal sealed class LinkVertexGroup
    {
        private readonly GlossaryEnabledText m_Parent;
        private readonly ColorAdjuster m_ColorAdjuster;
        private readonly List<int> m_Verticies = new(STARTING_VERTEX_LIST_CAPACITY);
        private Color m_Color;
        private bool m_Selected;
        private Routine m_ColorFade;
        private readonly Action<Color> m_CachedColorChangeHandler;
        // One fade serves every change: replacing the routine ends its run before it runs anew.
        private readonly ColorTweenData m_FadeData;
        private readonly Tween m_Fade;

        public LinkVertexGroup(GlossaryEnabledText inParent)
        {
            m_Parent = inParent;
            m_ColorAdjuster = inParent.m_ColorAdjuster!;
            m_CachedColorChangeHandler = HandleColorChange;
            m_FadeData = new ColorTweenData(() => m_Color, m_CachedColorChangeHandler, default, ColorUpdate.Full);
            m_Fade = new Tween(m_FadeData, new TweenSettings(inParent.m_ColorFadeTime, Curve.Linear));
        }

        public List<int> Verticies => m_Verticies;

        public Color Color => m_Color;

        public bool Selected => m_Selected;

        public void Initialize(RichTextLink inLink)
        {
            Clear();
            RichText text = m_Parent.m_Text!;
            int end = inLink.FirstCharacterIndex + inLink.Length;
            for (int i = inLink.FirstCharacterIndex; i < end; i++)
            {
                RichTextCharacter character = text.GetCharacter(i);
                if (char.IsWhiteSpace(character.Character))
                    continue;
                int first = character.VertexIndex;
                m_Verticies.Add(first);
                m_Verticies.Add(first + 1);
                m_Verticies.Add(first + 2);
                m_Verticies.Add(first + 3);
            }
            HandleColorChange(m_Parent.m_LinkColor);
        }

        public void Clear()
        {
            m_ColorFade.Stop();
            m_Verticies.Clear();
            m_Selected = false;
        }

        public void ReapplyColor()
        {
            if (m_Verticies.Count > 0)
                m_ColorAdjuster.SetColors(m_Verticies, m_Color);
        }

        public void Select()
        {
            if (m_Selected)
                return;
            m_Selected = true;
            FadeTo(m_Parent.m_HighlightedColor);
        }

        public void Deselect()
        {
            if (!m_Selected)
                return;
            m_Selected = false;
            FadeTo(m_Parent.m_LinkColor);
        }

        private void FadeTo(Color inTarget)
        {
            m_FadeData.Target = inTarget;
            m_Fade.Settings = new TweenSettings(m_Parent.m_ColorFadeTime, Curve.Linear);
            Routine.Replace(ref m_ColorFade, m_Parent, m_Fade);
        }

        private void HandleColorChange(Color inColor)
        {
            m_Color = inColor;
            m_ColorAdjuster.SetColors(m_Verticies, inColor);
        }
    }

    /// <summary>Writes glyph colours into the label's mesh and uploads them at most once a frame.</summary>
    internal sealed class ColorAdjuster
    {
        private readonly RichText m_Text;
        private bool m_Dirty;

        public ColorAdjuster(RichText inText) => m_Text = inText;

        public void SetColors(List<int> inVerticies, Color inColor)
        {
            Rgba32 color = Rgba32.From(inColor);
            Rgba32[] colors = m_Text.VertexColors;
            for (int i = inVerticies.Count - 1; i >= 0; i--)
            {
                int index = inVerticies[i];
                // A text shortened since the links were read has fewer vertices; its next render reads them again.
                if ((uint)index < (uint)colors.Length)
                    colors[index] = color;
            }
            m_Dirty = true;
        }

        public void ApplyChanges()
        {
            if (!m_Dirty)
                return;
            m_Dirty = false;
            m_Text.UpdateVertexColors();
        }
    }
}
