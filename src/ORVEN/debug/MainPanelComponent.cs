namespace ORVEN.Debug;

/// <summary>The root panel: opening it opens the frame statistics, pause, extended and command panels.</summary>
public sealed class MainPanelComponent : ConsoleComponent
{
    public override void OnOpen()
    {
        base.OnOpen();
        OpenChild(GetConsoleComponent<FrameStatsComponent>());
        OpenChild(GetConsoleComponent<PauseComponent>());
        OpenChild(GetConsoleComponent<ExtendedPanelComponent>());
        OpenChild(GetConsoleComponent<CommandComponent>());
    }

    private static void OpenChild(ConsoleComponent? inChild)
    {
        if (inChild != null)
            inChild.Open(false);
    }
}
