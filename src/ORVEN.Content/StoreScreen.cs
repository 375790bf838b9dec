/*
 * Builds the store's interface in code, with the animator graph that shows and hides its parts.
 * RegisterTemplates puts Build under the view's path; Build makes the root, the main menu and the
 * bar, then calls Hire, Ads and Upgrades, which each return a filled view for StoreView to hold.
 * Objects and graph meet only through numbers: the part constants index the canvas-group array
 * that the builders fill, and Graph packs the same constants into the bit masks its state scripts
 * carry. A part missing from the array is skipped when a state is entered, so the array is filled
 * before the lifecycle hooks are released.
 */
using System.Numerics;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;
using Stage.Animation;
using Stage.Rendering;
using Stage.Routines;
using Stage.Templates;
using Stage.UI;
using static ORVEN.Content.StateParts;

namespace ORVEN.Content;

/// <summary>
/// The store between two days, in the panel look: a main menu of three sub-menus (hiring, office
/// upgrades, advertising) in one panel, a close and a back button beside it, the office-upgrade
/// side panel with its pool of buttons over the office, and the desk buttons of a hire. One
/// animator drives it all: "On" the panel, "PanelType" the sub-menu (0 menu, 1 hiring, 2
/// upgrades, 3 advertising), "HireLawyerButtons" the desk buttons, "ExpandCollapse" the list's
/// two buttons, and the upgrade triggers the side panel's details and carousel. The store and
/// its sub-menus start active, so each registers on its first frame.
/// </summary>
public static class StoreScreen
{
    public const string VIEW = "UI/Game/StoreView";

    /// <summary>
    /// The names double as the keys by which Graph attaches each state's script, so state, script
    /// and transitions all have to use the same constant.
    /// </summary>
    public const string CLOSED_STATE = "Store_off";
    public const string OPEN_STATE = "Store_on";

    /// <summary>Candidate cards in the hiring list.</summary>
    public const int HIRE_CARDS = 8;

    /// <summary>Badges per card: a lawyer argues at most four amendments.</summary>
    public const int BADGES = 4;

    /// <summary>Screen buttons for upgrade groups: the office's groups and one per desk.</summary>
    public const int UPGRADE_BUTTONS = 16;

    /// <summary>Carousel dots: the most paths a group has.</summary>
    public const int CAROUSEL_DOTS = 6;

    /// <summary>The advertisements in level order.</summary>
    public static readonly string[] ADS = ["ad_flyer", "ad_radio", "ad_billboard"];

    public static readonly string[] VIEWS = [VIEW];

    /// <summary>
    /// Used for the advertising header before a purchase and also for the unfold tab of the hiring
    /// cards, so a change here recolours both.
    /// </summary>
    public static readonly Color HEADER = new(0.80f, 0.78f, 0.72f);
    public static readonly Color HEADER_BOUGHT = new(0.20f, 0.55f, 0.30f);
    public static readonly Color DOT = new(0.75f, 0.75f, 0.78f);
    public static readonly Color DOT_BOUGHT = new(0.20f, 0.55f, 0.30f);
    public static readonly Color CARD = new(1f, 0.99f, 0.96f);

    /// <summary>
    /// The sub-menus place their contents by fractions of this size, so changing it moves the gaps
    /// between the hiring list, its side buttons and the menu's buttons.
    /// </summary>
    private static readonly Vector2 PANEL_SIZE = new(1400f, 860f);
    private static readonly Vector2 SIDE_SIZE = new(620f, 760f);
    /// <summary>
    /// The width is what the list leaves after its side padding: 1270 − 15 − 15 = 1240. The height
    /// is only the folded one; the card's layout element sets it from then on.
    /// </summary>
    private static readonly Vector2 CARD_SIZE = new(1240f, LawyerHireSlot.SIZE_COLLAPSED);

    // The parts the animator's layers show and hide.
    private const int PANEL = 0, MENU = 1, HIRE = 2, ADS_PART = 3, SIDE = 4, BAR = 5, BACK = 6, DESKS = 7, EXPAND = 8, PROMPT = 9,
        DETAILS = 10, CAROUSEL = 11;

