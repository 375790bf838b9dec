using System.Numerics;

namespace Stage.UI;

/// <summary>
/// Base of everything drawn on a canvas: a colour, whether pointers can hit it, and a tint that
/// selectables cross-fade (kept apart from the colour, so a state change never loses the colour
/// the game set). A graphic is hit and drawn over its rect while it lies under an enabled canvas.
/// </summary>
public abstract class Graphic : SceneComponent
{
    internal override bool InCanvasWalk => true;

    private Color m_Color = Color.White;
    private Color m_TintFrom = Color.White;
    private Color m_TintTo = Color.White;
    private float m_TintStart;
    private float m_TintDuration;
    private bool m_TintUnscaled;

    public virtual Color Color
    {
        get => m_Color;
        set => SetLook(ref m_Color, value);
    }

    /// <summary>
    /// Sets a field the drawing reads, reporting the change when there is one. Engine objects
    /// compare by reference: a destroyed one equals null, and setting null must still let it go.
    /// </summary>
    private protected void SetLook<T>(ref T ioField, T inValue)
    {
        bool same = typeof(T).IsValueType || typeof(T) == typeof(string)
            ? EqualityComparer<T>.Default.Equals(ioField, inValue)
            : ReferenceEquals(ioField, inValue);
        if (same)
            return;
        ioField = inValue;
        DrawChanged();
    }

    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => SceneObject.RectTransform;

    /// <summary>The nearest canvas above (or on) this object, enabled or not.</summary>
    public Canvas? Canvas => GetInParent<Canvas>();

    /// <summary>The screen rect this graphic covers.</summary>
    public Rect ScreenRect => UiGeometry.ScreenRect(Transform);

    /// <summary>The state tint now, partway through a cross-fade or at its end.</summary>
    public Color Tint
    {
        get
        {
            float t = FadeProgress;
            return t >= 1f ? m_TintTo : Color.Lerp(m_TintFrom, m_TintTo, t);
        }
    }

    // How far the cross-fade has come, 1 at its end (and without one).
    private float FadeProgress
    {
        get
        {
            if (m_TintDuration <= 0f)
                return 1f;
            float now = m_TintUnscaled ? Clock.UnscaledTime : Clock.Time;
            return (now - m_TintStart) / m_TintDuration;
        }
    }

    /// <summary>The tint a running cross-fade ends at.</summary>
    public Color TargetTint => m_TintTo;

    /// <summary>Fades the tint to <paramref name="inTarget"/>; a duration of 0 or less sets it at once.</summary>
    public void CrossFadeColor(Color inTarget, float inDuration, bool inIgnoreTimeScale, bool inUseAlpha = true)
    {
        Color from = Tint;
        if (!inUseAlpha)
            inTarget.a = from.a;
        m_TintFrom = from;
        m_TintTo = inTarget;
        m_TintUnscaled = inIgnoreTimeScale;
        m_TintStart = inIgnoreTimeScale ? Clock.UnscaledTime : Clock.Time;
        m_TintDuration = inDuration > 0f ? inDuration : 0f;
        DrawChanged();
    }

    /// <summary>
    /// Puts this graphic in a draw list (see <see cref="Record"/>). Partway through a cross-fade its
    /// tint draws otherwise every frame, so it reports a change each time it is drawn until the end.
    /// </summary>
    internal void Draw(Rendering.DrawList ioList, in Matrix3x2 inTransform, Rect inRect, Rect inScreenRect, Rect inClip, float inAlpha)
    {
        Record(ioList, inTransform, inRect, inScreenRect, inClip, inAlpha);
        if (FadeProgress < 1f)
            DrawChanged();
    }

    /// <summary>Whether a point inside the rect hits this graphic; images and texts may refine it.</summary>
    public virtual bool Raycast(Vector2 inScreenPoint) => true;

    /// <summary>
    /// Puts this graphic in a draw list: <paramref name="inRect"/> is its rect in the list's
    /// coordinates (y down) under <paramref name="inTransform"/>; <paramref name="inScreenRect"/>
    /// and <paramref name="inClip"/> are its rect and the masks' clip on the screen (y up), with the
    /// canvas groups' alpha. The base fills its rect with its colour and tint.
    /// </summary>
    internal virtual void Record(Rendering.DrawList ioList, in Matrix3x2 inTransform, Rect inRect, Rect inScreenRect, Rect inClip, float inAlpha)
    {
        Color c = m_Color * Tint;
        c.a *= inAlpha;
        ioList.Fill(inTransform, inRect, c);
    }

    /// <summary>The clip of the rect masks above this graphic on the screen (y up); unbounded without one.</summary>
    public Rect ClipRect
    {
        get
        {
            Rect clip = UiGeometry.Unbounded;
            for (SceneObject? o = SceneObject; o != null; o = o!.Parent)
            {
                if (o!.TryGet(out RectMask2D mask) && mask.IsActiveAndEnabled)
                    clip = UiGeometry.Intersect(clip, UiGeometry.ScreenRect(o.Transform));
            }
            return clip;
        }
    }

    /// <summary>The colour drawn: colour, tint and the alpha of the canvas groups above.</summary>
    public Color DrawColor
    {
        get
        {
            Color c = m_Color * Tint;
            c.a *= CanvasGroup.InheritedAlpha(SceneObject);
            return c;
        }
    }
}
