using ORVEN.Frontend;
using ORVEN.UI;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Testing;

namespace ORVEN.EndToEnd;

/// <summary>
/// What the layout check takes as meant when it reads a screen of the game: which screens stand
/// beside what they cover, which objects are figures and world controls, and when each screen opened.
/// </summary>
internal static class ScreenRules
{
    // The screens that stand beside what is under them, to be read and used together with it; any
    // other screen is shown over what it covers on purpose (a message box, the settings, a review).
    private static readonly Type[] BESIDE =
    [
        typeof(HudView), typeof(SpeechBubble), typeof(TooltipBubble), typeof(TutorialPrompt), typeof(NotificationView), typeof(CaseAnalyzerView),
        typeof(ClientRequestView), typeof(ClientLawyerView), typeof(LawyerMatchView), typeof(DayBannerView),
    ];

    internal static bool ShownOverOnPurpose(SceneObject inOver, SceneObject inUnder)
    {
        View? over = inOver.GetInParent<View>();
        View? under = inUnder.GetInParent<View>();
        return over != null && over != under && !BESIDE.Contains(over!.GetType());
    }

    // The people in the office and on the title's panels, and the clocks over the clients' heads: each must be seen.
    internal static bool IsFigure(SceneObject inObject) => inObject.Get<AvatarAnimator>() != null || inObject.Get<RageEmote>() != null;

    // What a person clicks in the office now: people, pets and props that relay clicks.
    internal static bool IsWorldControl(SceneObject inObject)
    {
        PointerEvents? relay = inObject.Get<PointerEvents>();
        return relay != null && relay!.Active && relay.IsActiveAndEnabled;
    }

    // Every screen is drawn over the world it stands in; only the world's own panels (the wizard's
    // partner cards) must leave its figures and clickable objects in sight.
    // The HUD's strip stands beside the office: what a client shows of their patience must not be under it.
    // A docked notification card stands beside the office as the strip does: it must leave its people and what they click in sight.
    // The partner's words, tips and prompts speak of the people on the screen: they must not hide them.
    internal static bool ShownOverWorldOnPurpose(SceneObject inOver, SceneObject inWorld) =>
        inOver.GetInParent<View>() is { } view && !(view is HudView && inWorld.Get<RageEmote>() != null)
        && !(SpeaksToTheScreen(view) && IsFigure(inWorld)) && inOver.GetInParent<NotificationSlot>() is not { IsMaximized: false };

    // The partner's words, tips and prompts: about what is on the screen now.
    internal static bool SpeaksToTheScreen(View inView) => inView is SpeechBubble or TooltipBubble or TutorialPrompt;

    /// <summary>The layout check over the screen now, as the games' pictures are read.</summary>
    internal static List<string> Check(string inScreen, OpenOrder inOpened) =>
        LayoutCheck.Run(inScreen, ShownOverOnPurpose, IsFigure, ShownOverWorldOnPurpose, IsWorldControl, inOpened.At);

    /// <summary>When each screen was last opened, counted in the order screens open; what stands in screens inside one another counts from the latest of them.</summary>
    internal sealed class OpenOrder : IDisposable
    {
        private readonly Dictionary<View, int> m_Opened = new();
        private int m_Count;

        public OpenOrder() => View.Shown += OnShown;

        private void OnShown(View inView) => m_Opened[inView] = ++m_Count;

        public int At(SceneObject inObject)
        {
            int latest = 0;
            for (View? v = inObject.GetInParent<View>(); v != null; v = v!.SceneObject.Parent == null ? null : v.SceneObject.Parent!.GetInParent<View>())
            {
                // The partner's words and tips speak to what is on the screen now, however long they have been up.
                if (SpeaksToTheScreen(v!))
                    return int.MaxValue;
                if (m_Opened.TryGetValue(v!, out int at))
                    latest = Math.Max(latest, at);
            }
            return latest;
        }

        public void Dispose() => View.Shown -= OnShown;
    }
}
