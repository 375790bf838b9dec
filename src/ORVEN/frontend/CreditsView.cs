using System.Collections;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI;
using ORVEN.UI.Framework;
using Stage;
using Stage.Animation;
using Stage.Assets;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.Frontend;

/// <summary>
/// The credits, opened from the title screen, which stays open underneath: a list that scrolls by
/// itself and, on request, a page view of the technical credits, whose text is a packaged resource
/// split into pages at <see cref="PAGE_MARKER"/>. The pages load once, on the first opening of the
/// page view, by a routine of no object (it goes on while the screen is hidden); the page reached
/// stays current. A resource that cannot be loaded shows the unavailable text and is tried again
/// on the next opening.
///
/// Hooks: the base creation hook hides it at once (it needs nothing to be ready), which only
/// deactivates the animator's object: the screen's own object stays active, so on its first frame
/// it takes its messenger, registers its open handler, listens to its buttons and empties the page.
/// </summary>
public sealed class CreditsView : View
{
    private const string LOG_PREFIX = "[CreditsView] ";

    /// <summary>The packaged text of the technical credits.</summary>
    public const string RESOURCE = "Data/thirdPartyCredits";

    /// <summary>Separates the pages of <see cref="RESOURCE"/>.</summary>
    public const string PAGE_MARKER = "##PAGE##";

    /// <summary>The animator's bool that shows the page view.</summary>
    public const string ANIM_TECHNICAL_CREDITS = "TechnicalCredits";

    /// <summary>What the page view says when the technical credits could not be loaded.</summary>
    public const string UNAVAILABLE_TEXT = "$(UI/Credits/Unavailable)";

    private static readonly int ANIM_TECHNICAL_CREDITS_HASH = Animator.StringToHash(ANIM_TECHNICAL_CREDITS);

    /// <summary>Opens the credits.</summary>
    public static readonly MsgType MsgInput_Show = MsgType.Declare("CreditsView::Show").Force().RequireListener();

    // Scene data.
    internal Animator? m_Animator;
    internal AutoScrollRect? m_AutoScrollRect;
    internal Button? m_BackButton;
    internal Button? m_ViewTechnicalCreditsButton;
    internal Button? m_CloseTechnicalCreditsButton;
    internal LocalizedText? m_TechnicalCredits;
    internal RectTransform[] m_TechnicalCreditsDots = [];
    internal RectTransform? m_TechnicalCreditsSelector;
    internal Button? m_TechnicalCreditsNextPage;
    internal Button? m_TechnicalCreditsPrevPage;

    private Messenger m_Messenger;
    private Routine m_TechnicalCreditsLoader;
    private bool m_TechnicalCreditsLoaded;
    private string[] m_TechnicalCreditsText = [];
    private int m_TechnicalCreditsPage;

    /// <summary>Whether the pages are in.</summary>
    public bool IsLoaded => m_TechnicalCreditsLoaded;

    /// <summary>Whether the pages are being loaded.</summary>
    public bool IsLoading => m_TechnicalCreditsLoader.IsRunning;

    /// <summary>The current page.</summary>
    public int Page => m_TechnicalCreditsPage;

    /// <summary>How many pages the technical credits have (0 until they are loaded).</summary>
    public int PageCount => m_TechnicalCreditsText.Length;

