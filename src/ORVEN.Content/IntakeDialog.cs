using System.Numerics;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;
using Stage.Animation;
using Stage.Routines;
using Stage.Templates;
using Stage.UI;
using Button = Stage.UI.Button;
using static ORVEN.Content.StateParts;

namespace ORVEN.Content;

/// <summary>
/// The client intake dialog as the office shows it (view <see cref="VIEW"/>): one camera canvas
/// with the manager and its two dialogs. A dialog is the client's request card and the lawyer's
/// panel under a canvas group. The card, in the upper half, keeps the pointer off the office while
/// it is full; its header (portrait and name) stays as the minimised summary, with an open button.
/// The lawyer's panel, in the lower half, holds the amendment details block in the lower left and,
/// at its right, the portrait, the name, four amendment badges with their arrows, Match and No match.
/// Every button is a message button that sends its value, or the expand request, to its dialog.
/// The graphs' layers each drive one group of parts, so only what a state shows takes a click.
/// The dialogs' routines run in the UI layer, which the day's pause leaves running.
/// </summary>
public static class IntakeDialog
{
    public const string VIEW = "UI/Game/ClientLawyerView";

    public const string CARD_OFF = "ClientRequest_off";
    public const string CARD_ON = "ClientRequest_on";
    public const string BUTTONS_NONE = "Buttons_none";
    public const string BUTTONS_RIGHTS = "Buttons_rights";
    public const string BUTTONS_DECISION = "Buttons_decision";
    public const string SUMMARY_FULL = "ClientSummary_full";
    public const string SUMMARY_SHRINKING = "ClientSummary_shrinking";
    public const string SUMMARY_MINIMIZED = "ClientSummary_minimized";

    public const string PANEL_OFF = "LawyerMatch_off";
    public const string PANEL_ON = "LawyerMatch_on";
    public const string SELECTED_OFF = "AmendmentSelected_off";
    public const string SELECTED_ON = "AmendmentSelected_on";
    public const string UNLOCKED_FIRST = "AmendmentUnlocked_first";
    public const string UNLOCKED_LATER = "AmendmentUnlocked_later";
    public const string UNLOCKED_LOCKED = "AmendmentUnlocked_locked";

    /// <summary>Seconds of the card's shrinking to its summary.</summary>
    public const float SHRINK_SECONDS = 0.35f;

    // The corner overlay's buttons (and the language button over them) hold the screen's lower left
    // corner: the panel's buttons stand clear of it.

    /// <summary>Badges of the lawyer's panel: the amendments a lawyer can learn.</summary>
    public const int BADGES = 4;

    // Between the HUD's strip at the top and the corner overlay's buttons at the bottom.
    // Right of the case analyzer when it is pulled out, so the card reads beside it; its right edge
    // the lawyer's panel's, so the foot the panel stands over is hidden whole under it.
    public static readonly Vector2 CARD_SIZE = new(1090f, 460f);
    public static readonly Vector2 CARD_ANCHOR = new(0.6953125f, 0.662f);
    public static readonly Vector2 HEADER_SIZE = new(560f, 150f);
    public static readonly Vector2 PANEL_SIZE = new(1840f, 420f);
    public static readonly Vector2 PANEL_ANCHOR = new(0.5f, 0.296f);

    // The answers' row stands clear of the card's foot (its outline and shadow), under the story.
    private const float ANSWERS_Y = 56f;

    // The amendment details fill the panel's left, the screen's lower left: a link in them opens
    // the glossary's right panel, which stands beside them, over the lawyer's half at the right
    // (portrait, name, badges and buttons) until it closes.
    public const float DETAILS_WIDTH = 960f;
    private const float LAWYER_X = 1100f;

    // The card's parts: the whole face, its two button rows, the full card, the summary's open button.
    private const int FACE = 0, RIGHTS = 1, DECISION = 2, FULL = 3, EXPAND = 4;

    // The panel's parts: its face, Match and No match, an arrow under each badge, the not-skilled line.
    private const int PANEL_FACE = 0, DECIDE = 1, ARROW = 2, NOT_SKILLED = ARROW + BADGES;