    /// <summary>
    /// Each layer governs a set of parts, and a part shows only while every entered layer that
    /// governs it shows it. A part named by two layers therefore needs both, and one named by none
    /// is never touched by the animator.
    /// </summary>
    public static AnimatorGraph Graph()
    {
        // Bits 0, 4 and 5, so 1 + 16 + 32 = 49. The closed state shows none of them and the open
        // state all three, subject to what the Menu layer says of PANEL and SIDE.
        int panelLayer = Bits(PANEL, SIDE, BAR);
        // Bits 0 to 4 and 6, so 95. PANEL and SIDE are shared with the Panel layer, which is why
        // an open store still hides the middle panel in the upgrades sub-menu. BAR is left out so
        // that the close button stays in every sub-menu.
        int menuLayer = Bits(PANEL, MENU, HIRE, ADS_PART, SIDE, BACK);
        // Bits 9, 10 and 11, so 512 + 1024 + 2048 = 3584. These parts lie inside the side panel,
        // so this layer need not know whether the store is open.
        int itemLayer = Bits(PROMPT, DETAILS, CAROUSEL);
        // States, scripts and transitions go to the layer named last, so the order of the calls
        // below decides where each belongs.
        var b = new AnimatorGraphBuilder("Store")
            .Bool(AnimatorGraphBuilder.ON).Int("PanelType").Bool("FullyStaffed").Bool("ExpandCollapse").Bool("HireLawyerButtons")
            .Trigger("OfficeItemSelect").Trigger("DeskItemSelect").Trigger("OfficeItemDeselect")
            .Layer("Panel")
            .State(CLOSED_STATE, HouseStyle.TRANSITION_SECONDS).Script(CLOSED_STATE, new StateParts.Enter(panelLayer, 0))
            .State(OPEN_STATE, HouseStyle.TRANSITION_SECONDS).Script(OPEN_STATE, new StateParts.Enter(panelLayer, panelLayer))
            .Transition(CLOSED_STATE, OPEN_STATE, t => t.When(AnimatorConditionMode.If, AnimatorGraphBuilder.ON).WithDuration(HouseStyle.TRANSITION_SECONDS))
            .Transition(OPEN_STATE, CLOSED_STATE, t => t.When(AnimatorConditionMode.IfNot, AnimatorGraphBuilder.ON).WithDuration(HouseStyle.TRANSITION_SECONDS))
            .Layer("Menu");
        (string Name, int Shown)[] menus =
        [
            ("Menu", Bits(PANEL, MENU)), ("Hire", Bits(PANEL, HIRE, BACK)), ("Upgrades", Bits(SIDE, BACK)), ("Ads", Bits(PANEL, ADS_PART, BACK)),
        ];
        // The place in the array is the PanelType value, so reordering the entries changes which
        // sub-menu a number opens. With PanelType 2 the layer enters "Upgrades" with the mask 16 +
        // 64 = 80: SIDE and BACK are shown, PANEL, MENU, HIRE and ADS_PART are hidden.
        for (int i = 0; i < menus.Length; i++)
        {
            // The lambda captures a variable, not its value, and a for loop has one i for all its
            // turns. The copy gives each lambda its own number; a lambda run after the loop would
            // otherwise compare with 4.
            int type = i;
            // Entered from any state, so a sub-menu can follow any other without a transition for
            // each pair.
            b.State(menus[i].Name, 1f, inLoop: true).Script(menus[i].Name, new StateParts.Enter(menuLayer, menus[i].Shown))
                .AnyState(menus[i].Name, t => t.When(AnimatorConditionMode.Equals, "PanelType", type));
        }
        // These two layers stand apart from the Menu layer, so the desk buttons and the list's
        // buttons can come and go while the hiring sub-menu stays as it is.
        Toggle(b, "DeskButtons", "HireLawyerButtons", Bits(DESKS));
        Toggle(b, "ListButtons", "ExpandCollapse", Bits(EXPAND));
        // The carousel is a child of the details, so the desk state has to show both: its mask is
        // 1024 + 2048 = 3072. An office item shows the details alone, and with nothing selected
        // only the prompt stands.
        return b.Layer("Item")
            .State("Item_none", 1f, inLoop: true).Script("Item_none", new StateParts.Enter(itemLayer, Bits(PROMPT)))
            .State("Item_office", 1f, inLoop: true).Script("Item_office", new StateParts.Enter(itemLayer, Bits(DETAILS)))
            .State("Item_desk", 1f, inLoop: true).Script("Item_desk", new StateParts.Enter(itemLayer, Bits(DETAILS, CAROUSEL)))
            .AnyState("Item_office", t => t.When(AnimatorConditionMode.If, "OfficeItemSelect"))
            .AnyState("Item_desk", t => t.When(AnimatorConditionMode.If, "DeskItemSelect"))
            .AnyState("Item_none", t => t.When(AnimatorConditionMode.If, "OfficeItemDeselect"))
            // Leaving the upgrades sub-menu forgets the selection's look.
            .AnyState("Item_none", t => t.When(AnimatorConditionMode.NotEqual, "PanelType", UpgradeView.PANEL_TYPE))
            .Build();
    }

