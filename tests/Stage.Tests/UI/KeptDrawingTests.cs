using System.Numerics;
using Stage.Rendering;
using Stage.Testing;
using Stage.Text;
using Stage.UI;

namespace Stage.Tests.UI;

/// <summary>
/// A canvas copies a subtree's commands from the last list while nothing in it changed how it
/// draws: every change below must show in the next list exactly as a walk of every node draws it.
/// </summary>
[Collection("Engine")]
public sealed class KeptDrawingTests : IDisposable
{
    private readonly UiFixture m_Ui = new();
    private readonly DrawList m_Fresh = new();

    // A panel in a group holding a label, a framed picture, a photo, a rich text and a masked strip with a chip in it.
    private readonly CanvasGroup m_Group;
    private readonly SceneObject m_Panel, m_Strip, m_Chip;
    private readonly UIText m_Label;
    private readonly Image m_Picture;
    private readonly RawImage m_Photo;
    private readonly Texture2D m_PhotoPixels;
    private readonly RichText m_Rich;
    private readonly RectMask2D m_Mask;
    private readonly Image m_Seal;
    private readonly Image m_Tick;

    public KeptDrawingTests()
    {
        m_Panel = UiFixture.Box("Panel", m_Ui.Canvas.SceneObject, 5, 5, 190, 90);
        m_Group = m_Panel.Add<CanvasGroup>();
        m_Panel.Add<Image>().Color = Color.Gray;
        m_Label = UiFixture.Box("Label", m_Panel, 5, 60, 120, 20).Add<UIText>();
        m_Label.FontSize = 12;
        m_Label.Text = "Case file";
        m_Picture = UiFixture.ImageBox("Picture", m_Panel, 130, 50, 50, 30);
        m_Picture.Sprite = Frame(Color.Red);
        m_PhotoPixels = new Texture2D(2, 2);
        m_PhotoPixels.SetPixels([Color.Red, Color.Green, Color.Blue, Color.White]);
        m_Photo = UiFixture.Box("Photo", m_Panel, 130, 10, 30, 30).Add<RawImage>();
        m_Photo.Texture = m_PhotoPixels;
        m_Rich = UiFixture.Box("Rich", m_Panel, 5, 35, 120, 20).Add<RichText>();
        m_Rich.FontSize = 12;
        m_Rich.Text = "a <color=#ff0000>red</color> word";
        m_Strip = UiFixture.Box("Strip", m_Panel, 5, 5, 60, 20);
        m_Mask = m_Strip.Add<RectMask2D>();
        m_Chip = UiFixture.Box("Chip", m_Strip, 40, 0, 40, 20);
        m_Chip.Add<Image>().Color = Color.Blue;
        m_Seal = UiFixture.ImageBox("Seal", m_Panel, 100, 10, 20, 20);
        m_Seal.Enabled = false;
        // Changed before every list, as a clock is, and drawing nothing: the path down to it is
        // walked each time, and every node beside it is copied, so each keeps its last drawing.
        m_Tick = UiFixture.ImageBox("Tick", m_Strip, 0, 0, 1, 1);
        m_Tick.Color = Color.Clear;
        m_Ui.Session.Step();
    }

    public void Dispose() => m_Ui.Dispose();

    // A 6 x 6 frame of one colour with a white middle, its border 2 texels.
    private static Sprite Frame(Color inRim)
    {
        var texture = new Texture2D(6, 6);
        var pixels = new Color[36];
        for (int i = 0; i < 36; i++)
            pixels[i] = i / 6 is 0 or 5 || i % 6 is 0 or 5 ? inRim : Color.White;
        texture.SetPixels(pixels);
        Sprite sprite = Sprite.Create(texture, 1f);
        sprite.Border = new Vector4(2, 2, 2, 2);
        return sprite;
    }

