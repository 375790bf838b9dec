using ORVEN.UI.Screens;
using Stage;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// On a tool screen's face: while it shows, the notification cards docked along the foot fade out of
/// the way, since the face covers the screen's width and the cards' canvas draws over it (they
/// covered the team roster's close button). The cards come back once no such face shows.
///
/// Hooks: enabling and disabling the face count it in and out, on the cards' own root.
/// </summary>
public sealed class ClearsTheCards : SceneComponent
{
    /// <summary>How many faces that clear the cards show now, kept with the cards.</summary>
    public sealed class Faces : SceneComponent
    {
        internal int m_Shown;
    }

    protected override void OnEnabled() => Count(+1);

    protected override void OnDisabled() => Count(-1);

    private static void Count(int inChange)
    {
        NotificationView? cards = GameScene.FindGameView<NotificationView>();
        if (cards == null || cards.m_MinimizedRoot == null)
            return;
        SceneObject root = cards.m_MinimizedRoot!.SceneObject;
        Faces faces = root.GetOrAdd<Faces>();
        faces.m_Shown = Math.Max(0, faces.m_Shown + inChange);
        bool clear = faces.m_Shown > 0;
        CanvasGroup group = root.GetOrAdd<CanvasGroup>();
        group.Alpha = clear ? 0f : 1f;
        group.BlocksRaycasts = !clear;
        group.Interactable = !clear;
    }
}
