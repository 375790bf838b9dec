using System.Collections;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.World;
using Stage;
using Stage.Assets;
using Stage.Routines;
using Stage.Templates;
using Stage.Testing;

namespace ORVEN.Benchmarks;

/// <summary>
/// What the office scenes of the benchmarks stand on: the compiled content, the content's rig,
/// effect, lawyer and client templates, a data root with the avatar service and the effect manager, and
/// the boot's and the office's content sets loaded through the game loader with the sound bank.
/// </summary>
internal static class OfficeWorld
{
    /// <summary>Starts the world; <paramref name="inBeforeLoad"/> builds what must hear the content requests.</summary>
    public static EffectMgr Start(EngineSession inSession, Action? inBeforeLoad = null)
    {
        UseCompiledContent();
        GameAssets.Register();
        AvatarRig.Register(TemplateRegistry.Current);
        EffectTemplates.Register(TemplateRegistry.Current);
        LawyerTemplates.Register(TemplateRegistry.Current);
        OfficeCharacters.RegisterTemplates(TemplateRegistry.Current);
        var root = new SceneObject(FirstScene.DATA_ROOT);
        root.KeepAcrossScenes();
        EffectMgr effects;
        using (Lifecycle.Suspend())
        {
            DataCtrl data = root.Add<DataCtrl>();
            data.m_AudioInitializer = GameAssets.AudioSettings();
            data.m_Avatars = AvatarService.Add(root);
            effects = data.m_Effects = EffectService.Add(root);
        }
        inBeforeLoad?.Invoke();
        GameLoader loader = new SceneObject(FirstScene.LOADER).Add<GameLoader>();
        Run(inSession, loader.LoadContent(GameLoader.ContentType.DefaultAvatars | GameLoader.ContentType.SharedEffects));
        Run(inSession, loader.LoadContent(GameLoader.ContentType.GameAvatars | GameLoader.ContentType.OfficeTemplates
            | GameLoader.ContentType.GameEffects));
        inSession.StepUntil(() => !AudioEngine.IsLoading(true), 120, "the sound bank");
        return effects;
    }

    // A benchmark runs from a folder of its own: the sound bank is where the build compiled it.
    internal static void UseCompiledContent()
    {
        const string BANK = "Audio/MasterBank.fbin";
        if (File.Exists(Path.Combine(Resources.PackagedFolder, BANK)))
            return;
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            string compiled = Path.Combine(folder.FullName, "bin", "Resources");
            if (File.Exists(Path.Combine(compiled, BANK)))
            {
                Resources.PackagedFolder = compiled;
                return;
            }
        }
        throw new FileNotFoundException("The compiled content was not found; build the solution first.", BANK);
    }

    private static void Run(EngineSession inSession, IEnumerator inSteps)
    {
        Routine routine = Routine.Start(inSteps);
        inSession.StepUntil(() => !routine.IsRunning, 120, "the content to load");
    }
}
