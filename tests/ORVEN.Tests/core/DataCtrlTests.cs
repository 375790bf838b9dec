/*
 * Boots the program through BootKit and checks how DataCtrl loads a locale, switches to another
 * and copes with content it cannot use. Most locale tests begin with Booted, which runs the boot
 * to its end, then call SwitchLocale and step the session until its messages arrive. Results are
 * read from the kit's message list, the session's log and static members such as DataCtrl.Locale.
 * The boot tests plant a broken database or a wrong settings path first, since content is read
 * during the boot.
 */
using System.Collections;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Text;
using Stage;
using Stage.Routines;
using Stage.Serialization;
using Stage.Testing;

namespace ORVEN.Tests.Core;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which these need because they share static
/// state such as DataCtrl.Locale and DataCtrl.DB.
/// </summary>
[Collection("Engine")]
public sealed class DataCtrlTests
{
    private static BootKit Booted()
    {
        var kit = new BootKit(inOnline: false);
        kit.RunToEnd();
        // Drops the boot's own messages, so a test can compare the whole list with what its switch
        // caused.
        kit.Heard.Clear();
        return kit;
    }

    [Fact]
    public void BootsOwnLocaleLoad_IsNotARuntimeSwitch()
    {
        using var kit = new BootKit(inOnline: false);
        // Nothing is loaded yet: a switch does nothing.
        kit.Data.SwitchLocale("es");
        Assert.False(kit.Data.IsLocaleLoading());

        // Counts steps from the begin message on. A count above 0 shows that the load was heard to
        // begin, so the IsLocaleLoading checks did cover it.
        int framesLoading = 0;
        while (!kit.Heard.Contains("DataCtrl::OnLocaleLoaded"))
        {
            kit.Session.Step();
            Assert.False(kit.Data.IsLocaleLoading());
            if (kit.Heard.Contains("DataCtrl::OnLocaleBeginLoad"))
                framesLoading++;
            Assert.True(kit.Session.Frame < 600, "the boot's locale load");
        }
        Assert.True(framesLoading > 0);
        Assert.Equal("en", DataCtrl.Locale!.Code);
        Assert.DoesNotContain(kit.Heard, h => h.StartsWith("DataCtrl::OnLocaleChanged", StringComparison.Ordinal));
    }

    [Fact]
    public void SwitchToTheLoadedCode_DoesNothing()
    {
        using BootKit kit = Booted();
        kit.Data.SwitchLocale("en");
        kit.Session.Step(3);

        Assert.False(kit.Data.IsLocaleLoading());
        Assert.Empty(kit.Heard);
    }

    [Fact]
    public void SecondSwitch_StopsTheFirst_AndOnlyTheOneThatCompletesAnnouncesTheChange()
    {
        using BootKit kit = Booted();
        kit.Data.SwitchLocale("es");
        Assert.True(kit.Data.IsLocaleLoading());
        // Locale is still "en" here, so the repeated code does not count as loaded and starts a
        // second load. That is why the begin message is heard twice and the other two once.
        kit.Data.SwitchLocale("es");
        bool waited = false;
        Routine.Start(WaitForTheSwitch());
        kit.Session.StepUntil(() => kit.Heard.Contains("DataCtrl::OnLocaleChanged es"), 30, "the switch to Spanish");
        // Three more frames would expose a late announcement from the stopped switch, and let the
        // waiting routine resume.
        kit.Session.Step(3);

        IEnumerator WaitForTheSwitch()
        {
            yield return kit.Data.WaitForLocaleToLoad();
            waited = true;
        }

        Assert.Equal(["DataCtrl::OnLocaleBeginLoad", "DataCtrl::OnLocaleBeginLoad", "DataCtrl::OnLocaleLoaded", "DataCtrl::OnLocaleChanged es"], kit.Heard);
        Assert.False(kit.Data.IsLocaleLoading());
        Assert.False(StringMgr.Instance!.IsLocked);
        Assert.Equal("es", DataCtrl.Locale!.Code);
        Assert.True(waited);
    }

