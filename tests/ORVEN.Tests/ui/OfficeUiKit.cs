using System.Collections;
using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Tests.Core;
using ORVEN.Text;
using ORVEN.UI;
using ORVEN.UI.Screens;
using ORVEN.World.Avatar;
using Stage;
using Stage.Rendering;
using Stage.Routines;
using Stage.Testing;
using Stage.UI;

namespace ORVEN.Tests.UI;

/// <summary>
/// The game booted offline to its game scene with the office's screens loaded as the office world
/// asks for them, and the world announced as loaded (so glossary links show). A test may change the
/// content database before the screens are created, start a working day and listen to the HUD's
/// tool messages.
/// </summary>
internal sealed class OfficeUiKit : IDisposable
{
    public readonly BootKit Boot;
    public GlossaryViewSelector Selector = null!;
    public GlossaryView LowerLeft = null!;
    public GlossaryView Right = null!;
    public HelpReference Help = null!;

    /// <summary>"HideTool Glossary", "ShowTool Glossary", "HideAllTools", heard on the root in order.</summary>
    public readonly List<string> Tools = new();

    /// <param name="inHelp">The help articles in place of the content's, made once the content is loaded.</param>
    /// <param name="inContent">Makes the content database in place of the loaded one (before the screens are created).</param>
    public OfficeUiKit(Func<IEnumerable<HelpData>>? inHelp = null, Func<GameDB, GameDB>? inContent = null)
    {
        Boot = new BootKit(inOnline: false);
        Boot.RunToEnd();
        // The flow waits at the title behind its curtain; the office's screens are tested without it
        // and without the title menu, which hides as when the office begins.
        LoadingView.ForceClose();
        ORVEN.Frontend.TitleView title = SceneObject.Find(GameScene.TITLE_VIEWS)!.Get<ViewLoader>()!.Groups[0].LoadedViews
            .Select(v => v!.Get<ORVEN.Frontend.TitleView>()).Single(v => v != null)!;
        title.OnFlowBegin();
        Session.StepUntil(() => !title.m_Animator!.SceneObject.ActiveSelf, 120, "the title menu to close");
        if (inHelp is not null)
        {
            GameDB content = DataCtrl.DB!;
            var database = GameDB.Create(content.Amendments!, content.Lawyers!, content.Cases!, content.Articles!, content.Upgrades!, inHelp());
            database.Resolve();
            DataCtrl.SetContent(database, DataCtrl.Config);
        }
        if (inContent is not null)
        {
            GameDB database = inContent(DataCtrl.DB!);
            database.Resolve();
            DataCtrl.SetContent(database, DataCtrl.Config);
        }
        ViewLoader loader = SceneObject.Find(GameScene.GAME_VIEWS)!.Get<ViewLoader>()!;
        Routine.Start(loader.Load()!);
        Session.StepUntil(() => loader.IsLoaded, 60, "the game views");
        Session.Step(3);
        Selector = Find<GlossaryViewSelector>();
        LowerLeft = Selector.m_LowerLeftGlossary!;
        Right = Selector.m_RightGlossary!;
        Help = Find<HelpReference>(true);
        // The screens are tested on their own: the game scene's office (whose pools this kit never loads) goes.
        Boot.TakeAwayTheOffice();
        Messenger.Root.Broadcast(WorldCtrl.MsgInput_RefreshWorld);

        Messenger ears = Messenger.Require(new SceneObject("Hears the tools"));
        ears.Register<HudView.Tool>(HudView.MsgInput_HideTool, t => Tools.Add("HideTool " + t))
            .Register<HudView.Tool>(HudView.MsgInput_ShowTool, t => Tools.Add("ShowTool " + t))
            .Register(HudView.MsgInput_HideAllTools, () => Tools.Add("HideAllTools"));
    }

    public EngineSession Session => Boot.Session;

    /// <summary>A component of the loaded game views (inactive ones too, when asked).</summary>
    public static T Find<T>(bool inIncludeInactive = false) where T : Component
    {
        var found = new List<T>();
        SceneObject.Find(GameScene.GAME_VIEWS)!.GetAllInChildren(found, inIncludeInactive);
        return Assert.Single(found);
    }

    /// <summary>A new game made the running one, and its working day started; returns the day.</summary>
    public DayCtrl StartDay()
    {
        LawyerData partner = DataCtrl.DB!.Lawyers.First(l => l!.PotentialPartner)!;
        SaveState game = SaveState.CreateNew(new SaveCreationParams(GameMode.ORVEN)
        {
            Firm = { Player = new AvatarData("Pat", "Doe"), Partner = partner, Prestige = 100 },
        });
        GameCtrl.Session!.SetState(game);
        DayCtrl day = GameCtrl.Day!;
        var started = new List<int>();
        Messenger.Require(new SceneObject("Hears the day")).Register(DayCtrl.MsgOutput_OnTimeStart, () => started.Add(Session.Frame));
        Routine.Start(RunDay(day));
        Session.StepUntil(() => started.Count > 0, 300, "the day's time to start");
        return day;
    }

    private static IEnumerator RunDay(DayCtrl inDay)
    {
        yield return null;
        yield return inDay.Run();
    }

    /// <summary>A link click as a label at the location sends it.</summary>
    public void ClickLink(string inWord, GlossaryViewSelector.ScreenLocation inLocation)
    {
        Messenger.Root.Broadcast(GlossaryEnabledText.MsgOutput_OnLinkClicked, new GlossaryEnabledText.LinkArgs(inWord, inLocation));
        // The click is heard next frame; what the opened panel announces, the frame after.
        Session.Step(2);
    }

    /// <summary>Makes the locale's glossary the words given (word, definition), as a language change would.</summary>
    public void UseGlossary(params (string Word, string Definition)[] inWords)
    {
        var glossary = inWords.ToDictionary(w => w.Word, w => w.Definition, StringComparer.Ordinal);
        DataCtrl.Instance!.m_Locale = LocaleDB.Create("en", (CompiledStringBank)DataCtrl.Locale!.StringBank, glossary);
        Messenger.Root.Broadcast(DataCtrl.MsgOutput_OnLocaleChanged, "en");
        Session.Step();
    }

    /// <summary>A camera canvas of the interface camera under the office's screens, as a screen that embeds linked texts has.</summary>
    public static SceneObject CameraCanvas(string inName = "ScreenCanvas")
    {
        var root = new SceneObject(inName, null, inRectTransform: true);
        Canvas canvas = root.Add<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = GameCtrl.Camera!.UICamera;
        canvas.SortingOrder = -10;
        root.Add<GraphicRaycaster>();
        return root;
    }

    /// <summary>The boot's automatic reader of the roundup stops, for a test that presses continue itself.</summary>
    public void StopRoundupPlayer() => SceneObject.Find(RoundupPlayer.NAME)!.SetActive(false);

    /// <summary>Clicks through the event system.</summary>
    public void Click(Component inTarget) => UiDriver.Click(Session, inTarget);

    /// <summary>The text a label shows now.</summary>
    public static string Shown(LocalizedText inText) => inText.Get<UIText>() is { } ui ? ui.Text : inText.Get<RichText>()!.Text;

    public void Dispose() => Boot.Dispose();
}
