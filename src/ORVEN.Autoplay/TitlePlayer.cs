using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Frontend;
using Stage;
using Stage.Input;
using Stage.UI;

namespace ORVEN.Autoplay;

/// <summary>
/// The automatic player at the title and in the new-game wizard. Once the menu has come in it
/// asks <see cref="Decide"/> with the save the title offers (again a moment later while the answer
/// is to stay), then clicks as a player would,
/// through the event system at points where the elements take the click: New game (the message
/// box's question is answered by whoever answers boxes), then the wizard's panels (the mode, a
/// look one face further on, the names typed in lower case with Tab and Return, the partner), or
/// Continue, or nothing. Before it first starts or continues a game it looks at the credits: the
/// title's Credits button, a moment's read, Back, and then the choice it had made. It acts at most
/// every few frames, so each click has been laid out and processed before the next.
/// </summary>
public sealed class TitlePlayer
{
    /// <summary>Frames between two actions.</summary>
    public const int ACTION_FRAMES = 4;

    /// <summary>Frames the credits are looked at, once they show, before Back.</summary>
    public const int CREDITS_FRAMES = 30;

    public enum ChoiceKind
    {
        /// <summary>Stays at the title.</summary>
        Stay = 0,
        NewGame = 1,
        Continue = 2,
    }

    /// <summary>One visit's choice: a new game takes its mode, the names to type and whether to swap partners.</summary>
    public readonly record struct Choice(ChoiceKind Kind, GameMode Mode = GameMode.ORVEN, string FirstName = "alex", string LastName = "reyes",
        bool SwapPartner = false)
    {
        public static Choice Stay => new(ChoiceKind.Stay);

        public static Choice Continue => new(ChoiceKind.Continue);

        public static Choice NewGame(GameMode inMode) => new(ChoiceKind.NewGame, inMode);
    }

    /// <summary>What to do at the title, given the save it offers (none when there is none). Null: stay.</summary>
    public Func<SaveState?, Choice>? Decide;

    /// <summary>Told of each click, by what was clicked.</summary>
    public Action<string>? Said;

    /// <summary>How often the menu came in (or was brought up to date) and was looked at.</summary>
    public int Visits { get; private set; }

    private TitleView? m_Title;
    private GameCreationView? m_Wizard;
    private CreditsView? m_Credits;
    private bool m_CreditsSeen;
    private int m_CreditsFrames;
    // The choice made before the credits were looked at, acted on after them without asking again.
    private Choice? m_Chosen;
    private bool m_AtMenu;
    private bool m_Acted;
    private int m_SeenOpenCount;
    private Choice m_Choice;
    private int m_Wait;
    private int m_Step;
    private GameCreationView.PanelType m_Panel;

    /// <summary>Looks at the screen after a frame and perhaps acts.</summary>
    public void Frame()
    {
        if (!FindViews())
            return;
        if (m_Wait > 0)
        {
            m_Wait--;
            return;
        }
        if (m_Wizard!.IsShowing && m_Wizard.CurrentPanel != GameCreationView.PanelType.None)
        {
            PlayWizard();
            return;
        }
        // The credits stand over the menu, which stays open beneath them.
        if (m_Credits != null && m_Credits.IsShowing)
        {
            if (++m_CreditsFrames >= CREDITS_FRAMES)
                Click(m_Credits.m_BackButton!, Narration.Pick("Back", "Volver"));
            return;
        }
        bool open = m_Title!.IsMenuOpen;
        if (!open)
        {
            m_AtMenu = m_Acted = false;
            return;
        }
        // A menu opened anew, or brought up to date while open, is looked at anew.
        if (!m_AtMenu || m_Title.OpenCount != m_SeenOpenCount)
        {
            m_AtMenu = true;
            m_Acted = false;
            m_SeenOpenCount = m_Title.OpenCount;
            Visits++;
        }
        if (m_Acted)
            return;
        // Asked again a moment later while the answer is to stay, as a player keeps looking at the menu.
        m_Wait = ACTION_FRAMES;
        m_Choice = m_Chosen ?? Decide?.Invoke(DataCtrl.Save?.LastKnownSave) ?? Choice.Stay;
        m_Chosen = null;
        if (m_Choice.Kind != ChoiceKind.Stay && !m_CreditsSeen && m_Credits != null)
        {
            m_Chosen = m_Choice;
            m_CreditsFrames = 0;
            m_CreditsSeen = Click(m_Title.m_CreditsButton!, Narration.Pick("Credits", "Créditos"));
            return;
        }
        m_Acted = m_Choice.Kind switch
        {
            ChoiceKind.NewGame => Click(m_Title.NewGameButton, Narration.Pick("New game", "Nuevo juego")),
            ChoiceKind.Continue when m_Title.m_ContinueButtonGroup!.ActiveSelf => Click(m_Title.m_ContinueButton!, Continue),
            _ => false,
        };
    }

