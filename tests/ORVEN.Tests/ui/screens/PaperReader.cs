using ORVEN.Content;
using ORVEN.Core;
using ORVEN.UI.Screens;
using Stage;
using Stage.Testing;

namespace ORVEN.Tests.UI;

/// <summary>
/// The player at the newspaper, between two frames: once the page is drawn it reads for
/// <see cref="READ_SECONDS"/> of game time, then clicks the close button with the mouse through the
/// event system. It also notes each edition's headlines as shown.
/// </summary>
internal sealed class PaperReader
{
    public const float READ_SECONDS = 2f;

    private NewsView? m_View;
    private float m_ShownAt = -1f;
    private bool m_Clicked;

    /// <summary>Editions closed by a click.</summary>
    public int Closed { get; private set; }

    /// <summary>The paper of the office's views, once they are loaded.</summary>
    public NewsView? View => m_View != null ? m_View : m_View = Find();

    public void Frame()
    {
        NewsView? view = View;
        if (view == null || !view!.IsShowing || !view.IsPageShown || view.CloseButton is not { } close || !close.SceneObject.ActiveInHierarchy)
        {
            m_ShownAt = -1f;
            m_Clicked = false;
            return;
        }
        if (m_Clicked)
            return;
        if (m_ShownAt < 0f)
        {
            m_ShownAt = Stage.Clock.Time;
            return;
        }
        if (Stage.Clock.Time - m_ShownAt < READ_SECONDS)
            return;
        m_Clicked = true;
        Closed++;
        Stage.Input.Mouse.Click(UiDriver.PointOn(close.SceneObject));
    }

    private static NewsView? Find()
    {
        SceneObject? views = SceneObject.Find(GameScene.GAME_VIEWS);
        ViewLoader? loader = views == null ? null : views!.Get<ViewLoader>();
        if (loader == null || !loader!.IsLoaded)
            return null;
        foreach (SceneObject? view in loader.Groups[0].LoadedViews)
            if (view != null && view!.Get<NewsView>() is { } found)
                return found;
        return null;
    }
}