    [Theory]
    [InlineData("fr")]
    [InlineData("../Data/es")]
    [InlineData("ES")]
    [InlineData("es/../../secret")]
    [InlineData("")]
    public void UnshippedCode_NamesNoFile_AndIsHandledAsAMissingLocale(string inCode)
    {
        using BootKit kit = Booted();
        kit.Data.SwitchLocale(inCode);
        kit.Session.Step(3);

        // A code without a locale still runs through the whole message sequence, and the change
        // carries the code asked for, while Locale stays on English.
        Assert.Equal(["DataCtrl::OnLocaleBeginLoad", "DataCtrl::OnLocaleLoaded", "DataCtrl::OnLocaleChanged " + inCode], kit.Heard);
        Assert.Equal("en", DataCtrl.Locale!.Code);
        Assert.Contains(kit.Session.Log.Warnings, l => l.Text.StartsWith("[DataCtrl] No locale is shipped for the language code \"" + inCode + "\"", StringComparison.Ordinal));
        Assert.DoesNotContain(kit.Session.Log.Lines, l => l.Text.StartsWith("[Resources]", StringComparison.Ordinal));
        Assert.True(StringMgr.Instance!.TryTranslate(StringMacros.StringToHash("UI/Common/Continue"), out string text));
        Assert.Equal("Continue", text);
    }

    [Fact]
    public void ClickVerbs_NameTheLocalesWords()
    {
        using BootKit kit = Booted();
        StringMgr strings = StringMgr.Instance!;

        Assert.True(strings.TryTranslate(0x728A6BD6, out string verb));
        Assert.True(strings.TryTranslate(0x0AA3BAA7, out string capital));
        Assert.Equal(("click", "Click"), (verb, capital));
    }

    [Fact]
    public void DuplicateIdInTheDatabase_FailsTheDataBoot_WithoutKeepingTheDatabase()
    {
        GameDB broken = TestContent.Database(inAmendments: [TestContent.Amendment("A1_Speech"), TestContent.Amendment("A1_Speech")]);
        using var packaged = new PackagedCopy();
        packaged.With(GameDB.RESOURCE_PATH, Serializer.Write(broken, GameDB.FORMAT));
        var session = new EngineSession();
        // The copy goes into use before the kit boots, so that boot reads the database with the
        // repeated id.
        packaged.Use();
        using var kit = new BootKit(inSession: session);
        kit.Run();

        Assert.True(DataCtrl.HasBootError);
        Assert.Null(DataCtrl.DB);
        Assert.Contains(kit.Session.Log.Errors, l => l.Text.StartsWith("[DataCtrl] The content database Data/gameDB.fbin cannot be used:", StringComparison.Ordinal));
        Assert.Contains(kit.Session.Log.Errors, l => l.Text.StartsWith("[Preloader] The start-up stopped while booting the data root", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, "[DataCtrl] Unable to load game settings from path: Settings/Nothing")]
    [InlineData(false, "[DataCtrl] Unable to load image settings from path: Settings/Nothing")]
    public void MissingTuningOrImageSettings_IsLogged_AndTheBootGoesOn(bool inTuning, string inError)
    {
        // The callback changes the path on the scene's DataCtrl before the boot reads it.
        using var kit = new BootKit((_, scene) =>
        {
            DataCtrl data = BootKit.Root<DataCtrl>(scene, FirstScene.DATA_ROOT);
            if (inTuning)
                data.m_GameSettingsPath = "Settings/Nothing";
            else
                data.m_ImageSettingsPath = "Settings/Nothing";
        }, inOnline: false);
        kit.RunToEnd();

        Assert.Equal(1, kit.FinishedCount);
        // The two settings fail separately: with inTuning true, Config is null and Images is
        // loaded; with false it is the other way round.
        Assert.Equal(inTuning, DataCtrl.Config is null);
        Assert.Equal(!inTuning, DataCtrl.Images is null);
        Assert.Equal(inError, Assert.Single(kit.Session.Log.Problems).Text.Split(" (context:")[0]);
    }
}
