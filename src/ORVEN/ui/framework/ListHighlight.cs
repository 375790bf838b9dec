using System.Numerics;
using Stage;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI.Framework;

/// <summary>
/// The graphic that marks the selected entry of a list screen: whether it shows, the entry it marks
/// and its running animation. While the screen shows, it slides from entry to entry, fades in where
/// the selection comes onto the page and fades out when it leaves; while hidden it is placed or
/// hidden at once. It either becomes a child of the entry it marks (placed at the entry's centre)
/// or stays where it is and takes the entry's place on the axes it follows.
///
/// Places are anchored positions of the graphic's rect: the layout reads those, not the 3D local
/// position. A graphic that is re-parented keeps its anchors centred in the entry.
/// </summary>
public sealed class ListHighlight
{
    /// <summary>Which axes of the place follow the entry.</summary>
    [Flags]
    public enum Axes
    {
        X = 1,
        Y = 2,
        XY = 3,
    }

    private readonly SceneComponent m_Host;
    private readonly Graphic m_Graphic;
    private readonly bool m_Reparent;
    private readonly Axes m_Axes;
    private Routine m_Animation;

    public ListHighlight(SceneComponent inHost, Graphic inGraphic, bool inbReparent, Axes inAxes)
    {
        m_Host = inHost;
        m_Graphic = inGraphic;
        m_Reparent = inbReparent;
        m_Axes = inAxes;
    }

    /// <summary>Whether the selection was on the page at the last update.</summary>
    public bool Enabled { get; private set; }

    /// <summary>The entry marked at the last update, or none.</summary>
    public RectTransform? Position { get; private set; }

    public Graphic Graphic => m_Graphic;

    /// <summary>
    /// Follows the selection: <paramref name="inTarget"/> is the entry it is on, none when it is
    /// off the page; <paramref name="inbShowing"/> is whether the screen shows.
    /// </summary>
    public void Update(RectTransform? inTarget, bool inbShowing, TweenSettings inFade, TweenSettings inMove)
    {
        bool visible = inTarget != null;
        if (visible == Enabled && inbShowing)
        {
            if (!visible || inTarget == Position)
                return;
            Position = inTarget;
            MoveTo(inTarget!, inMove);
            return;
        }
        Enabled = visible;
        Position = inTarget;
        m_Animation.Stop();
        if (inbShowing)
        {
            if (visible)
                FadeIn(inTarget!, inFade);
            else
                m_Animation = Routine.Start(m_Host, FadeOut(inFade));
        }
        else if (visible)
        {
            PlaceAt(inTarget!);
            SetAlpha(1f);
        }
        else
        {
            m_Graphic.SceneObject.SetActive(false);
        }
    }

    /// <summary>Hides it at once and forgets the entry (a screen whose lists start over).</summary>
    public void Reset()
    {
        m_Animation.Stop();
        Enabled = false;
        Position = null;
        m_Graphic.SceneObject.SetActive(false);
    }

    private void MoveTo(RectTransform inTarget, TweenSettings inMove)
    {
        m_Animation.Stop();
        m_Graphic.SceneObject.SetActive(true);
        SetAlpha(1f);
        RectTransform rect = m_Graphic.RectTransform!;
        Vector2 goal;
        if (m_Reparent)
        {
            // Keeps where it is drawn while it changes parents, then slides into the entry.
            Vector2 centre = rect.WorldRect.center;
            rect.SetParent(inTarget, false);
            rect.SetAsFirstSibling();
            rect.AnchoredPosition = centre - inTarget.WorldRect.center;
            goal = Vector2.Zero;
        }
        else
        {
            goal = inTarget.AnchoredPosition;
        }
        Vector2 from = rect.AnchoredPosition;
        Vector2 to = Follow(from, goal);
        m_Animation = Routine.Start(m_Host, Tween.Float(0f, 1f, p => rect.AnchoredPosition = Vector2.Lerp(from, to, p), inMove));
    }

    private void FadeIn(RectTransform inTarget, TweenSettings inFade)
    {
        if (!m_Graphic.SceneObject.ActiveSelf)
        {
            m_Graphic.SceneObject.SetActive(true);
            SetAlpha(0f);
        }
        PlaceAt(inTarget);
        // Cut short, it shows in full: a highlight must not stay half faded.
        m_Animation = Routine.Start(m_Host, Tween.Float(m_Graphic.Color.a, 1f, SetAlpha, inFade.CompleteOnCancel()));
    }

    private System.Collections.IEnumerator FadeOut(TweenSettings inFade)
    {
        yield return Tween.Float(m_Graphic.Color.a, 0f, SetAlpha, inFade);
        m_Graphic.SceneObject.SetActive(false);
    }

    private void PlaceAt(RectTransform inTarget)
    {
        m_Graphic.SceneObject.SetActive(true);
        RectTransform rect = m_Graphic.RectTransform!;
        if (m_Reparent)
        {
            rect.SetParent(inTarget, false);
            rect.SetAsFirstSibling();
            rect.AnchoredPosition = Follow(rect.AnchoredPosition, Vector2.Zero);
        }
        else
        {
            rect.AnchoredPosition = Follow(rect.AnchoredPosition, inTarget.AnchoredPosition);
        }
    }

    private Vector2 Follow(Vector2 inFrom, Vector2 inTo) =>
        new((m_Axes & Axes.X) != 0 ? inTo.X : inFrom.X, (m_Axes & Axes.Y) != 0 ? inTo.Y : inFrom.Y);

    private void SetAlpha(float inAlpha) => m_Graphic.Color = m_Graphic.Color.WithAlpha(inAlpha);
}
