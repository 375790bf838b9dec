namespace Stage.UI;

/// <summary>
/// Alpha, interactability and raycast blocking for everything beneath it, combined with the groups
/// above unless <see cref="IgnoreParentGroups"/>. A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : SceneComponent
{
    internal override bool InCanvasWalk => true;

    private bool m_Interactable = true;
    private bool m_IgnoreParentGroups;

    // Groups whose flag is set (destroyed ones let go): while there are none, a group at alpha 0
    // hides everything beneath it, and a frame's draw skips the subtree.
    private static int s_IgnoringParents;

    internal static bool AnyIgnoresParents => s_IgnoringParents > 0;

    private float m_Alpha = 1f;

    public float Alpha
    {
        get => m_Alpha;
        set
        {
            if (m_Alpha == value)
                return;
            m_Alpha = value;
            DrawChanged();
        }
    }

    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value)
                return;
            m_Interactable = value;
            Selectable.RefreshBelow(SceneObject);
        }
    }

    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups
    {
        get => m_IgnoreParentGroups;
        set
        {
            if (m_IgnoreParentGroups == value)
                return;
            m_IgnoreParentGroups = value;
            s_IgnoringParents += value ? 1 : -1;
            DrawChanged();
        }
    }

    protected override void OnEnabled() => Selectable.RefreshBelow(SceneObject);

    protected override void OnDisabled() => Selectable.RefreshBelow(SceneObject);

    protected override void OnDestroyed() => IgnoreParentGroups = false;

    /// <summary>Whether the groups above and on <paramref name="inObject"/> let it be used.</summary>
    public static bool AllowsInteraction(SceneObject inObject)
    {
        for (SceneObject? o = inObject; o != null; o = o.Parent)
        {
            for (int i = 0; i < o.ComponentCount; i++)
            {
                if (o.GetComponentAt(i) is CanvasGroup { IsActiveAndEnabled: true } group)
                {
                    if (!group.m_Interactable)
                        return false;
                    if (group.IgnoreParentGroups)
                        return true;
                }
            }
        }
        return true;
    }

    /// <summary>The combined alpha of the groups above and on <paramref name="inObject"/>.</summary>
    public static float InheritedAlpha(SceneObject inObject)
    {
        float alpha = 1f;
        for (SceneObject? o = inObject; o != null; o = o.Parent)
        {
            for (int i = 0; i < o.ComponentCount; i++)
            {
                if (o.GetComponentAt(i) is CanvasGroup { IsActiveAndEnabled: true } group)
                {
                    alpha *= group.Alpha;
                    if (group.IgnoreParentGroups)
                        return alpha;
                }
            }
        }
        return alpha;
    }

    /// <summary>Whether the groups above <paramref name="inObject"/> (itself included) let raycasts hit.</summary>
    public static bool AllowsRaycasts(SceneObject inObject)
    {
        for (SceneObject? o = inObject; o != null; o = o.Parent)
        {
            for (int i = 0; i < o.ComponentCount; i++)
            {
                if (o.GetComponentAt(i) is CanvasGroup { IsActiveAndEnabled: true } group)
                {
                    if (!group.BlocksRaycasts)
                        return false;
                    if (group.IgnoreParentGroups)
                        return true;
                }
            }
        }
        return true;
    }
}
