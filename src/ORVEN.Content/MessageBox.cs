using System.Numerics;
using ORVEN.Text;
using ORVEN.UI;
using Stage;
using Stage.Animation;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The message box: a canvas above the game's screens, in the look of every panel, with the title,
/// the text and under them a centred row of buttons (yes, no, okay; the box shows the ones its
/// request needs). It starts active, so it registers on its first frame.
/// </summary>
public static class MessageBox
{
    public const int SORTING_ORDER = 200;

    /// <summary>Makes the box on a rect root.</summary>
    public static GenericPopupView Build(SceneObject inRoot)
    {
        // Hooks wait until every field is wired, also when a test builds it outside a scene.
        using (Lifecycle.Suspend())
        {
            (Animator animator, CanvasGroup group, SceneObject panel) = HouseStyle.Build(inRoot, SORTING_ORDER, new Vector2(900f, 500f));
            LocalizedText title = HouseStyle.Label("Title", panel, new Vector2(0.5f, 0.85f), new Vector2(820f, 60f), 40f);
            LocalizedText content = HouseStyle.Label("Content", panel, new Vector2(0.5f, 0.52f), new Vector2(820f, 220f), 28f);
            SceneObject row = HouseStyle.Row("Buttons", panel, new Vector2(0.5f, 0f), new Vector2(820f, 90f), new Vector2(0f, 70f));

            GenericPopupView box = inRoot.Add<GenericPopupView>();
            box.m_Animator = animator;
            box.m_CanvasGroup = group;
            box.m_TitleText = title;
            box.m_ContentText = content;
            (box.m_YesButton, box.m_YesText) = HouseStyle.Button("YesButton", row, ButtonKind.Primary);
            (box.m_NoButton, box.m_NoText) = HouseStyle.Button("NoButton", row, ButtonKind.Danger);
            (box.m_OkayButton, box.m_OkayText) = HouseStyle.Button("OkayButton", row, ButtonKind.Secondary);
            return box;
        }
    }
}
