using Stage;
using Stage.Rendering;

namespace ORVEN.World;

/// <summary>
/// Fills a sprite partly through its material's "_Threshold", written into one reused property
/// block (no material instance is made). The renderer is touched only when the clamped fill changes.
///
/// Hooks: at creation it writes the fill once.
/// </summary>
public sealed class SpriteRendererFill : SceneComponent
{
    public static readonly int THRESHOLD = Shader.PropertyToID("_Threshold");

    // Scene data.
    internal SpriteRenderer? m_SpriteRenderer;
    internal float m_FillAmount = 1f;

    private MaterialPropertyBlock? m_PropertyBlock;

    /// <summary>The share shown, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => m_FillAmount;
        set
        {
            float fill = MathUtil.Clamp01(value);
            if (fill == m_FillAmount)
                return;
            m_FillAmount = fill;
            UpdateRenderer();
        }
    }

    protected override void OnCreate() => UpdateRenderer();

    /// <summary>What resetting the component in the authoring tool does: take the object's own renderer if none is set.</summary>
    internal void Reset()
    {
        if (m_SpriteRenderer == null)
            m_SpriteRenderer = Get<SpriteRenderer>();
    }

    public void UpdateRenderer()
    {
        if (m_SpriteRenderer == null)
            return;
        MaterialPropertyBlock block = m_PropertyBlock ??= new MaterialPropertyBlock();
        m_SpriteRenderer.GetPropertyBlock(block);
        block.SetFloat(THRESHOLD, m_FillAmount);
        m_SpriteRenderer.SetPropertyBlock(block);
    }
}
