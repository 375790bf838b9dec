using ORVEN.Core;
using Stage;

namespace ORVEN.Content;

/// <summary>
/// A scene's interface root, covering the screen, with a view loader of one group, whose views
/// stand under the root (a view whose root is stretched covers the screen too).
/// </summary>
internal static class ViewShell
{
    public static ViewLoader Add(string inName, ViewLoader.LoadMode inMode, params string[] inViews) => Add(inName, inMode, 0, inViews);

    /// <summary>As <see cref="Add(string, ViewLoader.LoadMode, string[])"/>, the views' canvases sorted from the offset.</summary>
    public static ViewLoader Add(string inName, ViewLoader.LoadMode inMode, int inSortingOrderOffset, params string[] inViews)
    {
        var ui = new SceneObject(inName, null, inRectTransform: true);
        ui.RectTransform!.Stretch();
        ViewLoader loader = ui.Add<ViewLoader>();
        loader.m_Mode = inMode;
        loader.m_Groups = [new ViewLoader.LoadGroup { Group = ui.RectTransform!, SortingOrderOffset = inSortingOrderOffset, Views = inViews }];
        return loader;
    }

    /// <summary>One more group of views under the loader's root, its canvases sorted from the offset.</summary>
    public static void AddGroup(ViewLoader inLoader, int inSortingOrderOffset, params string[] inViews)
    {
        RectTransform root = inLoader.SceneObject.RectTransform!;
        inLoader.m_Groups = [.. inLoader.m_Groups, new ViewLoader.LoadGroup { Group = root, SortingOrderOffset = inSortingOrderOffset, Views = inViews }];
    }
}
