using System.Numerics;
using ORVEN.UI.Framework;
using Stage;
using Stage.Assets;
using Stage.Rendering;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The shared widgets as the screens place them: the shine button (a bottom face, a top face that
/// sinks when pressed, a sliding shine while hovered), the amendment badge (an active face in the
/// amendment's colour and a grey locked one with a padlock) and a row of stat pips, with the two
/// shared button configs, registered as assets.
/// </summary>
public static class WidgetLook
{
    public const string SHINE_CONFIG_PATH = "Settings/ShineButtonConfig";
    public const string AMENDMENT_CONFIG_PATH = "Settings/AmendmentButtonConfig";

    /// <summary>Height of a shine button's bottom face below its top face, at rest.</summary>
    public const float SHINE_DEPTH = 10f;

    public static readonly Color PIP_ON = new(0.98f, 0.78f, 0.20f);
    public static readonly Color PIP_OFF = new(0.30f, 0.30f, 0.34f);
    public static readonly Color LOCKED = new(0.55f, 0.55f, 0.58f);

    public static void Register()
    {
        Resources.RegisterFactory(SHINE_CONFIG_PATH, ShineConfig);
        Resources.RegisterFactory(AMENDMENT_CONFIG_PATH, AmendmentConfig);
    }

    public static ShineButtonConfig ShineConfig()
    {
        Color bottom = new(0.09f, 0.24f, 0.52f), top = new(0.22f, 0.46f, 0.86f);
        return new ShineButtonConfig
        {
            Normal = Shine(0.1f, bottom, top, SHINE_DEPTH, 0f, false, -0.2f),
            // The shine slides across the face while the pointer is over it.
            Highlighted = Shine(0.25f, bottom, Drawing.Shade(top, 1.15f), SHINE_DEPTH, 0.6f, true, 0.75f),
            Pressed = Shine(0.05f, bottom, Drawing.Shade(top, 0.9f), 2f, 0.2f, true, 0.75f),
            Disabled = Shine(0.1f, new Color(0.35f, 0.35f, 0.38f), new Color(0.55f, 0.55f, 0.58f), SHINE_DEPTH, 0f, false, -0.2f,
                new Color(0.85f, 0.85f, 0.85f)),
        };
    }

    private static ShineButton.State Shine(float inTime, Color inBottom, Color inTop, float inDepth, float inShineAlpha, bool inShine,
        float inShineAt, Color? inContent = null) => new()
    {
        TransitionTime = inTime,
        BottomColor = inBottom,
        TopColor = inTop,
        // The top face fills the button less its depth, and sits at its top.
        TopTransformAnchorY = inDepth * 0.5f,
        TopTransformSizeDeltaY = -inDepth,
        ShineGroupAlpha = inShineAlpha,
        ShineGroupActive = inShine,
        ShineGroupTransformAnchorX = 0f,
        ShineGroupTransformAnchorMinX = inShineAt,
        ShineGroupTransformAnchorMaxX = inShineAt + 0.12f,
        ContentGraphicColor = inContent ?? Color.White,
    };

    public static AmendmentButtonConfig AmendmentConfig() => new()
    {
        Normal = new AmendmentButton.State { TransitionTime = 0.1f, TopTransformAnchorY = 6f },
        Highlighted = new AmendmentButton.State { TransitionTime = 0.1f, TopTransformAnchorY = 9f },
        Pressed = new AmendmentButton.State { TransitionTime = 0.05f, TopTransformAnchorY = 1f },
        Disabled = new AmendmentButton.State { TransitionTime = 0f, TopTransformAnchorY = 6f },
    };

    /// <summary>A shine button of the size, centred at the anchor of its parent, with a white label.</summary>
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
        button.m_Config = Resources.Load<ShineButtonConfig>(SHINE_CONFIG_PATH);
        button.m_Bottom = bottom;
        button.m_TopTransform = top.RectTransform;
        button.m_Top = face;
        button.m_ShineGroup = shineGroup;
        button.m_ShineGroupTransform = shine.RectTransform;
        button.m_ContentGraphic = label;
        button.TargetGraphic = bottom;
        return button;
    }

    /// <summary>An amendment badge of the size at the anchor: the active and the locked variant, both hidden until populated.</summary>
    public static AmendmentButtonGroup AmendmentBadge(string inName, SceneObject inParent, Vector2 inAnchor, Vector2 inSize)
    {
        using Lifecycle.SuspendScope hooksWait = Lifecycle.Suspend();
        SceneObject root = UiRects.Placed(inName, inParent, inAnchor, inSize);
        AmendmentButtonGroup badge = root.Add<AmendmentButtonGroup>();
        badge.m_Active = Variant("Active", root, inSize, false);
        badge.m_Locked = Variant("Locked", root, inSize, true);
        return badge;
    }

    private static AmendmentButtonGroup.ButtonGroup Variant(string inName, SceneObject inRoot, Vector2 inSize, bool inbLocked)
    {
        SceneObject group = UiRects.Stretched(inName, inRoot);
        Image rim = group.Add<Image>();
        rim.Color = Drawing.Shade(inbLocked ? LOCKED : Color.White, 0.35f);
        SceneObject top = UiRects.Stretched("Top", group);
        top.RectTransform!.SizeDelta = new Vector2(0f, -6f);
        Image face = top.Add<Image>();
        face.RaycastTarget = false;
        face.Color = inbLocked ? LOCKED : Color.White;
        RichText number = UiRects.Stretched("Number", top).Add<RichText>();
        number.FontSize = inSize.Y * 0.45f;
        number.WordWrap = false;
        number.RaycastTarget = false;
        if (inbLocked)
        {
            float side = Math.Min(inSize.X, inSize.Y) * 0.36f;
            Image padlock = UiRects.Placed("Padlock", top, new Vector2(0.8f, 0.26f), new Vector2(side, side)).Add<Image>();
            padlock.Sprite = s_Padlock ??= IconArt.Padlock();
            padlock.RaycastTarget = false;
        }
        AmendmentButton button = group.Add<AmendmentButton>();
        button.m_Config = Resources.Load<AmendmentButtonConfig>(AMENDMENT_CONFIG_PATH);
        button.m_TopTransform = top.RectTransform;
        button.TargetGraphic = rim;
        group.SetActive(false);
        return new AmendmentButtonGroup.ButtonGroup
        {
            Group = group,
            Button = button,
            Text = number,
            // A locked badge keeps its grey: only the active face takes the amendment's colour.
            PrimaryColors = inbLocked ? [] : [face],
        };
    }

    private static Sprite? s_Padlock;

    /// <summary>A row of round pips of the size, from the left of a rect at the anchor.</summary>
    public static StatDisplay StatPips(string inName, SceneObject inParent, Vector2 inAnchor, int inCount, float inPipSize)
    {
        using Lifecycle.SuspendScope hooksWait = Lifecycle.Suspend();
        SceneObject row = UiRects.Placed(inName, inParent, inAnchor, new Vector2(inCount * inPipSize * 1.4f, inPipSize));
        var pips = new Image[inCount];
        Sprite dot = new Drawing(16, 16).Ellipse(7.5f, 7.5f, 7.5f, 7.5f, Color.White).ToSprite("Pip");
        for (int i = 0; i < inCount; i++)
        {
            SceneObject pip = UiRects.Placed("Pip" + i, row, new Vector2(0f, 0.5f), new Vector2(inPipSize, inPipSize),
                new Vector2(inPipSize * (0.5f + 1.4f * i), 0f));
            pips[i] = pip.Add<Image>();
            pips[i].Sprite = dot;
            pips[i].RaycastTarget = false;
        }
        StatDisplay display = row.Add<StatDisplay>();
        display.m_Images = pips;
        display.m_OnColor = PIP_ON;
        display.m_OnScale = 1f;
        display.m_OffColor = PIP_OFF;
        display.m_OffScale = 0.8f;
        return display;
    }
}