    /// <summary>
    /// Adds a layer of two states that follow one bool, each governing the same parts: off shows
    /// none of them, on shows all. For "DeskButtons" the states are "DeskButtons_off" and
    /// "DeskButtons_on", and the mask is 128. No duration is set on the transitions.
    /// </summary>
    private static void Toggle(AnimatorGraphBuilder inBuilder, string inName, string inBool, int inParts)
    {
        string off = inName + "_off", on = inName + "_on";
        inBuilder.Layer(inName)
            .State(off, 1f, inLoop: true).Script(off, new StateParts.Enter(inParts, 0))
            .State(on, 1f, inLoop: true).Script(on, new StateParts.Enter(inParts, inParts))
            .Transition(off, on, t => t.When(AnimatorConditionMode.If, inBool))
            .Transition(on, off, t => t.When(AnimatorConditionMode.IfNot, inBool));
    }

    /// <summary>
    /// Build runs on the root the template supplies, which has to be a rect because the store's
    /// parts are anchored to it. The returned view is not needed here; it is already a component of
    /// the root.
    /// </summary>
    public static void RegisterTemplates(TemplateRegistry inTemplates) =>
        inTemplates.Register(VIEW, new ObjectTemplate(VIEW, root => Build(root), inRectTransform: true));

    /// <summary>Makes the store on a rect root.</summary>
    public static StoreView Build(SceneObject inRoot)
    {
        // Components are added before their fields are filled: StoreView, for one, is on the root
        // well before its three sub-views exist. Holding the lifecycle back until the scope closes
        // keeps their hooks from running on half-filled views, so new parts belong inside the
        // braces.
        using (Lifecycle.Suspend())
        {
            // On the interface camera with the office's other screens, in their order: the rights
            // review and the team roster, offered over the store, open in front of it.
            HouseStyle.CameraCanvas(inRoot);
            // The store's routines go with the interface, unlike those of the settings panel,
            // which sit in the System layer to keep running while that panel holds the interface
            // paused.
            inRoot.Add<RoutineIdentity>().Group = (int)ObjectLayer.UI;
            Animator animator = inRoot.Add<Animator>();
            animator.Graph = Graph();
            // On the same object as the animator, because the state scripts look for it there.
            // Without it they do nothing and every part keeps the look it was built with.
            StateParts parts = inRoot.Add<StateParts>();
            // CAROUSEL is the highest part number, so this makes 12 places; a part added after it
            // has to take over as the bound. StateParts holds this very array, so places filled
            // further down are seen by it too.
            var shown = new CanvasGroup?[CAROUSEL + 1];
            parts.m_Parts = shown;
            StoreView store = inRoot.Add<StoreView>();
            store.m_Animator = animator;

            SceneObject panel = UiRects.Placed("Panel", inRoot, new Vector2(0.5f, 0.5f), PANEL_SIZE);
            HouseStyle.FramedPanel(panel.Add<Image>(), HouseStyle.PANEL);
            shown[PANEL] = Part(panel);

            // A child of the panel, like the hiring and advertising sub-menus, so it is framed by
            // the panel and goes when the panel goes.
            SceneObject menu = UiRects.Stretched("Menu", panel);
            shown[MENU] = Part(menu);
            // As wide as the subtitle, so the two lines start at one edge.
            HouseStyle.Label("Title", menu, new Vector2(0.5f, 0.85f), new Vector2(1100f, 80f), 54f, "$(UI/Store/Title)");
            HouseStyle.Label("Subtitle", menu, new Vector2(0.5f, 0.74f), new Vector2(1100f, 60f), 30f, "$(UI/Store/Subtitle)");
            // The last argument is the object that receives the click message. It is the root
            // because StoreView sits there.
            StoreButton(menu, "Lawyers", new Vector2(0.2f, 0.42f), StoreView.Button.Lawyers, "$(UI/Store/Lawyers)", inRoot);
            StoreButton(menu, "Office", new Vector2(0.5f, 0.42f), StoreView.Button.Office, "$(UI/Store/Office)", inRoot);
            StoreButton(menu, "Ad", new Vector2(0.8f, 0.42f), StoreView.Button.Ad, "$(UI/Store/Ad)", inRoot);

            // Right of the corner buttons at the lower left.
            SceneObject bar = UiRects.Placed("Bar", inRoot, new Vector2(0.6f, 0.05f), new Vector2(900f, 90f));
            shown[BAR] = Part(bar);
            StoreButton(bar, "Close", new Vector2(0.72f, 0.5f), StoreView.Button.Close, "$(UI/Store/Close)", inRoot, ButtonKind.Primary);
            // The back button is a part of its own inside the bar, so the main menu can hide it
            // and leave the close button standing. When the whole bar is hidden, it goes too.
            shown[BACK] = Part(StoreButton(bar, "Back", new Vector2(0.28f, 0.5f), StoreView.Button.Back, "$(UI/Store/Back)", inRoot, ButtonKind.Danger).SceneObject);

            // Stretched over the whole store and not put inside the hiring panel, so the buttons
            // can stand over desks anywhere in the office.
            SceneObject desks = UiRects.Stretched("DeskButtons", inRoot);
            shown[DESKS] = Part(desks);

            store.m_HireView = Hire(UiRects.Stretched("Hire", panel), store, animator, desks, shown);
            store.m_AdvertiseView = Ads(UiRects.Stretched("Ads", panel), animator, shown);
            // Built on the root and not in the panel, because the Upgrades state hides the panel
            // while the side panel and its buttons are in use.
            store.m_UpgradeView = Upgrades(inRoot, animator, shown);
            return store;
        }
    }


