using ORVEN.Messaging;
using Stage;
using Stage.EventSystems;

namespace ORVEN.UI.Framework;

/// <summary>
/// Relays the pointer entering, leaving and clicking its object as messages to its target (its own
/// object, everybody, or another object). While inactive it keeps track of the hover but sends
/// nothing; becoming active or inactive while hovered, or changing the target while hovered, sends
/// the enter and exit that the receivers would otherwise miss.
///
/// Hooks: at creation it takes its object's messenger; when disabled while hovered it sends the exit.
/// </summary>
public sealed class PointerEvents : SceneComponent, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public static readonly MsgType MsgOutput_OnEnter = MsgType.Declare("PointerEvents::OnEnter").Immediate().Discard();

    public static readonly MsgType MsgOutput_OnExit = MsgType.Declare("PointerEvents::OnExit").Immediate().Discard();

    public static readonly MsgType MsgOutput_OnClick = MsgType.Declare("PointerEvents::OnClick").Immediate().Discard();

    internal MsgTarget m_Target = MsgTarget.Self();
    internal bool m_Active = true;
    private Messenger m_Messenger;
    private bool m_Hovering;
    // The pointer is over a relay below this one (a bubble over a figure), which takes it for itself.
    private bool m_Shadowed;

    public bool Active
    {
        get => m_Active;
        set
        {
            if (value == m_Active)
                return;
            m_Active = value;
            if (m_Hovering && !m_Shadowed)
                Send(value ? MsgOutput_OnEnter : MsgOutput_OnExit);
        }
    }

    public MsgTarget Target
    {
        get => m_Target;
        set
        {
            if (value == m_Target)
                return;
            if (m_Hovering && m_Active && !m_Shadowed)
            {
                Send(MsgOutput_OnExit);
                m_Target = value;
                Send(MsgOutput_OnEnter);
            }
            else
            {
                m_Target = value;
            }
        }
    }

    protected override void OnCreate() => m_Messenger = Messenger.Require(this);

    protected override void OnDisabled()
    {
        if (!m_Hovering)
            return;
        m_Hovering = false;
        if (!m_Shadowed)
            Send(MsgOutput_OnExit);
        m_Shadowed = false;
    }

    public void OnPointerEnter(PointerEventData inData)
    {
        if (m_Hovering)
            return;
        m_Hovering = true;
        m_Shadowed = UnderAnotherRelay(inData);
        if (m_Active && !m_Shadowed)
            Send(MsgOutput_OnEnter);
    }

    // Whether the pointer entered through an object below this one that relays for itself.
    private bool UnderAnotherRelay(PointerEventData inData)
    {
        SceneObject? hit = inData.PointerCurrentRaycast.SceneObject;
        for (Transform? at = hit == null ? null : hit.Transform; at != null && at != Transform; at = at.Parent)
        {
            if (at.SceneObject.TryGet(out PointerEvents _))
                return true;
        }
        return false;
    }

    public void OnPointerExit(PointerEventData inData)
    {
        if (!m_Hovering)
            return;
        m_Hovering = false;
        bool shown = !m_Shadowed;
        m_Shadowed = false;
        if (m_Active && shown)
            Send(MsgOutput_OnExit);
    }

    public void OnPointerClick(PointerEventData inData)
    {
        if (!m_Active)
            return;
        // Pressed, then walked out from under the pointer before the release: the receivers, who
        // take a click on what they hover, get the hover around it.
        if (!m_Hovering)
        {
            Send(MsgOutput_OnEnter);
            Send(MsgOutput_OnClick);
            Send(MsgOutput_OnExit);
            return;
        }
        // Left the relay below for this one's own part: the hover it did not announce comes first.
        if (m_Shadowed)
        {
            m_Shadowed = false;
            Send(MsgOutput_OnEnter);
        }
        Send(MsgOutput_OnClick);
    }

    // A target object that is gone gets nothing: the relay outlives the desk it points at.
    private void Send(MsgType inType)
    {
        if (m_Target && m_Messenger)
            m_Messenger.Dispatch(m_Target, inType, null);
    }
}
