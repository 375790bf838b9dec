using System.Collections;
using System.Globalization;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI.Framework;
using Stage;
using Stage.Animation;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI.Screens;

/// <summary>
/// The store's advertising sub-menu: the row of advertisements, one on show at a time, and the buy
/// of one of them for the coming working day (its place in the row is the day's advertising level).
/// What it shows as bought is always the save's level, read back after the firm rules have handled
/// a purchase.
///
/// Hooks: the base's creation hook hides it at once; before its first frame it takes its messenger,
/// makes its text bank and binds its buttons. The prestige handler is registered by every show and
/// removed by every hide after the first.
/// </summary>
public sealed partial class AdvertiseView : View
{
    private const string LOG_PREFIX = "[AdvertiseView] ";

    /// <summary>The player buys advertising; the firm rules have paid and recorded it when the broadcast returns.</summary>
    public static readonly MsgType<PurchaseArgs> MsgOutput_PurchasedAd = MsgType.Declare<PurchaseArgs>("AdvertiseView::PurchasedAd").Force().Immediate();

    /// <summary>An advertising purchase: the advertisement and its level (its index + 1).</summary>
    public partial class PurchaseArgs
    {
        public UpgradeData Ad;
        public int Level;

        public PurchaseArgs(UpgradeData inAd, int inLevel)
        {
            Ad = inAd;
            Level = inLevel;
        }
    }

    public const int PANEL_TYPE = 3;

    public const string HEADING_CHOOSE = "#1831517527";
    public const string INSTRUCTION_CHOOSE = "#-1714070548";
    public const string HEADING_BOUGHT = "#202516684";
    public const string INSTRUCTION_BOUGHT = "#1913406922";

    public const float HEADER_COLOR_SECONDS = 0.15f;

    // Scene data.
    internal Animator? m_Animator;
    internal LocalizedText? m_InstructionTitle;
    internal LocalizedText? m_InstructionDescription;
    internal LocalizedText? m_NameText;
    internal LocalizedText? m_DescriptionText;
    internal LocalizedText? m_EffectText;
    internal LocalizedText? m_CostText;
    internal string[] m_AdUpgradeIds = [];
    internal SceneObject[] m_UpgradeGroups = [];
    internal CanvasGroup? m_CostGroup;
    internal CanvasGroup? m_PurchasedGroup;
    internal Button? m_PrevButton;
    internal Button? m_NextButton;
    internal Button? m_PurchaseButton;
    internal Graphic? m_HeaderBackground;
    internal Graphic[] m_HeaderTexts = [];
    internal Color m_NotPurchasedHeaderBGColor = Color.White;
    internal Color m_NotPurchasedHeaderTextColor = Color.White;
    internal Color m_PurchasedHeaderBGColor = Color.White;
    internal Color m_PurchasedHeaderTextColor = Color.White;

    private Messenger m_Messenger;
    private Routine m_ColorRoutine;
    private bool m_AdPurchased;
    private int m_SelectedIndex;
    private UpgradeData? m_UpgradeData;
    private IStringBank? m_CachedBank;

    public int SelectedIndex => m_SelectedIndex;

    public bool AdPurchased => m_AdPurchased;

    public UpgradeData? Ad => m_UpgradeData;

    public Button? PurchaseButton => m_PurchaseButton;

    public Button? PrevButton => m_PrevButton;

    public Button? NextButton => m_NextButton;

    public Graphic? HeaderBackground => m_HeaderBackground;

    public IReadOnlyList<Graphic> HeaderTexts => m_HeaderTexts;

    public LocalizedText? Heading => m_InstructionTitle;

    public IStringBank? Bank => m_CachedBank;

    protected override void OnFirstFrame()
    {
        Node();
        m_CachedBank ??= StringMacros.CreateBank();
        if (m_NextButton != null)
            m_NextButton.OnClick.AddListener(OnClickNext);
        if (m_PrevButton != null)
            m_PrevButton.OnClick.AddListener(OnClickPrevious);
        if (m_PurchaseButton != null)
            m_PurchaseButton.OnClick.AddListener(OnClickPurchase);
    }

    // A show may come before the first frame, when the store opens in the frame it was made.
    private Messenger Node() => m_Messenger ? m_Messenger : m_Messenger = Messenger.Require(this);

    public void ResetSelection() => m_SelectedIndex = 0;

    protected override void OnShow(DisplayContext inContext)
    {
        m_Animator!.SetInteger(StoreView.ANIM_PANEL_TYPE, PANEL_TYPE);
        ReadLevel();
        Node().Register<FirmState>(SessionCtrl.MsgOutput_PrestigeUpdated, OnPrestigeChanged);
        Refresh(true);
    }

    protected override void OnHide(DisplayContext inContext)
    {
        if (inContext == DisplayContext.Initialize)
            return;
        m_Animator!.SetInteger(StoreView.ANIM_PANEL_TYPE, 0);
        Node().Deregister<FirmState>(SessionCtrl.MsgOutput_PrestigeUpdated, OnPrestigeChanged);
    }

    // What is bought is the save's level, whoever set it (this screen, a continued save, the console).
    private void ReadLevel()
    {
        SaveState? save = StoreLook.Save();
        int level = save is null ? 0 : save.Spawner.AdLevel;
        m_AdPurchased = level > 0;
        if (!m_AdPurchased)
            return;
        if (level > m_AdUpgradeIds.Length)
        {
            Log.Warning(LOG_PREFIX + "The advertising level " + level.ToString(CultureInfo.InvariantCulture) + " is past the row of "
                + m_AdUpgradeIds.Length.ToString(CultureInfo.InvariantCulture) + " advertisements; the last one shows as bought.", this);
            level = m_AdUpgradeIds.Length;
        }
        m_SelectedIndex = Math.Max(0, level - 1);
    }