    /// <summary>A button of the store that sends its value to the store's object.</summary>
    private static Button StoreButton(SceneObject inParent, string inName, Vector2 inAnchor, StoreView.Button inValue, string inText,
        SceneObject inStore, ButtonKind inKind = ButtonKind.Secondary)
    {
        // With a width of 320, the main menu's three buttons, 0.3 × 1400 = 420 apart, keep gaps of
        // 100, and the bar's two, 0.44 × 900 = 396 apart, keep 76.
        Button button = HouseStyle.PlacedButton(inName, inParent, inAnchor, inKind, inText, 320f);
        MessageButton message = button.SceneObject.Add<MessageButton>();
        // The store's buttons share one message type and differ only in the value they send, so a
        // further button needs a value of its own in StoreView.Button.
        message.OnClick = new MsgBoundCall(MsgTarget.Other(inStore), new MsgCall { Type = StoreView.MsgInput_Clicked, Args = inValue });
        return button;
    }

    // ---- hiring ----

    private static LawyerHireView Hire(SceneObject inRoot, StoreView inStore, Animator inAnimator, SceneObject inDesks, CanvasGroup?[] ioShown)
    {
        ioShown[HIRE] = Part(inRoot);
        LawyerHireView view = inRoot.Add<LawyerHireView>();
        view.m_Parent = inStore;
        view.m_Animator = inAnimator;
        HouseStyle.Label("Title", inRoot, new Vector2(0.5f, 0.94f), new Vector2(1000f, 60f), 42f, "$(UI/Store/Hire/Title)");

        // Centred at 0.47 × 1400 = 658, the list runs from 23 to 1293. The column of buttons
        // beside it is centred at 1344 and 90 wide, so it begins at 1299, 6 clear of the list.
        SceneObject list = UiRects.Placed("List", inRoot, new Vector2(0.47f, 0.47f), new Vector2(1270f, 680f));
        ScrollRect scroll = list.Add<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        SceneObject viewport = UiRects.Stretched("Viewport", list);
        viewport.Add<RectMask2D>();
        viewport.Add<Image>().Color = new Color(0.93f, 0.91f, 0.86f);
        var content = new SceneObject("Content", viewport, inRectTransform: true);
        // Anchored along the viewport's top edge with its pivot there too: the zero size delta
        // makes it as wide as the viewport, and growth in height goes downward, so the first card
        // keeps its place.
        RectTransform contentRect = content.RectTransform!;
        contentRect.AnchorMin = new Vector2(0f, 1f);
        contentRect.AnchorMax = new Vector2(1f, 1f);
        contentRect.Pivot = new Vector2(0.5f, 1f);
        contentRect.SizeDelta = Vector2.Zero;
        VerticalLayoutGroup layout = content.Add<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(15, 15, 12, 12);
        layout.Spacing = 12f;
        // The layout takes each card's height from its layout element, which is how a card can
        // unfold and push those below it down. Forced expansion is off, so few cards are not
        // stretched to fill the list.
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = false;
        layout.ChildForceExpandWidth = false;
        // Makes the content as tall as its cards, which gives the scroll its range. Three folded
        // cards of height h need 3h, two gaps of 12 and 24 of padding: 3h + 48.
        content.Add<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = contentRect;
        scroll.Viewport = viewport.RectTransform;
        view.m_ScrollRect = scroll;
        view.m_LawyerScrollGroup = layout;

        view.m_HireSlots = new LawyerHireSlot[HIRE_CARDS];
        for (int i = 0; i < HIRE_CARDS; i++)
            view.m_HireSlots[i] = Card("Card" + i, content);

        // Switched by activation and not by the animator: no layer governs it, and the hiring view
        // holds it to turn on.
        SceneObject notice = UiRects.Placed("FullyStaffed", inRoot, new Vector2(0.5f, 0.5f), new Vector2(1000f, 200f));
        HouseStyle.Label("Text", notice, new Vector2(0.5f, 0.5f), new Vector2(980f, 180f), 40f, "$(UI/Store/Hire/FullyStaffed)");
        notice.SetActive(false);
        view.m_NoMoreLawyers = notice;

        SceneObject side = UiRects.Placed("ListButtons", inRoot, new Vector2(0.96f, 0.47f), new Vector2(90f, 680f));
        // All four buttons of the column form one part, so "ExpandCollapse" takes the scroll pair
        // away together with the expand and collapse pair.
        ioShown[EXPAND] = Part(side);
        view.m_ScrollUpButton = ScrollButton(side, "Up", new Vector2(0.5f, 0.93f), "^");
        view.m_ScrollDownButton = ScrollButton(side, "Down", new Vector2(0.5f, 0.07f), "v");
        view.m_ExpandAllButton = HouseStyle.PlacedButton("ExpandAll", side, new Vector2(0.5f, 0.62f), ButtonKind.Secondary, "+", 80f);
        view.m_CollapseAllButton = HouseStyle.PlacedButton("CollapseAll", side, new Vector2(0.5f, 0.38f), ButtonKind.Secondary, "-", 80f);

        // One button for each lawyer the firm can hold, so the array follows MAX_LAWYERS by
        // itself.
        view.m_SelectDeskButtons = new Button[Core.State.FirmState.MAX_LAWYERS];
        for (int i = 0; i < view.m_SelectDeskButtons.Length; i++)
        {
            // Every desk button is made at the same middle point and inactive. To be seen it needs
            // both its own activation and the DESKS part shown.
            Button desk = HouseStyle.PlacedButton("Desk" + i, inDesks, new Vector2(0.5f, 0.5f), ButtonKind.Primary, "$(UI/Store/Hire/Desk)", 200f);
            desk.SceneObject.SetActive(false);
            view.m_SelectDeskButtons[i] = desk;
        }
        return view;
    }

