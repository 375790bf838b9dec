using System.Numerics;
using ORVEN.Frontend;
using ORVEN.Online;
using ORVEN.World;
using ORVEN.Text;
using Stage;
using Stage.Animation;
using Stage.Routines;
using Stage.Templates;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The three connection-failure screens in the panel look: a title, a line that says what failed,
/// the connection-failed line (hidden until a retry fails) and a row with the retry and the way out.
/// The load screen also has the group that offers the device's copy of the save, with its age.
/// They start active, so they register on their first frame.
/// </summary>
public static class DisconnectPanels
{
    public const string LOAD_VIEW = "UI/Disconnect/DisconnectLoadView";
    public const string NEW_VIEW = "UI/Disconnect/DisconnectNewView";
    public const string UPLOAD_VIEW = "UI/Disconnect/DisconnectUploadView";
    public const string VO_VIEW = "UI/Disconnect/DisconnectVOView";

    /// <summary>Above the title's and the game's screens, below the message box and the curtain.</summary>
    public const int SORTING_ORDER = 150;

    public static readonly string[] VIEWS = [LOAD_VIEW, NEW_VIEW, UPLOAD_VIEW, VO_VIEW];

    private static readonly Vector2 PANEL_SIZE = new(1000f, 640f);

    public static DisconnectLoadView BuildLoad(SceneObject inRoot)
    {
        using (Lifecycle.Suspend())
        {
            DisconnectLoadView view = Common<DisconnectLoadView>(inRoot, "Load", out SceneObject panel, out SceneObject row);
            view.m_LogOutButton = HouseStyle.Button("LogOut", row, ButtonKind.Danger, "$(UI/Disconnect/LogOut)").Button;

            SceneObject local = UiRects.Placed("LocalSave", panel, new Vector2(0.5f, 0.4f), new Vector2(900f, 150f));
            view.m_LocalSaveAgeText = HouseStyle.Label("Age", local, new Vector2(0.5f, 0.78f), new Vector2(860f, 44f), 26f);
            view.m_LocalSaveButton = HouseStyle.PlacedButton("UseLocalSave", local, new Vector2(0.5f, 0.3f), ButtonKind.Secondary,
                "$(UI/Disconnect/LocalSave)", 520f);
            view.m_LocalSaveGroup = local;
            return view;
        }
    }

    public static DisconnectNewView BuildNew(SceneObject inRoot)
    {
        using (Lifecycle.Suspend())
        {
            DisconnectNewView view = Common<DisconnectNewView>(inRoot, "New", out _, out SceneObject row);
            view.m_LogOutButton = HouseStyle.Button("LogOut", row, ButtonKind.Danger, "$(UI/Disconnect/LogOut)").Button;
            return view;
        }
    }

    public static DisconnectUploadView BuildUpload(SceneObject inRoot)
    {
        using (Lifecycle.Suspend())
        {
            DisconnectUploadView view = Common<DisconnectUploadView>(inRoot, "Upload", out SceneObject panel, out SceneObject row);
            view.m_SessionLostMessage = HouseStyle.ErrorLine("SessionLost", panel, new Vector2(0.5f, 0.3f), new Vector2(900f, 90f),
                "$(UI/Online/SessionLost/Upload)");
            view.m_ContinueButton = HouseStyle.Button("Continue", row, ButtonKind.Secondary, "$(UI/Disconnect/Continue)").Button;
            return view;
        }
    }

    /// <summary>
    /// The voice-over failure dialog pauses the UI layer, so its own routines (the retry, the hide)
    /// run in the System group.
    /// </summary>
    public static DisconnectVOView BuildVO(SceneObject inRoot)
    {
        using (Lifecycle.Suspend())
        {
            inRoot.Add<RoutineIdentity>().Group = (int)ObjectLayer.System;
            DisconnectVOView view = Common<DisconnectVOView>(inRoot, "VO", out _, out SceneObject row, "$(UI/Disconnect/VO/Failed)");
            view.m_ContinueWithoutVOButton = HouseStyle.Button("ContinueWithoutVO", row, ButtonKind.Danger, "$(UI/Disconnect/VO/Continue)", 360f).Button;
            return view;
        }
    }

    public static void RegisterTemplates(TemplateRegistry inTemplates)
    {
        inTemplates.Register(LOAD_VIEW, new ObjectTemplate(LOAD_VIEW, root => BuildLoad(root), inRectTransform: true));
        inTemplates.Register(NEW_VIEW, new ObjectTemplate(NEW_VIEW, root => BuildNew(root), inRectTransform: true));
        inTemplates.Register(UPLOAD_VIEW, new ObjectTemplate(UPLOAD_VIEW, root => BuildUpload(root), inRectTransform: true));
        inTemplates.Register(VO_VIEW, new ObjectTemplate(VO_VIEW, root => BuildVO(root), inRectTransform: true));
    }

    // The panel, its texts, the failed line and the button row with the retry first.
    private static T Common<T>(SceneObject inRoot, string inWhat, out SceneObject outPanel, out SceneObject outRow,
        string inFailedText = "$(UI/Disconnect/Failed)") where T : DisconnectView, new()
    {
        (Animator animator, CanvasGroup group, SceneObject panel) = HouseStyle.Build(inRoot, SORTING_ORDER, PANEL_SIZE);
        HouseStyle.Label("Title", panel, new Vector2(0.5f, 0.88f), new Vector2(900f, 64f), 42f, "$(UI/Disconnect/" + inWhat + "/Title)");
        HouseStyle.Label("Text", panel, new Vector2(0.5f, 0.68f), new Vector2(880f, 130f), 28f, "$(UI/Disconnect/" + inWhat + "/Text)");
        SceneObject failed = HouseStyle.ErrorLine("ConnectionFailed", panel, new Vector2(0.5f, 0.22f), new Vector2(900f, 44f),
            inFailedText);
        outRow = HouseStyle.Row("Buttons", panel, new Vector2(0.5f, 0f), new Vector2(900f, 90f), new Vector2(0f, 70f));
        T view = inRoot.Add<T>();
        view.m_Animator = animator;
        view.m_CanvasGroup = group;
        view.m_ConnectionFailedMessage = failed;
        view.m_RetryButton = HouseStyle.Button("Retry", outRow, ButtonKind.Primary, "$(UI/Disconnect/Retry)").Button;
        outPanel = panel;
        return view;
    }
}
