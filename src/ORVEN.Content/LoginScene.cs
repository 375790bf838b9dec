using ORVEN.Core;
using Stage;
using Stage.Templates;

namespace ORVEN.Content;

/// <summary>The login scene: its view loader builds the login screen when the scene is created.</summary>
public static class LoginScene
{
    public const string VIEWS = "LoginUI";

    /// <summary>The login screen's template.</summary>
    public const string LOGIN_VIEW = "UI/Login/LoginView";

    public static void Build(Scene inScene) => ViewShell.Add(VIEWS, ViewLoader.LoadMode.AtCreation, LoginPanel.SORTING_ORDER, LOGIN_VIEW);

    public static void RegisterTemplates(TemplateRegistry inTemplates) =>
        inTemplates.Register(LOGIN_VIEW, new ObjectTemplate(LOGIN_VIEW, root => LoginPanel.Build(root), inRectTransform: true));
}
