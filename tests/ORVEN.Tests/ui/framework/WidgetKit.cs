using System.Numerics;
using ORVEN.Content;
using ORVEN.UI.Framework;
using Stage.Assets;
using Stage;
using Stage.Testing;
using Stage.UI;

namespace ORVEN.Tests.UI.Framework;

/// <summary>The screens' engine (<see cref="UiKit"/>) with one overlay canvas to place widgets on, and the widgets' shared configs.</summary>
internal sealed class WidgetKit : IDisposable
{
    public readonly UiKit Ui = new();
    public readonly SceneObject Canvas;

    public WidgetKit()
    {
        HouseStyle.Register();
        Canvas = new SceneObject("Canvas", null, inRectTransform: true);
        Canvas.Add<Canvas>();
        Canvas.Add<GraphicRaycaster>();
    }

    public EngineSession Session => Ui.Session;

    /// <summary>A shine button of the size, centred at the anchor of its parent, with a white label (no screen uses one; its tests do).</summary>
    public static ShineButton ShineButton(string inName, SceneObject inParent, Vector2 inAnchor, Vector2 inSize, string inText)
    {
        // Hooks wait until every field is wired.
        using Lifecycle.SuspendScope hooksWait = Lifecycle.Suspend();
        SceneObject root = UiRects.Placed(inName, inParent, inAnchor, inSize);
        Image bottom = root.Add<Image>();
        SceneObject top = UiRects.Stretched("Top", root);
        Image face = top.Add<Image>();
        face.RaycastTarget = false;
        SceneObject shine = UiRects.Stretched("Shine", top);
        shine.Add<Image>().RaycastTarget = false;
        CanvasGroup shineGroup = shine.Add<CanvasGroup>();
        shineGroup.BlocksRaycasts = false;
        UIText label = UiRects.Stretched("Label", top).Add<UIText>();
        label.Text = inText;
        label.FontSize = inSize.Y * 0.4f;
        label.RaycastTarget = false;

        ShineButton button = root.Add<ShineButton>();
        button.m_Config = Resources.Load<ShineButtonConfig>(HouseStyle.SHINE_CONFIG_PATH);
        button.m_Bottom = bottom;
        button.m_TopTransform = top.RectTransform;
        button.m_Top = face;
        button.m_ShineGroup = shineGroup;
        button.m_ShineGroupTransform = shine.RectTransform;
        button.m_ContentGraphic = label;
        button.TargetGraphic = bottom;
        return button;
    }

    /// <summary>A rect of the size centred at a point of the screen (pixels from the lower left).</summary>
    public SceneObject Box(string inName, Vector2 inCentre, Vector2 inSize, SceneObject? inParent = null)
    {
        var o = new SceneObject(inName, inParent ?? Canvas, inRectTransform: true);
        RectTransform rect = o.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = inSize;
        rect.AnchoredPosition = inCentre;
        return o;
    }

    /// <summary>A button of type T with an image to hit, its hooks run with every field already set.</summary>
    public T Button<T>(string inName, Vector2 inCentre, Action<T>? inSetup = null) where T : Button, new()
    {
        using (Lifecycle.Suspend())
        {
            SceneObject o = Box(inName, inCentre, new Vector2(120f, 60f));
            o.Add<Image>();
            T button = o.Add<T>();
            inSetup?.Invoke(button);
            return button;
        }
    }

    /// <summary>Moves the mouse over the element (or off everything) and lets the frame process it.</summary>
    public void Hover(SceneObject? inOver)
    {
        Stage.Input.Mouse.Move(inOver == null ? new Vector2(1900f, 1060f) : UiDriver.PointOn(inOver));
        Session.Step();
    }

    public void Dispose() => Ui.Dispose();
}