    private static readonly Color HEADER = new(0.90f, 0.87f, 0.78f);

    // The header's inset from the card's top and left edge, and the band's from its right: the
    // panel's frame is 4 px of outline there and 8 px of shadow more on the right.
    private const float HEADER_INSET = 10f;
    private const float HEADER_INSET_RIGHT = HEADER_INSET + 8f;
    private static readonly Color ARROW_COLOR = new(0.98f, 0.78f, 0.20f);

    public static void RegisterTemplates(TemplateRegistry inTemplates) =>
        inTemplates.Register(VIEW, new ObjectTemplate(VIEW, root => Build(root), inRectTransform: true));

    /// <summary>The card's graph: "On" on the base layer, then one layer each for "Buttons" and "ClientSummary".</summary>
    public static AnimatorGraph CardGraph()
    {
        var graph = new AnimatorGraphBuilder("ClientRequest")
            .Bool(AnimatorGraphBuilder.ON)
            .Int("Buttons")
            .Int("ClientSummary");
        OnOff(graph.Layer("Base Layer"), AnimatorGraphBuilder.ON, CARD_OFF, CARD_ON, Bits(FACE));
        graph.Layer("Buttons");
        int rows = Bits(RIGHTS, DECISION);
        ByValue(graph, "Buttons", rows, (BUTTONS_NONE, 0, 0), (BUTTONS_RIGHTS, 1, Bits(RIGHTS)), (BUTTONS_DECISION, 2, Bits(DECISION)));

        // 1 shrinks to the summary over its state; 2 is the summary at once; 0 the full card.
        int forms = Bits(FULL, EXPAND);
        graph.Layer("ClientSummary")
            .State(SUMMARY_FULL, 0.2f)
            .State(SUMMARY_SHRINKING, SHRINK_SECONDS)
            .State(SUMMARY_MINIMIZED, 0.2f)
            .Script(SUMMARY_FULL, new StateParts.Enter(forms, Bits(FULL)))
            .Script(SUMMARY_SHRINKING, new StateParts.Enter(forms, Bits(EXPAND)))
            .Script(SUMMARY_MINIMIZED, new StateParts.Enter(forms, Bits(EXPAND)))
            .AnyState(SUMMARY_FULL, t => t.When(AnimatorConditionMode.Equals, "ClientSummary", 0f))
            .AnyState(SUMMARY_MINIMIZED, t => t.When(AnimatorConditionMode.Equals, "ClientSummary", 2f))
            .Transition(SUMMARY_FULL, SUMMARY_SHRINKING, t => t.When(AnimatorConditionMode.Equals, "ClientSummary", 1f))
            .Transition(SUMMARY_SHRINKING, SUMMARY_MINIMIZED, t => t.WithExitTime(1f));
        return graph.Build();
    }

    /// <summary>The panel's graph: "On", "AmendmentSelected", "AmendmentArrowPosition" and "AmendmentUnlocked", a layer each.</summary>
    public static AnimatorGraph PanelGraph()
    {
        var graph = new AnimatorGraphBuilder("LawyerMatch")
            .Bool(AnimatorGraphBuilder.ON)
            .Bool("AmendmentSelected")
            .Int("AmendmentArrowPosition")
            .Int("AmendmentUnlocked", LawyerMatchView.FIRST_UNLOCKED);
        OnOff(graph.Layer("Base Layer"), AnimatorGraphBuilder.ON, PANEL_OFF, PANEL_ON, Bits(PANEL_FACE));
        // Match and No match only once an amendment is selected.
        OnOff(graph.Layer("AmendmentSelected"), "AmendmentSelected", SELECTED_OFF, SELECTED_ON, Bits(DECIDE));
        graph.Layer("AmendmentArrowPosition");
        var arrows = new (string, int, int)[BADGES + 1];
        arrows[0] = ("Arrow_0", 0, 0);
        for (int i = 0; i < BADGES; i++)
            arrows[i + 1] = ("Arrow_" + (i + 1), i + 1, Bits(ARROW + i));
        ByValue(graph, "AmendmentArrowPosition", ((1 << BADGES) - 1) << ARROW, arrows);
        graph.Layer("AmendmentUnlocked");
        ByValue(graph, "AmendmentUnlocked", Bits(NOT_SKILLED), (UNLOCKED_FIRST, LawyerMatchView.FIRST_UNLOCKED, 0),
            (UNLOCKED_LATER, LawyerMatchView.UNLOCKED, 0), (UNLOCKED_LOCKED, LawyerMatchView.LOCKED, Bits(NOT_SKILLED)));
        return graph.Build();
    }