    public void Refresh(bool inbInstant)
    {
        string? id = m_SelectedIndex >= 0 && m_SelectedIndex < m_AdUpgradeIds.Length ? m_AdUpgradeIds[m_SelectedIndex] : null;
        GameDB? db = StoreLook.DB();
        m_UpgradeData = id is null || db is null ? null : db.GetUpgrade(id);
        UpgradeData? data = m_UpgradeData;
        m_CachedBank ??= StringMacros.CreateBank();
        StoreLook.ShowUpgrade(data, m_NameText, m_DescriptionText, m_EffectText, m_CostText, m_CachedBank);
        for (int i = 0; i < m_UpgradeGroups.Length; i++)
            if (m_UpgradeGroups[i] != null)
                m_UpgradeGroups[i].SetActive(i == m_SelectedIndex);
        int last = m_AdUpgradeIds.Length - 1;
        SetInteractable(m_PrevButton, m_SelectedIndex > 0);
        SetInteractable(m_NextButton, m_SelectedIndex < last);
        SetInteractable(m_PurchaseButton, !m_AdPurchased && data is not null && StoreLook.Prestige() >= data.Cost);
        if (!m_AdPurchased)
        {
            SetHeaderColors(m_NotPurchasedHeaderBGColor, m_NotPurchasedHeaderTextColor);
            SetHeading(HEADING_CHOOSE, INSTRUCTION_CHOOSE);
            SetShown(true);
            return;
        }
        if (inbInstant)
            SetHeaderColors(m_PurchasedHeaderBGColor, m_PurchasedHeaderTextColor);
        // The bought heading names the ad, whoever bought it.
        m_CachedBank.Set(DynamicMacros.AD_TYPE, NameKey(data));
        SetHeading(HEADING_BOUGHT, INSTRUCTION_BOUGHT);
        SetShown(false);
    }

    // The bank resolves a "#" key, not a macro string, so the name goes in as its key.
    private static string NameKey(UpgradeData? inData)
    {
        string name = inData?.Name ?? string.Empty;
        StringMacros.OptimizeMacroString(ref name);
        return name;
    }

    private void SetHeading(string inTitle, string inInstruction)
    {
        if (m_InstructionTitle != null)
            m_InstructionTitle.SetText(m_CachedBank, inTitle, true);
        if (m_InstructionDescription != null)
            m_InstructionDescription.SetText(m_CachedBank, inInstruction, true);
    }

    // The arrows and the price before a purchase; the bought area after it.
    private void SetShown(bool inbChoosing)
    {
        if (m_PrevButton != null)
            m_PrevButton.SceneObject.SetActive(inbChoosing);
        if (m_NextButton != null)
            m_NextButton.SceneObject.SetActive(inbChoosing);
        StoreLook.SetShown(m_CostGroup, inbChoosing);
        StoreLook.SetShown(m_PurchasedGroup, !inbChoosing);
    }

    private static void SetInteractable(Button? inButton, bool inbInteractable)
    {
        if (inButton != null)
            inButton.Interactable = inbInteractable;
    }

    private void SetHeaderColors(Color inBackground, Color inText)
    {
        m_ColorRoutine.Stop();
        if (m_HeaderBackground != null)
            m_HeaderBackground.Color = inBackground;
        foreach (Graphic text in m_HeaderTexts)
            if (text != null)
                text.Color = inText;
    }

    public void OnClickNext() => Step(1);

    public void OnClickPrevious() => Step(-1);

    private void Step(int inStep)
    {
        int count = m_AdUpgradeIds.Length;
        if (count == 0)
            return;
        m_SelectedIndex = ((m_SelectedIndex + inStep) % count + count) % count;
        Refresh(false);
    }

    public void OnClickPurchase()
    {
        UpgradeData? ad = m_UpgradeData;
        if (ad is null || m_AdPurchased)
            return;
        Node().Broadcast(MsgOutput_PurchasedAd, new PurchaseArgs(ad, m_SelectedIndex + 1));
        // Bought is what the firm recorded: a refused purchase leaves the level as it was.
        SaveState? save = StoreLook.Save();
        m_AdPurchased = save is not null && save.Spawner.AdLevel > 0;
        Refresh(false);
        if (m_AdPurchased)
            this.ReplaceRoutine(ref m_ColorRoutine, FadeHeader());
    }

    // Red, green and blue go to the purchased colours; each graphic keeps its alpha.
    private IEnumerator FadeHeader()
    {
        var tweens = new List<IEnumerator>(m_HeaderTexts.Length + 1);
        if (m_HeaderBackground != null)
            tweens.Add(ColorTween(m_HeaderBackground!, m_PurchasedHeaderBGColor));
        foreach (Graphic text in m_HeaderTexts)
            if (text != null)
                tweens.Add(ColorTween(text, m_PurchasedHeaderTextColor));
        yield return Routine.All(tweens);
    }

    private static Tween ColorTween(Graphic inGraphic, Color inTarget) =>
        new(new ColorTweenData(() => inGraphic.Color, c => inGraphic.Color = c, inTarget, ColorUpdate.PreserveAlpha),
            new TweenSettings(HEADER_COLOR_SECONDS));

    private void OnPrestigeChanged(FirmState inFirm)
    {
        if (m_UpgradeData is null || m_PurchaseButton == null)
            return;
        m_PurchaseButton.Interactable = !m_AdPurchased && inFirm.Prestige >= m_UpgradeData.Cost;
    }

}
