using System.Numerics;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using Stage;
using Stage.Animation;
using Stage.Rendering;
using Stage.Templates;
using Stage.UI;
using Location = ORVEN.UI.Screens.GlossaryViewSelector.ScreenLocation;

namespace ORVEN.Content;

/// <summary>
/// The HUD's rights review and team roster as the office shows them, each a camera canvas (their
/// amendment blocks hold linked texts) with a face that its animator shows while "On" is set.
/// <para>The review (view <see cref="REVIEW_VIEW"/>): a column of <see cref="REVIEW_ROWS"/> amendment
/// badges between its scroll buttons with the selection's marker behind them, and at the right the
/// amendment's details with a frame around its illustration.</para>
/// <para>The roster (view <see cref="TEAM_VIEW"/>): the title, a list page of six slot rows (number and
/// name, portrait, four badges, the row's own button) and a details page (portrait, name, biography,
/// fame and speed pips, four badges with an arrow under the chosen one, the amendment's details and
/// the back button). Its close and back buttons send "TeamView::Clicked" to the roster's object.</para>
/// </summary>
public static class ToolScreens
{
    public const string REVIEW_VIEW = "UI/Game/RightsReviewView";
    public const string TEAM_VIEW = "UI/Game/TeamView";

    public const string OFF_STATE = "ToolPanel_off";
    public const string ON_STATE = "ToolPanel_on";

    /// <summary>Rows of the review's list (B).</summary>
    public const int REVIEW_ROWS = 6;

    /// <summary>Badges of a roster row and of the details page: a lawyer's whole learning order.</summary>
    public const int BADGES = 4;

    // Below the HUD's strip, whose tool buttons stay in reach while a tool shows.
    public static readonly Vector2 PANEL_SIZE = new(1560f, 820f);

    private const float REVIEW_ROW_HEIGHT = 100f;
    private const float ROSTER_ROW_HEIGHT = 110f;

    private static readonly Color HIGHLIGHT = new(0.98f, 0.78f, 0.20f);
    private static readonly Color FRAME = new(0.55f, 0.42f, 0.25f);
    private static readonly Color ROW_FACE = new(0.90f, 0.88f, 0.82f);

    public static readonly string[] VIEWS = [REVIEW_VIEW, TEAM_VIEW];

    public static void RegisterTemplates(TemplateRegistry inTemplates)
    {
        inTemplates.Register(REVIEW_VIEW, new ObjectTemplate(REVIEW_VIEW, root => BuildReview(root), inRectTransform: true));
        inTemplates.Register(TEAM_VIEW, new ObjectTemplate(TEAM_VIEW, root => BuildRoster(root), inRectTransform: true));
    }

    public static AnimatorGraph Graph() => HouseStyle.FaceGraph("ToolPanel", OFF_STATE, ON_STATE);

    // The root's canvas, raycaster and animator, and the face the animator shows.
    private static (Animator Animator, SceneObject Face) Panel(SceneObject inRoot)
    {
        HouseStyle.CameraCanvas(inRoot);
        Animator animator = inRoot.Add<Animator>();
        animator.Graph = Graph();
        // Between the HUD's strip and the corner's buttons.
        SceneObject face = UiRects.Placed("Face", inRoot, new Vector2(0.5f, 0.5f), PANEL_SIZE);
        HouseStyle.FramedPanel(face.Add<Image>(), HouseStyle.PANEL);
        face.Add<ClearsTheCards>();
        inRoot.Add<StateVisibility>().m_Part = face;
        return (animator, face);
    }

    private static SceneObject Title(SceneObject inFace, string inText) =>
        HouseStyle.Heading("Title", inFace, inText, TextAnchor.UpperCenter).SceneObject;

    // ---- the rights review ----

