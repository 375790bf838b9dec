using Stage;
using Stage.EventSystems;
using Stage.Rendering;

namespace ORVEN.UI.Framework;

/// <summary>
/// A clickable sprite in the world: a click that the event system brings through the world
/// camera's physics raycaster runs its action while it is interactable.
/// </summary>
public sealed class SpriteButton : SceneComponent, IPointerClickHandler
{
    internal SpriteRenderer? m_SpriteRenderer;

    public bool Interactable { get; set; } = true;

    /// <summary>Set by the owning code.</summary>
    public Action? OnClick { get; set; }

    /// <summary>The sprite renderer.</summary>
    public SpriteRenderer? Image => m_SpriteRenderer;

    public void OnPointerClick(PointerEventData inData)
    {
        if (Interactable && OnClick is not null)
            OnClick();
    }
}
