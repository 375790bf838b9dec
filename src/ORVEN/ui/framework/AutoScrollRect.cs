using System.Collections;
using System.Numerics;
using Stage;
using Stage.EventSystems;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI.Framework;

/// <summary>
/// A list that scrolls itself upward (the credits), starting just below the top and wrapping to
/// just above it when it nears the end. While the player drags or presses it, it only keeps the
/// position in range; paused, it stops moving but still wraps and clamps.
///
/// Hooks: when enabled it sets the position to 0.98 and starts its per-frame routine; when
/// disabled it stops it.
/// </summary>
public sealed class AutoScrollRect : SceneComponent, IEndDragHandler, IBeginDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public const float START_POSITION = 0.98f;
    public const float WRAP_BELOW = 0.08f;
    public const float TOP = 1.14f;

    internal RectTransform? m_Content;
    internal ScrollRect? m_ScrollRect;
    internal float m_ScrollSpeed = 1f;
    private Routine m_ScrollAnim;
    private bool m_MouseControlling;
    private bool m_Paused;

    public void Pause() => m_Paused = true;

    public void Resume() => m_Paused = false;

    protected override void OnEnabled()
    {
        if (m_ScrollRect != null)
            m_ScrollRect.VerticalNormalizedPosition = START_POSITION;
        this.ReplaceRoutine(ref m_ScrollAnim, ScrollAnim());
    }

    protected override void OnDisabled() => m_ScrollAnim.Stop();

    private IEnumerator ScrollAnim()
    {
        while (true)
        {
            Step(Routine.DeltaTime);
            yield return null;
        }
    }

    private void Step(float inDeltaTime)
    {
        if (m_ScrollRect == null)
            return;
        if (m_MouseControlling)
        {
            m_ScrollRect.VerticalNormalizedPosition = Math.Clamp(m_ScrollRect.VerticalNormalizedPosition, 0f, TOP);
            return;
        }
        // A rect's place in its parent is its anchored position.
        if (!m_Paused && m_Content != null)
            m_Content.AnchoredPosition += new Vector2(0f, m_ScrollSpeed * inDeltaTime);
        float position = m_ScrollRect.VerticalNormalizedPosition;
        if (position < WRAP_BELOW || position > TOP)
            m_ScrollRect.VerticalNormalizedPosition = TOP;
    }

    public void OnEndDrag(PointerEventData inData) => m_MouseControlling = false;

    public void OnBeginDrag(PointerEventData inData) => m_MouseControlling = true;

    public void OnPointerDown(PointerEventData inData) => m_MouseControlling = true;

    public void OnPointerUp(PointerEventData inData) => m_MouseControlling = false;
}
