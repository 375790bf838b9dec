using Stage;
using Stage.Rendering;
using Stage.Routines;

namespace ORVEN.World.Avatar;

/// <summary>
/// One renderer of a rig: the slot it fills and the side it draws. A rig has a front and a back
/// set; its animation controller shows the set that fits the facing.
/// </summary>
public sealed class AvatarRigPart : SceneComponent
{
    internal AvatarPartType m_Type = AvatarPartType.ArmClose;
    internal AvatarSide m_Side = AvatarSide.Back;
    internal SpriteRenderer? m_SpriteRenderer;

    public AvatarPartType Type => m_Type;

    public AvatarSide Side => m_Side;

    public SpriteRenderer? Renderer => m_SpriteRenderer;

    public int CompareTo(AvatarRigPart? inOther) => inOther is null ? 1 : m_Type.CompareTo(inOther.m_Type);

    public void SetSprite(PartData inPart)
    {
        if (m_SpriteRenderer != null)
            m_SpriteRenderer.Sprite = inPart[m_Side];
    }

    public void ClearSprite()
    {
        if (m_SpriteRenderer != null)
            m_SpriteRenderer.Sprite = null;
    }

    public void SetTint(Color inColor)
    {
        if (m_SpriteRenderer != null)
            m_SpriteRenderer.Color = inColor;
    }

    public void ClearTint() => SetTint(Color.White);

    public void SetOffset(OffsetData inOffset) => Transform.LocalPosition = inOffset[m_Side];

    /// <summary>Turns the part about the depth axis; the angles about x and y stay.</summary>
    public void SetRotation(FloatData inRotation)
    {
        System.Numerics.Vector3 euler = Transform.GetLocalEulerAngles();
        Transform.LocalRotation = MathUtil.Euler(euler.X, euler.Y, inRotation[m_Side]);
    }

    public void SetEnabled(EnabledData inEnabled) => SetEnabled(inEnabled[m_Side]);

    public void SetEnabled(bool inEnabled) => SceneObject.SetActive(inEnabled);

    /// <summary>Whether the part's own object is active (its containers aside).</summary>
    public bool GetEnabled() => SceneObject.ActiveSelf;
}