    protected override void OnFirstFrame()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(MsgInput_Show, Open);
        m_BackButton!.OnClick.AddListener(OnClickBack);
        m_ViewTechnicalCreditsButton!.OnClick.AddListener(OnClickTechnicalCredits);
        m_CloseTechnicalCreditsButton!.OnClick.AddListener(OnClickCloseTechnicalCredits);
        m_TechnicalCreditsNextPage!.OnClick.AddListener(OnClickTechnicalNext);
        m_TechnicalCreditsPrevPage!.OnClick.AddListener(OnClickTechnicalPrev);
        m_TechnicalCredits!.ClearText();
        m_TechnicalCreditsNextPage.Interactable = true;
        m_TechnicalCreditsPrevPage.Interactable = false;
    }

    private void Open()
    {
        Show(false);
        m_Messenger.Broadcast(Overlay.MsgInput_ShowCredits);
    }

    // The page view stays as it is, open or not, with the list paused or not, for the next time.
    private void OnClickBack()
    {
        Hide(false);
        m_Messenger.Broadcast(Overlay.MsgInput_ShowTitle);
    }

    private void OnClickTechnicalCredits()
    {
        if (!m_TechnicalCreditsLoaded && !m_TechnicalCreditsLoader.IsRunning)
            m_TechnicalCreditsLoader = Routine.Start(LoadTechnicalCredits());
        m_AutoScrollRect!.Pause();
        m_Animator!.SetBool(ANIM_TECHNICAL_CREDITS_HASH, true);
    }

    private void OnClickCloseTechnicalCredits()
    {
        m_AutoScrollRect!.Resume();
        m_Animator!.SetBool(ANIM_TECHNICAL_CREDITS_HASH, false);
    }

    private IEnumerator LoadTechnicalCredits()
    {
        MoveSelector(0);
        ResourceRequest<object> request = Resources.LoadAsync(RESOURCE);
        yield return request;
        if (this == null)
            yield break;
        if (request.RawAsset is not TextAsset text)
        {
            Log.Warning(LOG_PREFIX + "The technical credits \"" + RESOURCE + "\" could not be loaded; the page view says they are unavailable.", this);
            m_TechnicalCredits!.SetText(UNAVAILABLE_TEXT);
            m_TechnicalCreditsNextPage!.Interactable = false;
            m_TechnicalCreditsPrevPage!.Interactable = false;
            yield break;
        }
        // Two markers in a row make an empty page, shown as such.
        m_TechnicalCreditsText = text.Text.Split(PAGE_MARKER);
        if (m_TechnicalCreditsText.Length > m_TechnicalCreditsDots.Length)
            Log.Warning(LOG_PREFIX + "The technical credits have " + m_TechnicalCreditsText.Length + " pages but the page view has "
                + m_TechnicalCreditsDots.Length + " dots; the later pages keep the last dot.", this);
        m_TechnicalCredits!.SetPlainText(m_TechnicalCreditsText[0]);
        // After a failed try the arrows were off; with one page Next stays on and does nothing.
        m_TechnicalCreditsNextPage!.Interactable = true;
        m_TechnicalCreditsPrevPage!.Interactable = m_TechnicalCreditsPage > 0;
        m_TechnicalCreditsLoaded = true;
    }

    private void OnClickTechnicalNext()
    {
        if (!m_TechnicalCreditsLoaded || m_TechnicalCreditsPage >= m_TechnicalCreditsText.Length - 1)
            return;
        ShowPage(m_TechnicalCreditsPage + 1);
        m_TechnicalCreditsNextPage!.Interactable = m_TechnicalCreditsPage < m_TechnicalCreditsText.Length - 1;
        m_TechnicalCreditsPrevPage!.Interactable = true;
    }

    private void OnClickTechnicalPrev()
    {
        if (!m_TechnicalCreditsLoaded || m_TechnicalCreditsPage <= 0)
            return;
        ShowPage(m_TechnicalCreditsPage - 1);
        m_TechnicalCreditsPrevPage!.Interactable = m_TechnicalCreditsPage > 0;
        m_TechnicalCreditsNextPage!.Interactable = true;
    }

    // A page is text as written, never a key or a macro.
    private void ShowPage(int inPage)
    {
        m_TechnicalCreditsPage = inPage;
        m_TechnicalCredits!.SetPlainText(m_TechnicalCreditsText[inPage]);
        MoveSelector(inPage);
    }

    /// <summary>The selector takes the page's dot (a rect's place in its parent); pages past the dots keep the last one.</summary>
    private void MoveSelector(int inPage)
    {
        if (m_TechnicalCreditsSelector == null || m_TechnicalCreditsDots.Length == 0)
            return;
        m_TechnicalCreditsSelector.AnchoredPosition = m_TechnicalCreditsDots[Math.Min(inPage, m_TechnicalCreditsDots.Length - 1)].AnchoredPosition;
    }

    protected override void OnShow(DisplayContext inContext) => m_Animator!.SceneObject.SetActive(true);

    protected override void OnHide(DisplayContext inContext) => m_Animator!.SceneObject.SetActive(false);
}
