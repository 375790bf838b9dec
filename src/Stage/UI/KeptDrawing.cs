using System.Numerics;
using Stage.Rendering;

namespace Stage.UI;

/// <summary>
/// What a node of a canvas put in the last list that drew it: its commands and their glyph
/// offsets there, and what it was drawn under. While nothing at or beneath the node has changed
/// how it draws since (<see cref="SceneObject.DrawChanged"/>), and it is drawn under the same, the
/// next list copies those commands instead of walking the subtree again.
/// </summary>
internal sealed class KeptDrawing
{
    private DrawList? m_List;
    private int m_ListFrame;
    private int m_Start, m_End, m_GlyphStart, m_GlyphEnd;
    private int m_Pass;
    private Rect m_ParentRect, m_Clip;
    private float m_Alpha, m_Height;
    private Matrix3x2 m_ParentTransform;
    private bool m_AnyIgnoresParents;

    /// <summary>Copies the kept commands into the list when they still hold there; false when the subtree must be drawn again.</summary>
    public bool TryCopy(SceneObject inObject, DrawList ioList, Rect inParentRect, Rect inClip, float inAlpha, in Matrix3x2 inParentTransform, float inHeight)
    {
        DrawList? list = m_List;
        if (list is null || list.Frame != m_ListFrame || inObject.DrawChange > m_Pass)
            return false;
        if (m_ParentRect != inParentRect || m_Clip != inClip || m_Alpha != inAlpha || m_Height != inHeight ||
            m_ParentTransform != inParentTransform || m_AnyIgnoresParents != CanvasGroup.AnyIgnoresParents)
            return false;
        int start = ioList.Count, glyphStart = ioList.GlyphCount;
        if (!ioList.TryCopy(list, m_Start, m_End, m_GlyphStart, m_GlyphEnd))
            return false;
        Keep(ioList, start, glyphStart, m_Pass, inParentRect, inClip, inAlpha, inParentTransform, inHeight);
        return true;
    }

    /// <summary>Keeps what the node put in the list from these places on, drawn in the given pass under the given.</summary>
    public void Keep(DrawList inList, int inStart, int inGlyphStart, int inPass, Rect inParentRect, Rect inClip, float inAlpha, in Matrix3x2 inParentTransform, float inHeight)
    {
        m_List = inList;
        m_ListFrame = inList.Frame;
        m_Start = inStart;
        m_End = inList.Count;
        m_GlyphStart = inGlyphStart;
        m_GlyphEnd = inList.GlyphCount;
        m_Pass = inPass;
        m_ParentRect = inParentRect;
        m_Clip = inClip;
        m_Alpha = inAlpha;
        m_Height = inHeight;
        m_ParentTransform = inParentTransform;
        m_AnyIgnoresParents = CanvasGroup.AnyIgnoresParents;
    }
}