    // Two states on a bool: off shows none of the parts, on shows them.
    private static void OnOff(AnimatorGraphBuilder inGraph, string inParameter, string inOff, string inOn, int inParts) =>
        inGraph.State(inOff, 0.2f)
            .State(inOn, 0.2f)
            .Script(inOff, new StateParts.Enter(inParts, 0))
            .Script(inOn, new StateParts.Enter(inParts, inParts))
            .Transition(inOff, inOn, t => t.When(AnimatorConditionMode.If, inParameter))
            .Transition(inOn, inOff, t => t.When(AnimatorConditionMode.IfNot, inParameter));

    // A state per value of an integer (the first is the layer's default), each showing its parts of those the layer governs.
    private static void ByValue(AnimatorGraphBuilder inGraph, string inParameter, int inGoverned, params (string State, int Value, int Shown)[] inStates)
    {
        foreach ((string state, int value, int shown) in inStates)
            inGraph.State(state, 0.2f)
                .Script(state, new StateParts.Enter(inGoverned, shown))
                .AnyState(state, t => t.When(AnimatorConditionMode.Equals, inParameter, value));
    }

    /// <summary>The canvas, the manager and both dialogs on a rect root.</summary>
    public static ClientLawyerViewMgr Build(SceneObject inRoot)
    {
        using Lifecycle.SuspendScope hooksWait = Lifecycle.Suspend();
        // The details' linked words need the interface camera.
        HouseStyle.CameraCanvas(inRoot);
        ClientLawyerViewMgr manager = inRoot.Add<ClientLawyerViewMgr>();
        manager.m_First = Dialog(inRoot, "First");
        manager.m_Second = Dialog(inRoot, "Second");
        return manager;
    }

    private static ClientLawyerView Dialog(SceneObject inRoot, string inName)
    {
        SceneObject root = UiRects.Stretched(inName, inRoot);
        root.Add<RoutineIdentity>().Group = (int)ObjectLayer.UI;
        ClientLawyerView dialog = root.Add<ClientLawyerView>();
        dialog.m_ControlGroup = root.Add<CanvasGroup>();
        dialog.m_ClientView = Card(root, dialog);
        dialog.m_LawyerView = Panel(root, dialog);
        return dialog;
    }

    // A half of the dialog over the whole screen, whose animator's states show its parts.
    private static SceneObject Animated(string inName, SceneObject inDialog, AnimatorGraph inGraph, int inParts, out Animator outAnimator,
        out CanvasGroup?[] outShown)
    {
        SceneObject root = UiRects.Stretched(inName, inDialog);
        outAnimator = root.Add<Animator>();
        outAnimator.Graph = inGraph;
        outShown = new CanvasGroup?[inParts];
        root.Add<StateParts>().m_Parts = outShown;
        return root;
    }