    /// <summary>
    /// Put together by hand because the list needs a HoldableButton, which PlacedButton does not
    /// give. The first repeat waits 0.3 and later ones 0.1, so a short click counts once while a
    /// held button runs on.
    /// </summary>
    private static HoldableButton ScrollButton(SceneObject inParent, string inName, Vector2 inAnchor, string inText)
    {
        SceneObject o = UiRects.Placed(inName, inParent, inAnchor, new Vector2(80f, 80f));
        Image face = o.Add<Image>();
        face.Color = HouseStyle.OKAY;
        HoldableButton button = o.Add<HoldableButton>();
        button.TargetGraphic = face;
        button.m_CanHold = true;
        button.m_InitialHoldDelay = 0.3f;
        button.m_RepeatDelay = 0.1f;
        HouseStyle.Label("Label", o, new Vector2(0.5f, 0.5f), new Vector2(70f, 60f), 36f, inText).Get<UIText>()!.Color = Color.White;
        return button;
    }

    // Portrait, name, badges, ratings, price and hire button always; the bio preview collapsed,
    // the description and whole bio expanded; the tab with its arrow at the bottom edge.
    private static LawyerHireSlot Card(string inName, SceneObject inContent)
    {
        var card = new SceneObject(inName, inContent, inRectTransform: true);
        card.RectTransform!.SizeDelta = CARD_SIZE;
        card.Add<Image>().Color = CARD;
        LayoutElement element = card.Add<LayoutElement>();
        // The layout reads this height, not the size delta, so the slot is given the element to
        // fold and unfold the card with. It starts folded, in step with the expanded group being
        // inactive.
        element.PreferredHeight = LawyerHireSlot.SIZE_COLLAPSED;
        LawyerHireSlot slot = card.Add<LawyerHireSlot>();
        slot.m_Group = element;

        // Hung from the card's top edge: 200 tall and moved down by 100, it fills the top 200 and
        // stays there when the card grows.
        SceneObject head = UiRects.Placed("Header", card, new Vector2(0.5f, 1f), new Vector2(CARD_SIZE.X, 200f), new Vector2(0f, -100f));
        SceneObject portrait = UiRects.Placed("Portrait", head, new Vector2(0.07f, 0.5f), new Vector2(150f, 150f));
        slot.m_LawyerHead = portrait.Add<Image>();
        slot.m_LawyerHead.PreserveAspect = true;
        slot.m_LawyerHead.RaycastTarget = false;
        slot.m_LawyerName = HouseStyle.Label("Name", head, new Vector2(0.3f, 0.82f), new Vector2(420f, 50f), 34f);
        slot.m_AmendmentButtons = new AmendmentButtonGroup[BADGES];
        // The badges are 0.06 × 1240 = 74.4 apart and 64 wide, which leaves about 10 between them.
        // The fourth is centred at 0.19 + 0.18 = 0.37 of the width.
        for (int i = 0; i < BADGES; i++)
            slot.m_AmendmentButtons[i] = HouseStyle.AmendmentBadge("Badge" + i, head, new Vector2(0.19f + 0.06f * i, 0.5f), new Vector2(64f, 64f));
        HouseStyle.Label("FameLabel", head, new Vector2(0.5f, 0.82f), new Vector2(160f, 40f), 24f, "$(UI/Store/Hire/Fame)");
        slot.m_FameDisplay = HouseStyle.StatPips("Fame", head, new Vector2(0.62f, 0.82f), 5, 22f);
        HouseStyle.Label("SpeedLabel", head, new Vector2(0.5f, 0.62f), new Vector2(160f, 40f), 24f, "$(UI/Store/Hire/Speed)");
        slot.m_SpeedDisplay = HouseStyle.StatPips("Speed", head, new Vector2(0.62f, 0.62f), 5, 22f);
        slot.m_LawyerCost = HouseStyle.Label("Cost", head, new Vector2(0.86f, 0.78f), new Vector2(280f, 50f), 30f);
        slot.m_PurchaseButton = HouseStyle.PlacedButton("Hire", head, new Vector2(0.86f, 0.42f), ButtonKind.Primary, "$(UI/Store/Hire/Hire)", 240f);

        SceneObject preview = UiRects.Placed("Preview", head, new Vector2(0.5f, 0.2f), new Vector2(820f, 60f), new Vector2(-60f, 0f));
        // Two lines that end above the card's unfold tab and left of the hire button.
        slot.m_LawyerBioPreview = HouseStyle.Label("BioPreview", preview, new Vector2(0.5f, 0.5f), new Vector2(770f, 56f), 20f);
        // Together with the group's −60 this centres the text at 620 − 75 = 545, so its 770 run
        // from 160 to 930. The hire button starts at about 946.
        slot.m_LawyerBioPreview.SceneObject.RectTransform!.AnchoredPosition = new Vector2(-15f, 0f);
        slot.m_PreviewGroup = preview;

        // Hung from the bottom edge, it covers 20 to 320 above it, so it clears the 200 of the
        // header once the card is at least 520 tall. The bio's box ends 45 above the edge, just
        // over the tab's 40.
        SceneObject expanded = UiRects.Placed("Expanded", card, new Vector2(0.5f, 0f), new Vector2(CARD_SIZE.X - 60f, 300f), new Vector2(0f, 170f));
        slot.m_LawyerDescription = HouseStyle.Label("Description", expanded, new Vector2(0.5f, 0.82f), new Vector2(1140f, 80f), 26f);
        slot.m_LawyerBio = HouseStyle.Label("Bio", expanded, new Vector2(0.5f, 0.35f), new Vector2(1140f, 160f), 22f);
        expanded.SetActive(false);
        slot.m_ExpandGroup = expanded;

        SceneObject tab = UiRects.Placed("Tab", card, new Vector2(0.5f, 0f), new Vector2(110f, 40f), new Vector2(20f, 20f));
        tab.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        slot.m_ExpandButton = HouseStyle.FacedButton(tab, HEADER);
        SceneObject arrow = UiRects.Placed("Arrow", tab, new Vector2(0.5f, 0.5f), new Vector2(30f, 20f));
        Image arrowImage = arrow.Add<Image>();
        // Upright while the card is open (a click folds it up), turned over while it is closed.
        arrowImage.Sprite = new Drawing(16, 10).UpChevron(8, 2, 7, HouseStyle.INK).ToSprite("TabArrow");
        arrowImage.RaycastTarget = false;
        slot.m_BottomTab = tab.RectTransform;
        slot.m_BottomArrow = arrow.RectTransform;
        return slot;
    }

