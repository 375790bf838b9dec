using System.Collections;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Messaging;
using ORVEN.UI;
using ORVEN.World.Avatar;
using Stage;
using Stage.Routines;
using Stage.Util;

namespace ORVEN.Frontend;

/// <summary>
/// Takes the title menu's and the new-game wizard's place until they are built. It opens as the
/// menu does (the title song, the menu in after its two seconds and its animation), then lets
/// the player choose, through <see cref="Player"/>: a new game, made as the wizard makes it and
/// asked about first when a save would be replaced (the real message box), a continue of the
/// save, or nothing. Without a player it waits at the title.
///
/// Hooks: at creation it takes its messenger and registers its handlers.
/// </summary>
public sealed class TitleViewStandIn : SceneComponent
{
    /// <summary>The menu comes in two seconds after it opens, then animates in.</summary>
    public const float MENU_DELAY = 2f;
    public const float MENU_ANIMATION = 0.5f;

    /// <summary>What the player takes to look at the menu and press a button.</summary>
    public const float CHOICE_TIME = 1f;

    /// <summary>The wizard's four panels: a mode, a look, a name and the partner, each a moment.</summary>
    public const float WIZARD_TIME = 4f;

    private const float MUSIC_FADE = 1f;

    // The question before a new game replaces a save.
    private const string OVERWRITE_TITLE = "#206794343";
    private const string OVERWRITE_CONTENT = "#-1055778894";
    private const string OVERWRITE_YES = "#1507504629";
    private const string OVERWRITE_NO = "#-1382456307";

    /// <summary>What the player does at the title.</summary>
    public enum ChoiceKind
    {
        /// <summary>Stays at the title.</summary>
        Stay = 0,
        NewGame = 1,
        Continue = 2,
    }

    /// <summary>One visit's choice: a new game takes its mode and the player's names.</summary>
    public readonly record struct Choice(ChoiceKind Kind, GameMode Mode = GameMode.ORVEN, string FirstName = "Alex", string LastName = "Reyes")
    {
        public static Choice Stay => new(ChoiceKind.Stay);

        public static Choice Continue => new(ChoiceKind.Continue);

        public static Choice NewGame(GameMode inMode) => new(ChoiceKind.NewGame, inMode);
    }

    /// <summary>
    /// The player at the title, asked each time the menu has come in, with the save it offers to
    /// continue (none when there is none). Null: nobody plays.
    /// </summary>
    [ResetOnShutdown]
    public static Func<SaveState?, Choice>? Player;

    private Messenger m_Messenger;
    private Routine m_MenuRoutine;

    /// <summary>Whether the menu counts as shown.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>How many times the menu opened (or, already open, was opened again).</summary>
    public int OpenCount { get; private set; }

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(Preloader.MsgOutput_PreloadFinished, Open);
        m_Messenger.Register(TitleView.MsgInput_Show, Open);
        m_Messenger.Register(FlowCtrl.MsgOutput_OnExit, Open);
        m_Messenger.Register(FlowCtrl.MsgOutput_OnFlowBegin, Hide);
    }

    private void Open()
    {
        MusicCtrl? music = GameCtrl.Music;
        if (music != null)
            music!.Play(MusicCtrl.Song.Title, MUSIC_FADE);
        // An open menu keeps the choice it is making; one the player left alone is refreshed and
        // looked at again, without coming in anew.
        if (IsShowing && m_MenuRoutine.IsRunning)
            return;
        bool comesIn = !IsShowing;
        IsShowing = true;
        OpenCount++;
        this.ReplaceRoutine(ref m_MenuRoutine, AtTheMenu(comesIn));
    }

    private void Hide()
    {
        IsShowing = false;
        m_MenuRoutine.Stop();
    }

    private IEnumerator AtTheMenu(bool inbComesIn)
    {
        yield return Routine.WaitSeconds((inbComesIn ? MENU_DELAY + MENU_ANIMATION : 0f) + CHOICE_TIME);
        SaveCtrl saves = DataCtrl.Save!;
        SaveState? save = saves.LastKnownSave;
        Choice choice = Player is { } player ? player(save) : Choice.Stay;
        FlowCtrl flow = GameCtrl.Flow!;

        if (choice.Kind == ChoiceKind.Continue && save is not null)
        {
            IsShowing = false;
            flow.LoadExistingGame();
            yield break;
        }
        if (choice.Kind != ChoiceKind.NewGame)
            yield break;

        if (save is not null)
        {
            var question = new GenericPopupView.Request
            {
                Title = OVERWRITE_TITLE,
                Content = OVERWRITE_CONTENT,
                YesButton = OVERWRITE_YES,
                NoButton = OVERWRITE_NO,
                Mode = GenericPopupView.Mode.YesNo,
            };
            yield return GenericPopupView.Show(question);
            if (question.Result == GenericPopupView.Result.No)
                yield break;
        }

        IsShowing = false;
        yield return Routine.WaitSeconds(WIZARD_TIME);
        if (NewGameParams(choice) is { } parameters)
            flow.ReplaceRoutine(ref flow.m_RunGameRoutine, flow.NewGame(parameters));
    }

    // As the wizard fills them: the mode's content, a fresh look without glasses or wheelchair,
    // the player's names, the first of the partners offered after a shuffle, the starting prestige.
    private SaveCreationParams? NewGameParams(Choice inChoice)
    {
        var parameters = new SaveCreationParams(inChoice.Mode);
        parameters.Firm.Prestige = (DataCtrl.Config ?? GameSettings.Defaults).StartingPrestige;
        var player = new AvatarData();
        DataCtrl.Avatars!.GenerateRandomPlayer(player, false, false);
        player.SetName(inChoice.FirstName, inChoice.LastName);
        player.Resolve(DataCtrl.DB);
        parameters.Firm.Player = player;

        SessionCtrl session = GameCtrl.Session!;
        session.RefreshDB(inChoice.Mode);
        List<LawyerData> partners = ListPool<LawyerData>.Get();
        session.GetStartingLawyers(ref partners!);
        SharedRandom.Shuffle(partners);
        parameters.Firm.Partner = partners.Count > 0 ? partners[0] : null;
        ListPool<LawyerData>.Release(partners);
        if (parameters.Firm.Partner is null)
        {
            Log.Error("[TitleViewStandIn] The content of " + inChoice.Mode + " offers no partner; no game starts.", this);
            return null;
        }
        return parameters;
    }
}