    private static ClientRequestView Card(SceneObject inDialog, ClientLawyerView inView)
    {
        SceneObject root = Animated("Card", inDialog, CardGraph(), EXPAND + 1, out Animator animator, out CanvasGroup?[] shown);
        ClientRequestView card = root.Add<ClientRequestView>();
        card.m_Animator = animator;

        SceneObject face = UiRects.Stretched("Face", root);
        shown[FACE] = HiddenPart(face);
        SceneObject full = UiRects.Stretched("Full", face);
        shown[FULL] = HiddenPart(full);
        // The day's paused overlay dims the office; the ground only keeps the pointer off it.
        UiRects.Stretched("Ground", full).Add<Image>().Color = new Color(0f, 0f, 0f, 0f);
        SceneObject body = UiRects.Placed("Request", full, CARD_ANCHOR, CARD_SIZE);
        HouseStyle.FramedPanel(body.Add<Image>(), HouseStyle.PANEL);
        // The header's colour runs on across the full card, under the listen and close buttons, so
        // the header reads as the card's top band; the summary keeps the header alone.
        SceneObject band = UiRects.Placed("HeaderBand", body, new Vector2(0.5f, 1f), new Vector2(CARD_SIZE.X - HEADER_INSET - HEADER_INSET_RIGHT, HEADER_SIZE.Y),
            new Vector2((HEADER_INSET - HEADER_INSET_RIGHT) * 0.5f, -HEADER_INSET - HEADER_SIZE.Y * 0.5f));
        Image bandFace = band.Add<Image>();
        bandFace.Color = HEADER;
        bandFace.RaycastTarget = false;

        // A grid step below the band.
        card.m_PromptName = HouseStyle.Label("Summary", body, new Vector2(0.5f, 1f), new Vector2(CARD_SIZE.X - 80f, 60f), 30f);
        card.m_PromptName.SceneObject.RectTransform!.AnchoredPosition = new Vector2(0f, -HEADER_INSET - HEADER_SIZE.Y - HouseStyle.GRID - 30f);
        card.m_PromptDescription = Story(body);

        SceneObject voice = UiRects.Placed("Voice", body, new Vector2(1f, 1f), new Vector2(200f, 80f), new Vector2(-230f, -80f));
        Send(HouseStyle.Button("Listen", voice, ButtonKind.Secondary, "$(UI/Client/Listen)", 200f).Button, inView, ClientLawyerView.Button.ReplayVO);
        card.m_VOButtonGroup = voice;
        Button close = HouseStyle.CloseButton("Close", body, new Vector2(1f, 1f), 70f);
        close.SceneObject.RectTransform!.SizeDelta = new Vector2(70f, 70f);
        close.SceneObject.RectTransform.AnchoredPosition = new Vector2(-50f, -50f);
        Send(close, inView, ClientLawyerView.Button.Cancel);

        SceneObject rights = HouseStyle.Row("Rights", body, new Vector2(0.5f, 0f), new Vector2(CARD_SIZE.X - 80f, 90f), new Vector2(0f, ANSWERS_Y));
        Choice(rights, inView, "NoRight", ButtonKind.Danger, "$(UI/Client/NoRight)", ClientLawyerView.Button.NoRight);
        Choice(rights, inView, "HasRight", ButtonKind.Primary, "$(UI/Client/HasRight)", ClientLawyerView.Button.HasRight);
        // Three answers side by side inside the card: narrower, their labels on up to two lines.
        SceneObject decision = HouseStyle.Row("Decision", body, new Vector2(0.5f, 0f), new Vector2(CARD_SIZE.X - 80f, 90f), new Vector2(0f, ANSWERS_Y));
        decision.Get<HorizontalLayoutGroup>()!.Spacing = DECISION_SPACING;
        Choice(decision, inView, "FindLawyer", ButtonKind.Primary, "$(UI/Client/FindLawyer)", ClientLawyerView.Button.FindLawyer, DECISION_WIDTH);
        Choice(decision, inView, "Wait", ButtonKind.Secondary, "$(UI/Client/Wait)", ClientLawyerView.Button.Wait, DECISION_WIDTH);
        Choice(decision, inView, "ComeBackTomorrow", ButtonKind.Danger, "$(UI/Client/Tomorrow)", ClientLawyerView.Button.ComeBackTomorrow, DECISION_WIDTH);

        // The header stays when the card shrinks to its summary, where it offers to open again.
        Vector2 headerAt = new(-CARD_SIZE.X * 0.5f + HEADER_SIZE.X * 0.5f + HEADER_INSET, CARD_SIZE.Y * 0.5f - HEADER_SIZE.Y * 0.5f - HEADER_INSET);
        SceneObject header = UiRects.Placed("Header", face, CARD_ANCHOR, HEADER_SIZE, headerAt);
        Image headerFace = header.Add<Image>();
        headerFace.Color = HEADER;
        headerFace.RaycastTarget = false;
        SceneObject portrait = UiRects.Placed("Portrait", header, new Vector2(0f, 0.5f), new Vector2(130f, 130f), new Vector2(75f, 0f));
        card.m_ClientHead = portrait.Add<Image>();
        card.m_ClientHead.RaycastTarget = false;
        card.m_ClientGlasses = Hidden(UiRects.Placed("Glasses", portrait, new Vector2(0.5f, 0.5f), new Vector2(60f, 20f))).Add<Image>();
        card.m_ClientGlasses.RaycastTarget = false;
        card.m_ClientName = HouseStyle.Label("Name", header, new Vector2(0f, 0.5f), new Vector2(HEADER_SIZE.X - 170f, 60f), 32f);
        card.m_ClientName.SceneObject.RectTransform!.AnchoredPosition = new Vector2(160f + (HEADER_SIZE.X - 170f) * 0.5f, 20f);
        Button expand = HouseStyle.PlacedButton("Open", header, new Vector2(0f, 0.5f), ButtonKind.Secondary, "$(UI/Client/Open)", 200f);
        expand.SceneObject.RectTransform!.SizeDelta = new Vector2(200f, 56f);
        expand.SceneObject.RectTransform.AnchoredPosition = new Vector2(270f, -38f);
        expand.SceneObject.Add<MessageButton>().OnClick = new MsgBoundCall(MsgTarget.Other(inView.SceneObject), new MsgCall { Type = ClientLawyerView.MsgInput_Expand });
        shown[EXPAND] = HiddenPart(expand.SceneObject);
        shown[RIGHTS] = HiddenPart(rights);
        shown[DECISION] = HiddenPart(decision);
        return card;
    }