    public static RightsReviewView BuildReview(SceneObject inRoot)
    {
        using Lifecycle.SuspendScope hooksWait = Lifecycle.Suspend();
        (Animator animator, SceneObject face) = Panel(inRoot);
        Title(face, "$(UI/Review/Title)");
        RightsReviewView view = inRoot.Add<RightsReviewView>();
        view.m_Animator = animator;
        view.m_CloseButton = CloseButton(face);

        var listSize = new Vector2(320f, REVIEW_ROWS * REVIEW_ROW_HEIGHT);
        SceneObject list = UiRects.Placed("Amendments", face, new Vector2(0.14f, 0.47f), listSize);
        var rowSize = new Vector2(260f, REVIEW_ROW_HEIGHT - 16f);
        // First in the list, so the rows are drawn over it.
        SceneObject marker = UiRects.Placed("SelectionHighlight", list, new Vector2(0.5f, 1f), rowSize + new Vector2(40f, 12f),
            new Vector2(0f, -REVIEW_ROW_HEIGHT * 0.5f));
        Image highlight = marker.Add<Image>();
        highlight.Color = HIGHLIGHT;
        highlight.RaycastTarget = false;
        marker.SetActive(false);
        view.m_SelectionHighlight = highlight;
        var rows = new AmendmentButtonGroup[REVIEW_ROWS];
        for (int r = 0; r < REVIEW_ROWS; r++)
            rows[r] = HouseStyle.AmendmentBadge("Row" + r, list, new Vector2(0.5f, 1f), rowSize);
        for (int r = 0; r < REVIEW_ROWS; r++)
            rows[r].SceneObject.RectTransform!.AnchoredPosition = new Vector2(0f, -REVIEW_ROW_HEIGHT * (r + 0.5f));
        view.m_AmendmentButtons = rows;
        view.m_ScrollUpButton = GlossaryPanels.Holdable("ScrollUp", list, new Vector2(0.5f, 1f), new Vector2(0f, 34f), "^");
        view.m_ScrollDownButton = GlossaryPanels.Holdable("ScrollDown", list, new Vector2(0.5f, 0f), new Vector2(0f, -34f), "v");

        AmendmentDetails details = AmendmentDetailsLook.Build("Details", face, new Vector2(0.62f, 0.46f), new Vector2(1020f, 700f), Location.Right, AmendmentDetailsLook.Headings.NumberAndTitle);
        view.m_AmendmentDetails = details;
        view.m_ImageBorder = Frame(details);
        view.m_NoRightImage = NoRightPicture();
        return view;
    }

    // The frame stands behind the illustration, centred on it, and fits itself to the picture.
    private static MatchSizeWithBorder Frame(AmendmentDetails inDetails)
    {
        RectTransform image = inDetails.m_Image!.SceneObject.RectTransform!;
        var frame = new SceneObject("ImageBorder", inDetails.SceneObject, inRectTransform: true);
        RectTransform rect = frame.RectTransform!;
        rect.AnchorMin = image.AnchorMin;
        rect.AnchorMax = image.AnchorMax;
        rect.AnchoredPosition = image.AnchoredPosition;
        rect.SizeDelta = image.SizeDelta;
        rect.SetAsFirstSibling();
        Image face = frame.Add<Image>();
        face.Color = FRAME;
        face.RaycastTarget = false;
        MatchSizeWithBorder border = frame.Add<MatchSizeWithBorder>();
        border.m_Object = rect;
        border.m_TargetObject = image;
        border.m_TargetImage = inDetails.m_Image;
        border.m_Border = 20f;
        // Hidden until it has fitted a picture.
        frame.SetActive(false);
        return border;
    }

    private static Sprite NoRightPicture() => HouseStyle.NoSelection();

    private static HoldableButton CloseButton(SceneObject inFace)
    {
        SceneObject o = UiRects.Placed("Close", inFace, new Vector2(0.96f, 0.94f), new Vector2(70f, 70f));
        // The house's close look, as the other panels' close buttons have.
        Image face = HouseStyle.ButtonFace(o.Add<Image>(), HouseStyle.NO);
        HoldableButton button = o.Add<HoldableButton>();
        button.TargetGraphic = face;
        HouseStyle.Crossed(o, 70f);
        return button;
    }

    // ---- the team roster ----

    public static TeamView BuildRoster(SceneObject inRoot)
    {
        using Lifecycle.SuspendScope hooksWait = Lifecycle.Suspend();
        (Animator animator, SceneObject face) = Panel(inRoot);
        SceneObject title = Title(face, "$(UI/Team/Title)");
        TeamView view = inRoot.Add<TeamView>();
        view.m_Animator = animator;
        SceneObject close = SendsButton("Close", face, new Vector2(0.96f, 0.94f), new Vector2(70f, 70f), HouseStyle.NO, null, inRoot, TeamView.Button.Close);

        view.m_ListView = ListPage(face);
        view.m_DetailView = DetailsPage(face, inRoot);
        view.m_DetailView.m_ParentTitle = title;
        close.RectTransform!.SetAsLastSibling();
        return view;
    }