    // ---- advertising ----

    private static AdvertiseView Ads(SceneObject inRoot, Animator inAnimator, CanvasGroup?[] ioShown)
    {
        ioShown[ADS_PART] = Part(inRoot);
        AdvertiseView view = inRoot.Add<AdvertiseView>();
        view.m_Animator = inAnimator;
        // The ids and the pictures below are matched by index, so a new advertisement needs a
        // picture at the same place in the order.
        view.m_AdUpgradeIds = ADS;
        view.m_NotPurchasedHeaderBGColor = HEADER;
        view.m_NotPurchasedHeaderTextColor = HouseStyle.INK;
        view.m_PurchasedHeaderBGColor = HEADER_BOUGHT;
        view.m_PurchasedHeaderTextColor = Color.White;

        SceneObject header = UiRects.Placed("Header", inRoot, new Vector2(0.5f, 0.88f), new Vector2(1300f, 170f));
        view.m_HeaderBackground = header.Add<Image>();
        view.m_InstructionTitle = HouseStyle.Label("Heading", header, new Vector2(0.5f, 0.7f), new Vector2(1250f, 60f), 42f);
        view.m_InstructionDescription = HouseStyle.Label("Instruction", header, new Vector2(0.5f, 0.28f), new Vector2(1250f, 60f), 28f);
        // The view recolours the header when an advertisement is bought. Colour belongs to the
        // UIText and the words to the LocalizedText, so it is given both for the two lines.
        view.m_HeaderTexts = [view.m_InstructionTitle.Get<UIText>()!, view.m_InstructionDescription.Get<UIText>()!];

        view.m_UpgradeGroups = new SceneObject[ADS.Length];
        for (int i = 0; i < ADS.Length; i++)
        {
            SceneObject picture = UiRects.Placed("Picture" + i, inRoot, new Vector2(0.5f, 0.56f), new Vector2(420f, 240f));
            Image image = picture.Add<Image>();
            image.Sprite = AdPicture(i);
            image.RaycastTarget = false;
            view.m_UpgradeGroups[i] = picture;
        }
        view.m_PrevButton = HouseStyle.PlacedButton("Prev", inRoot, new Vector2(0.22f, 0.56f), ButtonKind.Secondary, "<", 90f);
        view.m_NextButton = HouseStyle.PlacedButton("Next", inRoot, new Vector2(0.78f, 0.56f), ButtonKind.Secondary, ">", 90f);
        view.m_NameText = HouseStyle.Label("Name", inRoot, new Vector2(0.5f, 0.36f), new Vector2(1000f, 56f), 38f);
        view.m_DescriptionText = HouseStyle.Label("Description", inRoot, new Vector2(0.5f, 0.28f), new Vector2(1200f, 50f), 26f);
        view.m_EffectText = HouseStyle.Label("Effect", inRoot, new Vector2(0.5f, 0.21f), new Vector2(1200f, 50f), 26f);
        // Under the picture they name, centred on it as it is.
        foreach (LocalizedText line in (LocalizedText[])[view.m_NameText, view.m_DescriptionText, view.m_EffectText])
            line.Get<UIText>()!.Alignment = TextAnchor.MiddleCenter;

        (view.m_CostGroup, view.m_CostText, view.m_PurchaseButton, view.m_PurchasedGroup) =
            PriceRow(inRoot, new Vector2(0.5f, 0.1f), 900f);
        return view;
    }

