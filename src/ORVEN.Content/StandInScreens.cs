using ORVEN.Frontend;
using ORVEN.UI.Screens;
using Stage;
using Stage.Templates;

namespace ORVEN.Content;

/// <summary>
/// The templates of the screens that are not built yet: each holds the stand-in that answers the
/// game's messages in the screen's place, at the path the screen's template will take. They load
/// with the office's views.
/// </summary>
public static class StandInScreens
{
    public const string ENDING_VIEW = "UI/Game/EndingView";

    public static readonly string[] GAME_VIEWS = [ENDING_VIEW];

    public static void RegisterTemplates(TemplateRegistry inTemplates)
    {
        Register<EndingViewStandIn>(inTemplates, ENDING_VIEW);
    }

    private static void Register<T>(TemplateRegistry inTemplates, string inPath) where T : SceneComponent, new() =>
        inTemplates.Register(inPath, new ObjectTemplate(inPath, static root => root.Add<T>(), inRectTransform: true));
}