    // A button whose click sends the roster's button message to the roster's own object.
    private static SceneObject SendsButton(string inName, SceneObject inParent, Vector2 inAnchor, Vector2 inSize, Color inColor, string? inText,
        SceneObject inRoster, TeamView.Button inButton)
    {
        SceneObject o = UiRects.Placed(inName, inParent, inAnchor, inSize);
        HouseStyle.FacedButton(o, inColor);
        if (inText is null)
            HouseStyle.Crossed(o, inSize.Y);
        else
            HouseStyle.ButtonLabel(HouseStyle.Label("Text", o, new Vector2(0.5f, 0.5f), inSize - new Vector2(10f, 10f), 30f, inText).Get<UIText>()!, ButtonKind.Secondary);
        o.Add<MessageButton>().OnClick = new MsgBoundCall(MsgTarget.Other(inRoster), new MsgCall { Type = TeamView.MsgInput_Button, Args = inButton });
        return o;
    }

    private static LawyerListView ListPage(SceneObject inFace)
    {
        SceneObject page = UiRects.Stretched("List", inFace);
        LawyerListView list = page.Add<LawyerListView>();
        var slots = new LawyerListViewSlot[LawyerListView.SLOTS];
        for (int i = 0; i < slots.Length; i++)
        {
            // Two columns of three slots.
            var anchor = new Vector2(i < 3 ? 0.27f : 0.73f, 0.74f - (i % 3) * 0.26f);
            slots[i] = Slot("Slot" + i, page, anchor);
        }
        list.m_Slots = slots;
        return list;
    }

    private static LawyerListViewSlot Slot(string inName, SceneObject inPage, Vector2 inAnchor)
    {
        var size = new Vector2(700f, 200f);
        SceneObject row = UiRects.Placed(inName, inPage, inAnchor, size);
        row.Add<Image>().Color = ROW_FACE;
        LawyerListViewSlot slot = row.Add<LawyerListViewSlot>();
        // The row's own button lies under everything else of the row.
        SceneObject region = UiRects.Stretched("Region", row);
        Image regionFace = region.Add<Image>();
        regionFace.Color = new Color(1f, 1f, 1f, 0f);
        Button regionButton = region.Add<Button>();
        regionButton.TargetGraphic = regionFace;
        slot.m_RegionButton = regionButton;

        LocalizedText name = HouseStyle.Label("Name", row, new Vector2(0.5f, 0.82f), new Vector2(660f, 44f), 30f);
        slot.m_LawyerName = name;
        SceneObject hasLawyer = UiRects.Stretched("HasLawyer", row);
        Image head = UiRects.Placed("Portrait", hasLawyer, new Vector2(0.12f, 0.38f), new Vector2(110f, 110f)).Add<Image>();
        head.RaycastTarget = false;
        slot.m_LawyerHead = head;
        slot.m_AmendmentButtons = Badges(hasLawyer, new Vector2(0.62f, 0.36f), 100f);
        SceneObject noLawyer = UiRects.Stretched("NoLawyer", row);
        HouseStyle.Label("Empty", noLawyer, new Vector2(0.5f, 0.38f), new Vector2(500f, 44f), 26f, "$(UI/Team/EmptySlot)");
        slot.m_HasLawyerGroup = hasLawyer;
        slot.m_NoLawyerGroup = noLawyer;
        return slot;
    }

    private static AmendmentButtonGroup[] Badges(SceneObject inParent, Vector2 inAnchor, float inSize)
    {
        SceneObject strip = UiRects.Placed("Badges", inParent, inAnchor, new Vector2(BADGES * inSize * 1.2f, inSize));
        var badges = new AmendmentButtonGroup[BADGES];
        for (int b = 0; b < BADGES; b++)
        {
            badges[b] = HouseStyle.AmendmentBadge("Badge" + b, strip, new Vector2(0f, 0.5f), new Vector2(inSize, inSize));
            badges[b].SceneObject.RectTransform!.AnchoredPosition = new Vector2(inSize * 1.2f * (b + 0.5f), 0f);
        }
        return badges;
    }