    // The case's story: a rich text in body type, the text the player reads most, so it wraps in
    // the card in up to three lines above the choices.
    private static LocalizedText Story(SceneObject inBody)
    {
        SceneObject o = UiRects.Placed("Story", inBody, new Vector2(0.5f, 1f), new Vector2(CARD_SIZE.X - 80f, 128f), new Vector2(0f, -294f));
        RichText text = o.Add<RichText>();
        text.FontSize = HouseStyle.BODY_SIZE;
        text.Color = HouseStyle.INK;
        text.RaycastTarget = false;
        return o.Add<LocalizedText>();
    }

    private static LawyerMatchView Panel(SceneObject inDialog, ClientLawyerView inView)
    {
        SceneObject root = Animated("LawyerPanel", inDialog, PanelGraph(), NOT_SKILLED + 1, out Animator animator, out CanvasGroup?[] shown);
        LawyerMatchView panel = root.Add<LawyerMatchView>();
        panel.m_ParentView = inView;
        panel.m_Animator = animator;

        SceneObject face = UiRects.Placed("Face", root, PANEL_ANCHOR, PANEL_SIZE);
        shown[PANEL_FACE] = HiddenPart(face);
        HouseStyle.FramedPanel(face.Add<Image>(), HouseStyle.PANEL);

        SceneObject portrait = UiRects.Placed("Portrait", face, new Vector2(0f, 1f), new Vector2(140f, 140f), new Vector2(LAWYER_X + 90f, -80f));
        panel.m_LawyerHead = portrait.Add<Image>();
        panel.m_LawyerHead.RaycastTarget = false;
        panel.m_LawyerName = HouseStyle.Label("Name", face, new Vector2(0f, 1f), new Vector2(420f, 60f), 34f);
        panel.m_LawyerName.SceneObject.RectTransform!.AnchoredPosition = new Vector2(LAWYER_X + 390f, -40f);

        var badges = new AmendmentButtonGroup[BADGES];
        const float badgeSize = 100f, step = 140f;
        for (int i = 0; i < BADGES; i++)
        {
            var at = new Vector2(LAWYER_X + 90f + step * i, 150f);
            badges[i] = HouseStyle.AmendmentBadge("Badge" + i, face, new Vector2(0f, 0f), new Vector2(badgeSize, badgeSize));
            badges[i].SceneObject.RectTransform!.AnchoredPosition = at;
            SceneObject arrow = UiRects.Placed("Arrow" + i, face, new Vector2(0f, 0f), new Vector2(badgeSize * 0.6f, 14f), at + new Vector2(0f, -badgeSize * 0.5f - 15f));
            Image mark = arrow.Add<Image>();
            mark.Color = ARROW_COLOR;
            mark.RaycastTarget = false;
            shown[ARROW + i] = HiddenPart(arrow);
        }
        panel.m_AmendmentButtons = badges;

        SceneObject decide = UiRects.Placed("Decide", face, new Vector2(0f, 0f), new Vector2(440f, 90f), new Vector2(LAWYER_X + 390f, 310f));
        shown[DECIDE] = HiddenPart(decide);
        panel.m_MatchButton = HouseStyle.PlacedButton("Match", decide, new Vector2(0.25f, 0.5f), ButtonKind.Primary, "$(UI/Client/Match)", 200f);
        Send(panel.m_MatchButton, inView, ClientLawyerView.Button.Match);
        panel.m_NoMatchButton = HouseStyle.PlacedButton("NoMatch", decide, new Vector2(0.75f, 0.5f), ButtonKind.Danger, "$(UI/Client/NoMatch)", 200f);
        Send(panel.m_NoMatchButton, inView, ClientLawyerView.Button.NoMatch);

        LocalizedText notSkilled = HouseStyle.Label("NotSkilled", face, new Vector2(0f, 0f), new Vector2(560f, 50f), 24f);
        notSkilled.Get<UIText>()!.Color = HouseStyle.ERROR;
        notSkilled.SceneObject.RectTransform!.AnchoredPosition = new Vector2(LAWYER_X + 310f, 235f);
        panel.m_NotSkilledText = notSkilled;
        shown[NOT_SKILLED] = HiddenPart(notSkilled.SceneObject);

        panel.m_AmendmentDetails = AmendmentDetailsLook.Build("Details", face, new Vector2(0f, 0.5f), new Vector2(DETAILS_WIDTH, PANEL_SIZE.Y - 40f),
            GlossaryViewSelector.ScreenLocation.LowerLeft, AmendmentDetailsLook.Headings.Combined);
        panel.m_AmendmentDetails.SceneObject.RectTransform!.AnchoredPosition = new Vector2(20f + DETAILS_WIDTH * 0.5f, 0f);

        return panel;
    }

