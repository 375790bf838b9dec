using System.Numerics;
using ORVEN.Content;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI;
using Stage;
using Stage.Input;
using Stage.Rendering;
using Stage.Testing;
using Stage.UI;

namespace ORVEN.Benchmarks;

/// <summary>
/// A screen of <see cref="LABELS"/> rich-text labels of two glossary links each on a camera canvas,
/// under the game's event system, with the mouse resting on the first label's second link (its
/// colour fade long over). With <paramref name="inbLinked"/> false the labels are the same texts
/// without the link component, so the difference is what idle and hovered links cost a frame.
/// </summary>
internal sealed class LinkedLabelsScene : IDisposable
{
    public const int LABELS = 30;
    public const string TEXT = "The <link=\"Jury\">jury</link> hears the case and the judge sets <link=\"Bail\">bail</link> today.";

    public readonly EngineSession Session;
    public readonly List<GlossaryEnabledText> Labels = new();
    public readonly RichText Hovered;

    public LinkedLabelsScene(bool inbLinked)
    {
        Session = new EngineSession();
        Messenger.Initialize();
        GameInput.AddEventSystem(new SceneObject("EventSystem"));
        new SceneObject("StringMgr").Add<StringMgr>();

        Camera camera = new SceneObject("UICamera").Add<Camera>();
        camera.Orthographic = true;
        var root = new SceneObject("Screen", null, inRectTransform: true);
        Canvas canvas = root.Add<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        root.Add<GraphicRaycaster>();

        RichText? first = null;
        for (int i = 0; i < LABELS; i++)
        {
            using (Lifecycle.Suspend())
            {
                var o = new SceneObject("Label" + i, root, inRectTransform: true);
                RectTransform rect = o.RectTransform!;
                rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
                rect.SizeDelta = new Vector2(300f, 180f);
                rect.AnchoredPosition = new Vector2(170f + i % 6 * 310f, 120f + i / 6 * 200f);
                RichText text = o.Add<RichText>();
                text.FontSize = 22f;
                LocalizedText localized = o.Add<LocalizedText>();
                if (inbLinked)
                {
                    GlossaryEnabledText links = o.Add<GlossaryEnabledText>();
                    links.m_Text = text;
                    links.m_LocalizedText = localized;
                    links.m_LinkColor = AmendmentDetailsLook.LINK;
                    links.m_HighlightedColor = AmendmentDetailsLook.LINK_HIGHLIGHTED;
                    Labels.Add(links);
                }
                localized.SetText(TEXT);
                first ??= text;
            }
        }
        Hovered = first!;
        Session.Step(2);
        Mouse.Move(UiDriver.PointOnLink(Hovered, "Bail"));
        for (int i = 0; i < 30; i++)
            Frame();
    }

    /// <summary>One frame, the mouse resting where it is.</summary>
    public void Frame() => Session.Step();

    public void Dispose() => Session.Dispose();
}
