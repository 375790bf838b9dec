using ORVEN.Content;
using ORVEN.UI.Screens;
using Stage;
using Stage.Input;
using Stage.UI;

namespace ORVEN.Autoplay;

/// <summary>
/// The automatic player at the newspaper, for the host and the whole-game runs: once the page is
/// drawn it reads the paper for <see cref="READ_SECONDS"/> of game time, tells each article's
/// headline as rendered (feature, sidebar, trials) to <see cref="Report"/>, and clicks the close
/// button with the mouse, through the event system like any click. One click per edition.
/// </summary>
public sealed class NewsPlayer : SceneComponent
{
    public const float READ_SECONDS = 2f;

    private const string NAME = "NewsPlayer";

    private NewsView? m_View;
    private float m_ShownAt = -1f;
    private bool m_Clicked;

    /// <summary>Told each headline read and the click, in words.</summary>
    public Action<string>? Report { get; set; }

    /// <summary>Editions closed by a click.</summary>
    public int Closed { get; private set; }

    /// <summary>The paper of the office's views, once they are loaded.</summary>
    public NewsView? View => m_View != null ? m_View : m_View = GameScene.FindGameView<NewsView>();

    /// <summary>The player kept across scenes, when one was added.</summary>
    public static NewsPlayer? Current => KeptPlayer.Find<NewsPlayer>(NAME);

    /// <summary>A player kept across scenes.</summary>
    public static NewsPlayer Add() => KeptPlayer.Add<NewsPlayer>(NAME);

    protected override void OnAfterFrame()
    {
        if (PlayerHold.Held)
            return;
        NewsView? view = View;
        Button? close = view == null ? null : view.CloseButton;
        // The close button stands on the page, which shows once the paper's animator has opened it.
        if (view == null || !view.IsShowing || !view.IsPageShown || close == null || !close.SceneObject.ActiveInHierarchy)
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
        if (Report is { } report)
        {
            Headline(report, Narration.Pick("Feature", "portada"), view.MiddleColumn);
            foreach (NewsArticleSlot? slot in view.LeftColumn)
                Headline(report, Narration.Pick("Sidebar", "columna"), slot);
            foreach (NewsArticleSlot? slot in view.RightColumn)
                Headline(report, Narration.Pick("Trials", "juicios"), slot);
            UIText? label = close.SceneObject.GetInChildren<UIText>();
            report(Narration.Clicked(label == null ? close.Name : label.Text));
        }
        Mouse.Click(close.SceneObject.RectTransform!.WorldRect.center);
    }

    private static void Headline(Action<string> inReport, string inColumn, NewsArticleSlot? inSlot)
    {
        if (inSlot == null || !inSlot.SceneObject.ActiveInHierarchy || inSlot.Title == null)
            return;
        UIText? text = inSlot.Title.Get<UIText>();
        if (text == null || text.Text.Length == 0)
            return;
        inReport(Narration.Pick("Newspaper, ", "Periódico, ") + inColumn + ": " + text.Text);
    }
}
