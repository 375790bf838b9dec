using ORVEN.Audio;
using Stage;
using Stage.EventSystems;
using Stage.UI;

namespace ORVEN.UI.Framework;

/// <summary>
/// A button's own sounds: one when it is clicked, one when the pointer comes over it while it can
/// be used. The null id plays nothing.
///
/// Hooks: at creation, without a button set, it takes the one on its object and binds its click.
/// </summary>
public sealed class ButtonSounds : SceneComponent, IPointerEnterHandler
{
    internal AudioEventID m_OnClick;
    internal AudioEventID m_OnHover;
    internal Button? m_Button;

    protected override void OnCreate()
    {
        if (m_Button == null)
            m_Button = Get<Button>();
        if (m_Button != null)
            m_Button.OnClick.AddListener(() => AudioEngine.PostEvent(m_OnClick));
    }

    public void OnPointerEnter(PointerEventData inData)
    {
        if (m_Button != null && m_Button.IsInteractable())
            AudioEngine.PostEvent(m_OnHover);
    }
}
