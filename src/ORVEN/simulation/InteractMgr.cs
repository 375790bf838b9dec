using ORVEN.Messaging;
using Stage;

namespace ORVEN.Simulation;

/// <summary>
/// The office's interaction manager: it keeps the one hovered element and turns a click on that
/// element into "InteractElement::OnClicked" on its object. The elements' requests are queued, so
/// an enter, a click and an exit within one frame are handled in that order and still click.
///
/// Hooks: at creation it takes its messenger and registers the three requests.
/// </summary>
public sealed class InteractMgr : SceneComponent
{
    /// <summary>Lets every element be hovered and clicked.</summary>
    public sealed class NullValidator : IInteractionValidator
    {
        public static readonly NullValidator Instance = new();

        private NullValidator() { }

        public bool CanHover(InteractElement inElement) => true;

        public bool CanClick(InteractElement inElement) => true;
    }

    /// <summary>Broadcast by an element the pointer entered.</summary>
    public static readonly MsgType<InteractElement> MsgInput_TryHover = MsgType.Declare<InteractElement>("InteractMgr::TryHover")
        .Editor("Interact/Manager/Try Hover Start", null, EditorFlags.GlobalInput);

    /// <summary>Broadcast by an element the pointer left, and by one that is destroyed.</summary>
    public static readonly MsgType<InteractElement> MsgInput_TryHoverEnd = MsgType.Declare<InteractElement>("InteractMgr::TryHoverEnd")
        .Editor("Interact/Manager/Try Hover End", null, EditorFlags.GlobalInput);

    /// <summary>Broadcast by an element that was clicked.</summary>
    public static readonly MsgType<InteractElement> MsgInput_TryClick = MsgType.Declare<InteractElement>("InteractMgr::TryClick")
        .Editor("Interact/Manager/Try Click", null, EditorFlags.GlobalInput);

    /// <summary>Broadcast after every accepted click, with the element.</summary>
    public static readonly MsgType<InteractElement> MsgOutput_Clicked = MsgType.Declare<InteractElement>("InteractMgr::OnClicked")
        .Editor("Interact/Manager/Clicked", null, EditorFlags.GlobalOutput);

    private Messenger m_Messenger;
    private InteractElement? m_SelectedElement;
    private readonly IInteractionValidator m_Validator = NullValidator.Instance;

    /// <summary>The hovered element, or none.</summary>
    public InteractElement? SelectedElement => m_SelectedElement;

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register<InteractElement>(MsgInput_TryHover, TryHover)
            .Register<InteractElement>(MsgInput_TryHoverEnd, TryHoverEnd)
            .Register<InteractElement>(MsgInput_TryClick, TryClick);
    }

    // By reference: a destroyed element, which compares equal to none, must still end its own hover.
    private bool IsHovered(InteractElement inElement) => m_SelectedElement is not null && ReferenceEquals(m_SelectedElement, inElement);

    public void TryHover(InteractElement inElement)
    {
        if (IsHovered(inElement) || !m_Validator.CanHover(inElement))
            return;
        if (m_SelectedElement is not null)
            TryHoverEnd(m_SelectedElement);
        m_SelectedElement = inElement;
        m_Messenger.Send(inElement, InteractElement.MsgOutput_OnHoverStart);
    }

    public void TryHoverEnd(InteractElement inElement)
    {
        if (!IsHovered(inElement))
            return;
        // An element destroyed meanwhile has no object left to tell.
        if (inElement != null)
            m_Messenger.Send(inElement, InteractElement.MsgOutput_OnHoverEnd);
        m_SelectedElement = null;
    }

    public void TryClick(InteractElement inElement)
    {
        if (!IsHovered(inElement) || inElement == null || !m_Validator.CanClick(inElement))
            return;
        m_Messenger.Send(inElement, InteractElement.MsgOutput_OnClicked);
        m_Messenger.Broadcast(MsgOutput_Clicked, inElement);
    }
}