    /// <summary>The price and the buy button, and in the same place the bought line shown instead.</summary>
    private static (CanvasGroup Cost, LocalizedText Price, Button Buy, CanvasGroup Bought) PriceRow(SceneObject inParent, Vector2 inAnchor,
        float inWidth)
    {
        SceneObject cost = UiRects.Placed("CostGroup", inParent, inAnchor, new Vector2(inWidth, 90f));
        // The price's width scales with the row while the button stays 240 wide. In the narrower
        // row of 580 the price ends at about 293 and the button starts at about 303, so a much
        // narrower row would make them overlap.
        LocalizedText price = HouseStyle.Label("Cost", cost, new Vector2(0.28f, 0.5f), new Vector2(inWidth * 0.45f, 60f), 30f);
        Button buy = HouseStyle.PlacedButton("Buy", cost, new Vector2(0.73f, 0.5f), ButtonKind.Primary, "$(UI/Store/Buy)", 240f);
        SceneObject bought = UiRects.Placed("PurchasedGroup", inParent, inAnchor, new Vector2(inWidth, 90f));
        HouseStyle.Label("Bought", bought, new Vector2(0.5f, 0.5f), new Vector2(inWidth - 20f, 60f), 32f, "$(UI/Store/Bought)");
        // Both callers unpack this by position. The first and last items have the same type, so
        // swapping them would still compile and would show the bought line in place of the price.
        return (cost.Add<CanvasGroup>(), price, buy, bought.Add<CanvasGroup>());
    }

    /// <summary>A picture per level: a flyer, a radio, a billboard.</summary>
    private static Sprite AdPicture(int inIndex) => HouseStyle.Advertisement(inIndex);

    // ---- office upgrades ----