    private const float DECISION_WIDTH = 310f;
    private const float DECISION_SPACING = 40f;

    private static void Choice(SceneObject inRow, ClientLawyerView inView, string inName, ButtonKind inKind, string inText, ClientLawyerView.Button inValue,
        float inWidth = 340f)
    {
        (Button button, LocalizedText label) = HouseStyle.Button(inName, inRow, inKind, inText, inWidth);
        if (inWidth < 340f)
        {
            // Two lines of the smaller size fit the button's face; a label that would run to the
            // face's edges takes the second line.
            label.Get<UIText>()!.FontSize = 24f;
            label.SceneObject.RectTransform!.SizeDelta = new Vector2(inWidth - 40f, 70f);
        }
        Send(button, inView, inValue);
    }

    // The button's click sends its value to the dialog.
    private static void Send(Button inButton, ClientLawyerView inView, ClientLawyerView.Button inValue) =>
        inButton.SceneObject.Add<MessageButton>().OnClick =
            new MsgBoundCall(MsgTarget.Other(inView.SceneObject), new MsgCall { Type = ClientLawyerView.MsgInput_Button, Args = inValue });

    // Pieces start hidden: their states show them once the animator runs.
    private static CanvasGroup HiddenPart(SceneObject inPart)
    {
        CanvasGroup group = StateParts.Part(inPart);
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        return group;
    }

    private static SceneObject Hidden(SceneObject inObject)
    {
        inObject.SetActive(false);
        return inObject;
    }
}
