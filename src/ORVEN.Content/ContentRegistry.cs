/*
 * Ties names to the code that builds the game's scenes and templates, then starts the first scene
 * by its name. RegisterAll hands scene builders to the engine's scene system and passes the
 * engine's TemplateRegistry to the content classes, which add their own entries. LoadFirstScene
 * looks its scene up by name, so RegisterAll has to run on the same engine before it. The class
 * keeps no state of its own; what is registered lives outside it.
 */
using Stage;
using Stage.Templates;

namespace ORVEN.Content;

/// <summary>Registers the game's engine data (scenes, templates, assets) with a running engine.</summary>
public static class ContentRegistry
{
    /// <summary>The scene the host loads first.</summary>
    public const string FIRST_SCENE = "Preloader";

    public const string LOGIN_SCENE = "Login";

    public const string GAME_SCENE = "Game";

    public static void RegisterAll(Engine inEngine)
    {
        // The Build methods are passed as delegates, not called, so no scene is made by
        // registering it.
        inEngine.Scenes.Register(FIRST_SCENE, FirstScene.Build);
        inEngine.Scenes.Register(LOGIN_SCENE, LoginScene.Build);
        inEngine.Scenes.Register(GAME_SCENE, GameScene.Build);
        LoginScene.RegisterTemplates(inEngine.System<TemplateRegistry>());
        DisconnectPanels.RegisterTemplates(inEngine.System<TemplateRegistry>());
        PartnerBubble.RegisterTemplates(inEngine.System<TemplateRegistry>());
        EndingPanel.RegisterTemplates(inEngine.System<TemplateRegistry>());
        SettingsScreen.RegisterTemplates(inEngine.System<TemplateRegistry>());
        StoreScreen.RegisterTemplates(inEngine.System<TemplateRegistry>());
        TutorialScreens.RegisterTemplates(inEngine.System<TemplateRegistry>());
        // Adds one template under "UI/Credits/CreditsView", whose lambda runs CreditsScreen.Build
        // on the root it is given; registering alone builds no screen.
        CreditsScreen.RegisterTemplates(inEngine.System<TemplateRegistry>());
        GlossaryPanels.RegisterTemplates(inEngine.System<TemplateRegistry>());
        IntakeDialog.RegisterTemplates(inEngine.System<TemplateRegistry>());
        HelpPage.RegisterTemplates(inEngine.System<TemplateRegistry>());
        OfficeHud.RegisterTemplates(inEngine.System<TemplateRegistry>());
        CaseAnalyzerPanel.RegisterTemplates(inEngine.System<TemplateRegistry>());
        DayBannerScreen.RegisterTemplates(inEngine.System<TemplateRegistry>());
        RoundupScreen.RegisterTemplates(inEngine.System<TemplateRegistry>());
        TitleScreen.RegisterTemplates(inEngine.System<TemplateRegistry>());
        GameCreationScreen.RegisterTemplates(inEngine.System<TemplateRegistry>());
        NewspaperScreen.RegisterTemplates(inEngine.System<TemplateRegistry>());
        ToolScreens.RegisterTemplates(inEngine.System<TemplateRegistry>());
        CertificatePage.Register(inEngine.System<TemplateRegistry>());
        // Takes no registry, unlike its neighbours, so nothing in this call ties it to inEngine.
        GameAssets.Register();
        AvatarRig.Register(inEngine.System<TemplateRegistry>());
        EffectTemplates.Register(inEngine.System<TemplateRegistry>());
        LawyerTemplates.Register(inEngine.System<TemplateRegistry>());
        OfficeCharacters.RegisterTemplates(inEngine.System<TemplateRegistry>());
    }

    /// <summary>
    /// Loads the first scene and makes it the active one once it is loaded: a scene load replaces
    /// the active scene, so the first scene is the one the next load unloads.
    /// </summary>
    public static AsyncOperation LoadFirstScene(Engine inEngine)
    {
        AsyncOperation load = inEngine.Scenes.LoadAsync(FIRST_SCENE);
        // Activation hangs on completion, so a caller that needs the scene active must wait on the
        // returned operation, not merely on this method's return.
        load.Completed += _ => inEngine.Scenes.SetActive(FIRST_SCENE);
        return load;
    }
}
