/*
 * Holds two resting states of the title to zero allocation per frame: the menu with the podium
 * avatar up, and the name panel with a focused text field. Each test steers a FlowKit to its
 * state, lets it settle, confirms that it is really there and then measures through AllocatedOver.
 */
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Tests.Core;
using Stage.Testing;
using static ORVEN.Tests.Frontend.TitleScreenTests;

namespace ORVEN.Tests.Frontend;

[Collection("Engine")]
public sealed class TitleAllocationTests
{
    /// <summary>
    /// Measures the same number of frames three times and keeps the least, so a single stray
    /// allocation does not count but a steady one does.
    /// </summary>
    private static long AllocatedOver(EngineSession inSession, int inFrames)
    {
        return AllocationWindows.LeastOf(3, () => inSession.Step(inFrames));
    }

    [Fact]
    public void AnIdleTitleFrame_WithTheMenuInAndThePodiumUp_AllocatesNothing()
    {
        using var kit = new FlowKit();
        kit.RunUntil(() => kit.TitleVisits == 1, 200, "the title");
        SaveState save = SaveKit.NewGame();
        save.Day = 2;
        save.Location = SaveLocation.UpgradesScreen;
        // The save must be stored and loaded before the title is shown again, because the podium
        // is expected to present the player from it.
        kit.Saves.PutLocal(save);
        kit.Saves.Run(kit.Save.LoadData());
        ORVEN.Messaging.Messenger.Root.Broadcast(TitleView.MsgInput_Show);
        kit.Session.Step(60);
        Assert.True(TitleViewOf<TitleView>().IsMenuOpen);
        Assert.True(GameCtrl.Title!.m_PlayerAvatar!.SceneObject.ActiveInHierarchy);

        Assert.Equal(0, AllocatedOver(kit.Session, 120));
    }

    [Fact]
    public void TheNamePanelsKeyboardLoop_AllocatesNothing_WhileNothingIsTyped()
    {
        using var kit = new FlowKit();
        kit.RunUntil(() => kit.TitleVisits == 1, 200, "the title");
        GameCreationView wizard = TitleViewOf<GameCreationView>();
        UiDriver.Click(kit.Session, TitleViewOf<TitleView>().NewGameButton);
        kit.Session.StepUntil(() => wizard.m_GameModePanel.FullMode!.IsActiveAndEnabled, 60, "the game-mode panel");
        UiDriver.Click(kit.Session, wizard.m_GameModePanel.FullMode!);
        UiDriver.Click(kit.Session, wizard.m_GameModePanel.ContinueButton!);
        kit.Session.Step();
        UiDriver.Click(kit.Session, wizard.m_CreateCharacterPanel.ContinueButton!);
        kit.Session.Step();
        UiDriver.Click(kit.Session, wizard.m_InputNamePanel.FirstNameField!);
        Stage.Input.Keyboard.Type("ann");
        // Lets the typed letters be taken in, so that the measured frames hold only the idle loop
        // of a focused field.
        kit.Session.Step(30);
        Assert.Equal(GameCreationView.PanelType.InputName, wizard.CurrentPanel);
        Assert.True(wizard.m_InputNamePanel.FirstNameField!.IsFocused);

        Assert.Equal(0, AllocatedOver(kit.Session, 120));
    }
}