    public static TheoryData<string> Changes() =>
    [
        "colour", "text", "text style", "sprite", "sliced", "photo's pixels", "another photo", "rich text's colours",
        "position", "panel moves", "scale", "rotation", "group's alpha", "group hides", "inactive", "graphic off", "graphic on", "mask off",
        "new child", "destroyed child", "moved child", "sibling order", "screen size", "a tint fading",
    ];

    private void Make(string inChange)
    {
        switch (inChange)
        {
            case "colour": m_Label.Color = Color.Red; break;
            case "text": m_Label.Text = "Closed"; break;
            case "text style": m_Label.Bold = true; break;
            case "sprite": m_Picture.Sprite = Frame(Color.Blue); break;
            case "sliced":
                m_Picture.Type = Image.ImageType.Sliced;
                m_Picture.SliceScale = 2f;
                break;
            case "photo's pixels": m_PhotoPixels.SetPixels([Color.Black, Color.Black, Color.Black, Color.Black]); break;
            case "another photo": m_Photo.Texture = new Texture2D(4, 4); break;
            case "rich text's colours":
                Rgba32[] colors = m_Rich.VertexColors;
                for (int i = 0; i < 4; i++)
                    colors[i] = new Rgba32(0, 255, 0, 255);
                m_Rich.UpdateVertexColors();
                break;
            case "position": m_Chip.RectTransform!.AnchoredPosition = new Vector2(10, 0); break;
            case "panel moves": m_Panel.RectTransform!.AnchoredPosition = new Vector2(20, 0); break;
            case "scale": m_Chip.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f); break;
            case "rotation": m_Picture.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f); break;
            case "group's alpha": m_Group.Alpha = 0.5f; break;
            case "group hides": m_Group.Alpha = 0f; break;
            case "inactive": m_Strip.SetActive(false); break;
            case "graphic off": m_Picture.Enabled = false; break;
            case "graphic on": m_Seal.Enabled = true; break;
            case "mask off": m_Mask.Enabled = false; break;
            case "new child": UiFixture.ImageBox("New", m_Strip, 0, 0, 10, 10).Color = Color.Green; break;
            case "destroyed child": EngineObject.Destroy(m_Chip); break;
            case "moved child":
                // Changed first: the walk up from the moved object stops at it, so its new parents need their own.
                m_Chip.Get<Image>()!.Color = Color.Green;
                m_Chip.Transform.SetParent(m_Label.Transform, false);
                break;
            case "sibling order": m_Label.Transform.SetAsLastSibling(); break;
            case "screen size": Screen.SetResolution(UiFixture.WIDTH + 40, UiFixture.HEIGHT, false); break;
            case "a tint fading": m_Picture.CrossFadeColor(Color.Black, 1f, true); break;
            default: throw new ArgumentException(inChange);
        }
    }

    private DrawList Fresh()
    {
        Canvas.KeepDrawing = false;
        try
        {
            Compositor.Current.BuildScreen(m_Fresh);
        }
        finally
        {
            Canvas.KeepDrawing = true;
        }
        return m_Fresh;
    }

    private DrawList Build()
    {
        m_Tick.Color = m_Tick.Color == Color.Clear ? new Color(1f, 0f, 0f, 0f) : Color.Clear;
        return Compositor.Current.BuildScreen();
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeBelowACanvas_ShowsInTheNextList_AsAWalkOfEveryNodeDrawsIt(string inChange)
    {
        Build();
        DrawList before = Build();
        Assert.Null(KeptDrawingCheck.Between(before, Fresh()));
        var was = new DrawList();
        was.Reset(before.Width, before.Height);
        Assert.True(was.TryCopy(before, 0, before.Count, 0, before.Glyphs.Length));

        Make(inChange);
        m_Ui.Session.Step();
        DrawList after = Build();
        Assert.NotNull(KeptDrawingCheck.Between(after, was));
        Assert.Null(KeptDrawingCheck.Between(after, Fresh()));

        // And as time goes on with nothing more done (a fade goes on drawing otherwise).
        m_Ui.Session.StepSeconds(0.25f);
        Assert.Null(KeptDrawingCheck.Between(Build(), Fresh()));
    }
}