    private static UpgradeView Upgrades(SceneObject inStore, Animator inAnimator, CanvasGroup?[] ioShown)
    {
        // Not registered as a part, so no animator layer hides the pool. Its buttons start
        // inactive, and the upgrade view that receives them controls them.
        SceneObject pool = UiRects.Stretched("UpgradeButtons", inStore);
        SceneObject side = UiRects.Placed("Upgrades", inStore, new Vector2(0.82f, 0.55f), SIDE_SIZE);
        HouseStyle.FramedPanel(side.Add<Image>(), HouseStyle.PANEL);
        ioShown[SIDE] = Part(side);
        UpgradeView view = side.Add<UpgradeView>();
        view.m_Animator = inAnimator;
        view.m_CarouselUnpurchasedColor = DOT;
        view.m_CarouselPurchasedColor = DOT_BOUGHT;

        view.m_InitialPrompt = HouseStyle.Label("Prompt", side, new Vector2(0.5f, 0.5f), new Vector2(560f, 300f), 32f);
        ioShown[PROMPT] = Part(view.m_InitialPrompt.SceneObject);

        SceneObject details = UiRects.Stretched("Details", side);
        ioShown[DETAILS] = Part(details);
        view.m_NameText = HouseStyle.Label("Name", details, new Vector2(0.5f, 0.92f), new Vector2(580f, 56f), 36f);
        SceneObject icon = UiRects.Placed("Icon", details, new Vector2(0.5f, 0.72f), new Vector2(180f, 180f));
        view.m_Icon = icon.Add<Image>();
        view.m_Icon.PreserveAspect = true;
        view.m_Icon.RaycastTarget = false;
        view.m_DescriptionText = HouseStyle.Label("Description", details, new Vector2(0.5f, 0.5f), new Vector2(580f, 90f), 24f);
        view.m_EffectText = HouseStyle.Label("Effect", details, new Vector2(0.5f, 0.38f), new Vector2(580f, 60f), 24f);

        SceneObject carousel = UiRects.Placed("Carousel", details, new Vector2(0.5f, 0.27f), new Vector2(560f, 60f));
        ioShown[CAROUSEL] = Part(carousel);
        view.m_PrevButton = HouseStyle.PlacedButton("Prev", carousel, new Vector2(0.08f, 0.5f), ButtonKind.Secondary, "<", 70f);
        view.m_NextButton = HouseStyle.PlacedButton("Next", carousel, new Vector2(0.92f, 0.5f), ButtonKind.Secondary, ">", 70f);
        // Drawn in white so that the image's colour tints it, which lets one sprite serve for
        // bought and unbought paths.
        Sprite round = new Drawing(16, 16).Ellipse(7.5f, 7.5f, 7.5f, 7.5f, Color.White).ToSprite("Dot");
        view.m_CarouselDots = new Image[CAROUSEL_DOTS];
        for (int i = 0; i < CAROUSEL_DOTS; i++)
        {
            // Centres the row on the carousel: the offsets are (i − 2.5) × 50, from −125 for the
            // first dot to 125 for the last.
            Image dot = UiRects.Placed("Dot" + i, carousel, new Vector2(0.5f, 0.5f), new Vector2(28f, 28f),
                new Vector2((i - (CAROUSEL_DOTS - 1) * 0.5f) * 50f, 0f)).Add<Image>();
            dot.Sprite = round;
            dot.RaycastTarget = false;
            view.m_CarouselDots[i] = dot;
        }
        Image marker = UiRects.Placed("Selection", carousel, new Vector2(0.5f, 0.5f), new Vector2(40f, 40f)).Add<Image>();
        // Drawn at 20 and shown at 40, so the ring's inner radius of 7.5 becomes 15, just outside
        // the dots' 14.
        marker.Sprite = new Drawing(20, 20).Ring(9.5f, 9.5f, 9.5f, 7.5f, HouseStyle.INK).ToSprite("DotMarker");
        marker.RaycastTarget = false;
        view.m_CarouselSelection = marker;

        (view.m_CostGroup, view.m_CostText, view.m_PurchaseButton, view.m_PurchasedGroup) =
            PriceRow(details, new Vector2(0.5f, 0.12f), 580f);

        view.m_UpgradeButtons = new UpgradeButton[UPGRADE_BUTTONS];
        for (int i = 0; i < UPGRADE_BUTTONS; i++)
            view.m_UpgradeButtons[i] = UpgradeButtonLook("Button" + i, pool);
        return view;
    }

    /// <summary>
    /// Makes one pooled button, inactive until it is needed: a click zone on the root, and inside a
    /// container three discs in one place for the ordinary, active and complete looks.
    /// </summary>
    private static UpgradeButton UpgradeButtonLook(string inName, SceneObject inPool)
    {
        SceneObject root = UiRects.Placed(inName, inPool, new Vector2(0.5f, 0.5f), new Vector2(80f, 80f));
        Image zone = root.Add<Image>();
        // Fully transparent, yet still there for the pointer to hit; the discs above it take no
        // clicks themselves.
        zone.Color = new Color(1f, 1f, 1f, 0f);
        SceneObject container = UiRects.Stretched("Container", root);
        Sprite disc = new Drawing(32, 32).Ellipse(15.5f, 15.5f, 15.5f, 15.5f, Color.White).ToSprite("UpgradeDisc");
        Image face = Disc("Base", container, disc, HouseStyle.OKAY);
        Image active = Disc("Active", container, disc, new Color(0.98f, 0.78f, 0.20f));
        Image complete = Disc("Complete", container, disc, HouseStyle.YES);
        HouseStyle.Label("Plus", container, new Vector2(0.5f, 0.5f), new Vector2(60f, 60f), 44f, "+").Get<UIText>()!.Color = Color.White;
        UpgradeButton button = root.Add<UpgradeButton>();
        button.m_Container = container.RectTransform;
        button.m_RaycastZone = zone;
        button.m_BaseImage = face;
        button.m_ActiveImage = active;
        button.m_CompleteImage = complete;
        root.SetActive(false);
        return button;
    }

    private static Image Disc(string inName, SceneObject inParent, Sprite inSprite, Color inColor)
    {
        Image image = UiRects.Stretched(inName, inParent).Add<Image>();
        image.Sprite = inSprite;
        image.Color = inColor;
        image.RaycastTarget = false;
        return image;
    }
}
