using System.Numerics;
using ORVEN.Content;
using ORVEN.Messaging;
using ORVEN.Tests.Core;
using ORVEN.Text;
using ORVEN.UI;
using ORVEN.UI.Screens;
using Stage;
using Stage.Rendering;
using Stage.Serialization;
using Stage.Testing;
using Stage.UI;

namespace ORVEN.Tests.UI;

/// <summary>
/// Linked labels as the game shows them: the bus, the audio engine, the game's event system, the
/// compiled English texts with glossary links switched on, and a camera canvas on an interface
/// camera (or an overlay canvas) to put labels on. Labels carry the game's link colours.
/// </summary>
internal sealed class LinkKit : IDisposable
{
    public static readonly Color INK = new(0.1f, 0.1f, 0.1f);

    /// <summary>The Fifth Amendment's description, with four links (the last one "Due process").</summary>
    public const string FIFTH = "$(Content/Amendment/A5_DueProcess/Description)";

    public readonly EngineSession Session;
    public readonly StringMgr Strings;
    public readonly SceneObject CameraCanvas;
    public readonly SceneObject OverlayCanvas;

    public LinkKit()
    {
        Session = EngineKit.WithBusAndAudio();
        GameInput.AddEventSystem(new SceneObject("EventSystem"));
        Strings = new SceneObject("StringMgr").Add<StringMgr>();
        AsyncRead<LocaleDB> read = Serializer.ReadResourceAsync<LocaleDB>("Data/en.fbin", LocaleDB.FORMAT);
        Session.StepUntil(() => read.IsDone, 30, "the English locale");
        read.Result!.StringBank.CopyTo(Strings.Locale);
        Strings.Variables.Set(DynamicMacros.LINKS_ENABLED, true);
        Strings.MarkDirty();

        Camera camera = new SceneObject("UICamera").Add<Camera>();
        camera.Orthographic = true;
        CameraCanvas = new SceneObject("CameraCanvas", null, inRectTransform: true);
        Canvas canvas = CameraCanvas.Add<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        CameraCanvas.Add<GraphicRaycaster>();

        OverlayCanvas = new SceneObject("OverlayCanvas", null, inRectTransform: true);
        OverlayCanvas.Add<Canvas>().SortingOrder = 10;
        OverlayCanvas.Add<GraphicRaycaster>();
    }

    /// <summary>A linked label of 900 by 300 pixels centred at the point, showing the text.</summary>
    public GlossaryEnabledText Label(string inText, Vector2 inCentre, SceneObject? inCanvas = null,
        GlossaryViewSelector.ScreenLocation inLocation = GlossaryViewSelector.ScreenLocation.LowerLeft, bool inbWithLocalizedText = true)
    {
        using (Lifecycle.Suspend())
        {
            var o = new SceneObject("Label", inCanvas ?? CameraCanvas, inRectTransform: true);
            RectTransform rect = o.RectTransform!;
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.SizeDelta = new Vector2(900f, 300f);
            rect.AnchoredPosition = inCentre;
            RichText text = o.Add<RichText>();
            text.FontSize = 24f;
            text.Color = INK;
            LocalizedText localized = o.Add<LocalizedText>();
            GlossaryEnabledText links = o.Add<GlossaryEnabledText>();
            links.m_Text = text;
            links.m_LocalizedText = inbWithLocalizedText ? localized : null;
            links.m_Location = inLocation;
            links.m_LinkColor = AmendmentDetailsLook.LINK;
            links.m_HighlightedColor = AmendmentDetailsLook.LINK_HIGHLIGHTED;
            localized.SetText(inText);
            return links;
        }
    }

    /// <summary>What "GlossaryEnabledText::OnLinkClicked" brought to a listener, in order.</summary>
    public List<GlossaryEnabledText.LinkArgs> HearClicks()
    {
        var heard = new List<GlossaryEnabledText.LinkArgs>();
        Messenger.Require(new SceneObject("Hears clicks")).Register<GlossaryEnabledText.LinkArgs>(GlossaryEnabledText.MsgOutput_OnLinkClicked, heard.Add);
        return heard;
    }

    /// <summary>The first character of the link with the id.</summary>
    public static int FirstCharacterOf(RichText inText, string inLinkId)
    {
        for (int i = 0; i < inText.LinkCount; i++)
            if (inText.GetLink(i).Id == inLinkId)
                return inText.GetLink(i).FirstCharacterIndex;
        throw new InvalidOperationException("No link " + inLinkId + " in " + inText.ParsedText);
    }

    public static int LinkIndex(RichText inText, string inLinkId)
    {
        for (int i = 0; i < inText.LinkCount; i++)
            if (inText.GetLink(i).Id == inLinkId)
                return i;
        return -1;
    }

    /// <summary>The drawn colour of a link's first glyph.</summary>
    public static Color LinkColor(GlossaryEnabledText inLabel, string inLinkId) =>
        inLabel.m_Text!.GetCharacterColor(FirstCharacterOf(inLabel.m_Text!, inLinkId));

    public void Dispose() => Session.Dispose();
}
