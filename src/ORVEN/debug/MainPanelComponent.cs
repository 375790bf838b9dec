using Stage;

namespace ORVEN.Debug;

/// <summary>The root panel: opening it opens the frame statistics, pause, extended and command panels.</summary>
public sealed class MainPanelComponent : ConsoleComponent
{
    public Transform? m_Group;

    public override void OnOpen()
    {
        base.OnOpen();
        SetGroup(m_Group, true);
        OpenChild(GetConsoleComponent<FrameStatsComponent>());
        OpenChild(GetConsoleComponent<PauseComponent>());
        OpenChild(GetConsoleComponent<ExtendedPanelComponent>());
        OpenChild(GetConsoleComponent<CommandComponent>());
    }

    public override void OnClose()
    {
        base.OnClose();
        SetGroup(m_Group, false);
    }

    private static void OpenChild(ConsoleComponent? inChild)
    {
        if (inChild != null)
            inChild.Open(false);
    }

    internal static void SetGroup(Transform? inGroup, bool inVisible)
    {
        if (inGroup != null)
            inGroup.SceneObject.SetActive(inVisible);
    }
}
