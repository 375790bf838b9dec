using System.Numerics;

namespace Stage;

/// <summary>
/// A transform laid out inside its parent's rectangle by anchors, pivot, anchored position and size
/// delta. A rect transform without a rect parent lays out inside the screen. Rects are in screen
/// pixels with y growing upwards; scale and rotation do not take part in the layout.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    private Vector2 m_Pivot = new(0.5f, 0.5f);
    private Vector2 m_AnchoredPosition;
    private Vector2 m_SizeDelta = new(100f, 100f);

    // The screen rectangle, computed again only after a change of this rect, of one above it, of
    // the parent or of the screen: the event system's raycasts and the layout read it for every
    // graphic every frame, and it otherwise walks up to the root each time.
    private Rect m_WorldRect;
    private int m_WorldRectScreen = -1;

    // A value set again as it was changes nothing: the layout and the controls set theirs every frame.
    public Vector2 AnchorMin { get => m_AnchorMin; set => Set(ref m_AnchorMin, value); }
    public Vector2 AnchorMax { get => m_AnchorMax; set => Set(ref m_AnchorMax, value); }
    public Vector2 Pivot { get => m_Pivot; set => Set(ref m_Pivot, value); }
    public Vector2 AnchoredPosition { get => m_AnchoredPosition; set => Set(ref m_AnchoredPosition, value); }
    public Vector2 SizeDelta { get => m_SizeDelta; set => Set(ref m_SizeDelta, value); }

    /// <summary>Stretches to fill the parent exactly.</summary>
    public void Stretch()
    {
        m_AnchorMin = Vector2.Zero;
        m_AnchorMax = Vector2.One;
        m_AnchoredPosition = Vector2.Zero;
        m_SizeDelta = Vector2.Zero;
        Changed();
    }

    /// <summary>The rectangle relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-m_Pivot * size, size);
        }
    }

    public Vector2 Size
    {
        get
        {
            Rect parent = ParentRect();
            return parent.size * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;
        }
    }

    /// <summary>The rectangle in screen pixels.</summary>
    public Rect WorldRect
    {
        get
        {
            if (!m_RectStale && m_WorldRectScreen == Screen.Version)
                return m_WorldRect;
            Rect parent = ParentRect();
            Vector2 anchorMin = parent.min + parent.size * m_AnchorMin;
            Vector2 anchorMax = parent.min + parent.size * m_AnchorMax;
            Vector2 size = anchorMax - anchorMin + m_SizeDelta;
            Vector2 pivotPosition = anchorMin + (anchorMax - anchorMin) * m_Pivot + m_AnchoredPosition;
            m_WorldRect = new Rect(pivotPosition - m_Pivot * size, size);
            m_WorldRectScreen = Screen.Version;
            m_RectStale = false;
            return m_WorldRect;
        }
    }

    private Rect ParentRect() =>
        Parent is RectTransform rect ? rect.WorldRect : new Rect(0, 0, Screen.Width, Screen.Height);

    private void Set(ref Vector2 ioField, Vector2 inValue)
    {
        if (ioField == inValue)
            return;
        ioField = inValue;
        Changed();
    }

    // A child's rect is laid out in this one: it has changed too.
    private void Changed()
    {
        MarkChanged();
        DrawChanged();
    }
}