    private static LawyerDetailsView DetailsPage(SceneObject inFace, SceneObject inRoster)
    {
        SceneObject page = UiRects.Stretched("Details", inFace);
        Animator animator = page.Add<Animator>();
        animator.Graph = ArrowGraph();
        LawyerDetailsView details = page.Add<LawyerDetailsView>();
        details.m_Animator = animator;

        Image head = UiRects.Placed("Portrait", page, new Vector2(0.09f, 0.78f), new Vector2(160f, 160f)).Add<Image>();
        head.RaycastTarget = false;
        details.m_LawyerHead = head;
        details.m_LawyerName = HouseStyle.Label("Name", page, new Vector2(0.33f, 0.86f), new Vector2(520f, 56f), 38f);
        details.m_LawyerBio = HouseStyle.Label("Bio", page, new Vector2(0.21f, 0.46f), new Vector2(560f, 240f), 22f);
        HouseStyle.Label("FameLabel", page, new Vector2(0.25f, 0.76f), new Vector2(160f, 40f), 24f, "$(UI/Team/Fame)");
        details.m_FameDisplay = HouseStyle.StatPips("Fame", page, new Vector2(0.37f, 0.76f), 5, 28f);
        HouseStyle.Label("SpeedLabel", page, new Vector2(0.25f, 0.70f), new Vector2(160f, 40f), 24f, "$(UI/Team/Speed)");
        details.m_SpeedDisplay = HouseStyle.StatPips("Speed", page, new Vector2(0.37f, 0.70f), 5, 28f);
        details.m_AmendmentButtons = Badges(page, new Vector2(0.25f, 0.2f), 100f);

        Image arrow = UiRects.Placed("Arrow", details.m_AmendmentButtons[0].SceneObject.Transform.Parent!.SceneObject, new Vector2(0f, 0f), new Vector2(40f, 30f)).Add<Image>();
        arrow.Sprite = new Drawing(16, 12).Rect(6, 0, 10, 12, HIGHLIGHT).ToSprite("Arrow");
        arrow.RaycastTarget = false;
        ArrowMarker marker = page.Add<ArrowMarker>();
        marker.m_Arrow = arrow.SceneObject.RectTransform;
        marker.m_Badges = details.m_AmendmentButtons;

        details.m_AmendmentDetails = AmendmentDetailsLook.Build("AmendmentDetails", page, new Vector2(0.72f, 0.44f), new Vector2(820f, 640f), Location.Right, AmendmentDetailsLook.Headings.NumberAndTitle);
        SendsButton("Back", page, new Vector2(0.08f, 0.06f), new Vector2(200f, 70f), HouseStyle.OKAY, "$(UI/Team/Back)", inRoster, TeamView.Button.ReturnToList);
        return details;
    }

    private static AnimatorGraph ArrowGraph()
    {
        AnimatorGraphBuilder graph = new AnimatorGraphBuilder("TeamDetails")
            .Int(LawyerDetailsView.ARROW_POSITION)
            .Layer("Arrow");
        for (int p = 0; p <= BADGES; p++)
            graph.State("Arrow" + p, 0.1f).Script("Arrow" + p, new ArrowMarker.At(p));
        for (int p = 0; p <= BADGES; p++)
        {
            int position = p;
            graph.AnyState("Arrow" + p, t => t.When(AnimatorConditionMode.Equals, LawyerDetailsView.ARROW_POSITION, position));
        }
        return graph.Build();
    }

    /// <summary>Puts the details page's arrow under the badge its animator names (none at 0), as its states are entered.</summary>
    internal sealed class ArrowMarker : SceneComponent
    {
        internal RectTransform? m_Arrow;
        internal AmendmentButtonGroup[] m_Badges = [];

        public sealed class At(int inPosition) : StateScript
        {
            public override void OnStateEnter(Animator inAnimator, AnimatorStateInfo inState, int inLayerIndex)
            {
                ArrowMarker? marker = inAnimator.Get<ArrowMarker>();
                if (marker == null || marker.m_Arrow == null)
                    return;
                bool shown = inPosition > 0 && inPosition <= marker.m_Badges.Length;
                marker.m_Arrow.SceneObject.SetActive(shown);
                if (shown)
                {
                    RectTransform badge = marker.m_Badges[inPosition - 1].SceneObject.RectTransform!;
                    marker.m_Arrow.AnchoredPosition = badge.AnchoredPosition - new Vector2(0f, badge.SizeDelta.Y * 0.5f + 24f);
                }
            }
        }
    }
}
