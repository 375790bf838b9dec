using ORVEN.Content;
using ORVEN.Core;
using ORVEN.UI.Screens;
using Stage;
using Stage.UI;

namespace ORVEN.Host;

/// <summary>
/// The player at the newspaper: once the page is drawn the player reads it for two seconds of game
/// time, prints each article's headline as rendered (feature, sidebar, trials), and clicks the
/// close button with the mouse. One click per edition.
/// </summary>
internal sealed class NewsPlayer(ScreenClicks inClicks, TextWriter inOut)
{
    private const float READ_SECONDS = 2f;

    private readonly ScreenClicks m_Clicks = inClicks;
    private readonly TextWriter m_Out = inOut;
    private NewsView? m_View;
    private float m_ShownAt = -1f;
    private bool m_Answered;

    /// <summary>Looks at the paper after a frame.</summary>
    public void Frame()
    {
        if (m_View == null)
            m_View = FindView();
        NewsView? view = m_View;
        if (view == null || !view!.IsShowing || !view.IsPageShown || view.CloseButton is not { } close || !close.SceneObject.ActiveInHierarchy)
        {
            m_ShownAt = -1f;
            m_Answered = false;
            return;
        }
        if (m_Answered)
            return;
        if (m_ShownAt < 0f)
        {
            m_ShownAt = Stage.Clock.Time;
            return;
        }
        if (Stage.Clock.Time - m_ShownAt < READ_SECONDS)
            return;
        m_Answered = true;
        Headline("Feature", view.MiddleColumn);
        foreach (NewsArticleSlot? slot in view.LeftColumn)
            Headline("Sidebar", slot);
        foreach (NewsArticleSlot? slot in view.RightColumn)
            Headline("Trials", slot);
        m_Clicks.Click(close);
    }

    private void Headline(string inColumn, NewsArticleSlot? inSlot)
    {
        if (inSlot == null || !inSlot!.SceneObject.ActiveInHierarchy || inSlot.Title is not { } title || title.Get<UIText>() is not { } text
            || text.Text.Length == 0)
            return;
        m_Out.WriteLine("[Host] Newspaper, " + inColumn + ": " + text.Text);
    }

    private static NewsView? FindView()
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
