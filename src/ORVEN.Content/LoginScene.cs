using ORVEN.Core;
using Stage;

namespace ORVEN.Content;

/// <summary>
/// The login scene: its view loader builds the login view when the scene is created. The view
/// itself comes with the start-up.
/// </summary>
public static class LoginScene
{
    public const string VIEWS = "LoginUI";

    public static void Build(Scene inScene) => ViewShell.Add(VIEWS, ViewLoader.LoadMode.AtCreation);
}