    private bool FindViews()
    {
        if (m_Title != null && m_Wizard != null && m_Credits != null)
            return true;
        SceneObject? views = SceneObject.Find(GameScene.TITLE_VIEWS);
        if (views?.Get<ViewLoader>() is not { } loader || loader.Groups.Count == 0)
            return false;
        foreach (SceneObject? view in loader.Groups[0].LoadedViews)
        {
            m_Title ??= view?.Get<TitleView>();
            m_Wizard ??= view?.Get<GameCreationView>();
        }
        if (m_Credits == null && SceneObject.Find(GameScene.CREDITS_VIEWS)?.Get<ViewLoader>() is { Groups.Count: > 0 } credits)
            foreach (SceneObject? view in credits.Groups[0].LoadedViews)
                m_Credits ??= view?.Get<CreditsView>();
        return m_Title != null && m_Wizard != null;
    }

    private void PlayWizard()
    {
        GameCreationView wizard = m_Wizard!;
        if (wizard.CurrentPanel != m_Panel)
        {
            m_Panel = wizard.CurrentPanel;
            m_Step = 0;
        }
        int step = m_Step;
        if (Act(wizard, step))
            m_Step++;
    }

    // One step of the panel in force; false when its click could not be made yet.
    private bool Act(GameCreationView wizard, int step)
    {
        switch (m_Panel)
        {
            case GameCreationView.PanelType.GameMode:
                return step == 0
                    ? Click(m_Choice.Mode == GameMode.BoR ? wizard.m_GameModePanel.BorMode! : wizard.m_GameModePanel.FullMode!, ModeLabel(m_Choice.Mode))
                    : Click(wizard.m_GameModePanel.ContinueButton!, Continue);
            case GameCreationView.PanelType.CreateCharacter:
                return step == 0
                    ? Click(wizard.m_CreateCharacterPanel.HeadNextButton!, Narration.Pick("next face", "la cara siguiente")) || true
                    : Click(wizard.m_CreateCharacterPanel.ContinueButton!, Continue);
            case GameCreationView.PanelType.InputName:
                GameCreationView.InputNamePanel names = wizard.m_InputNamePanel;
                return step switch
                {
                    0 => Click(names.FirstNameField!, Narration.Pick("first name", "el nombre")),
                    1 => Type(m_Choice.FirstName),
                    2 => Press(KeyCode.Tab),
                    3 => Type(m_Choice.LastName),
                    // Return on the last name presses Continue.
                    _ => Press(KeyCode.Return),
                };
            case GameCreationView.PanelType.SelectLawyer:
                GameCreationView.SelectLawyerPanel partner = wizard.m_SelectLawyerPanel;
                if (step == 0 && m_Choice.SwapPartner && partner.SwapLawyerButton!.IsInteractable())
                    return Click(partner.SwapLawyerButton, Narration.Pick("other partner", "la otra opción"));
                return Click(partner.ContinueButton!, Continue);
        }
        return false;
    }

    private static string Continue => Narration.Pick("Continue", "Continuar");

    // The mode as its button in the wizard names it.
    private static string ModeLabel(GameMode inMode) =>
        Narration.Text(inMode == GameMode.BoR ? "$(" + MODE_BOR_LABEL + ")" : "$(" + MODE_FULL_LABEL + ")");

    private const string MODE_FULL_LABEL = "UI/GameCreation/Full";
    private const string MODE_BOR_LABEL = "UI/GameCreation/BoR";

    private bool Click(Selectable inTarget, string inWhat)
    {
        m_Wait = ACTION_FRAMES;
        if (!inTarget.IsInteractable() || !ScreenPoint.TryFindOn(inTarget.SceneObject, out System.Numerics.Vector2 point))
            return false;
        Said?.Invoke(Narration.Clicked(inWhat));
        Mouse.Click(point);
        return true;
    }

    private bool Type(string inText)
    {
        m_Wait = ACTION_FRAMES;
        Said?.Invoke(Narration.Typed(inText));
        Keyboard.Type(inText);
        return true;
    }

    private bool Press(KeyCode inKey)
    {
        m_Wait = ACTION_FRAMES;
        Keyboard.Tap(inKey);
        return true;
    }
}
