/*
 * Drives the certificate page from the ending's message to its visible text, its buttons and its
 * printed picture. Most tests build a ToolScreenKit, put figures into its game, then broadcast an
 * EndingResult on the root messenger and step the session once so that the page fills. The page,
 * its backdrop, the camera and the audio parameters are reached through static lookups, so a
 * living kit must exist before they are read. A note box opens with the page and has to be
 * answered before the page's own buttons are pressed. The formatting tests need no kit and call
 * the page's static functions with a culture.
 */
using System.Globalization;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Text;
using ORVEN.UI;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;
using Stage.Rendering;
using Stage.Testing;
using Stage.UI;

namespace ORVEN.Tests.UI.Screens;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other. That matters here
/// because the tests read and change shared static state such as Messenger.Root, DataCtrl and
/// GameCtrl.Camera.
/// </summary>
[Collection("Engine")]
public sealed class CertificateViewTests
{
    /// <summary>
    /// Chosen so that mistakes show: day 5 and month 3 differ, both need a leading zero, and 14:07
    /// tells a twelve-hour clock from a twenty-four-hour one. The printed file's name is also built
    /// from it.
    /// </summary>
    private static readonly DateTime ENDED = new(2024, 3, 5, 14, 7, 0);

    /// <summary>
    /// Looked up again at each use, so the property holds no page left over from an earlier kit.
    /// </summary>
    private static CertificateView Page => ToolScreenKit.Find<CertificateView>();

    private static CertificateWorldView Backdrop => SceneObject.Find(CertificatePage.BACKDROP)!.Get<CertificateWorldView>()!;

    /// <summary>
    /// The result carries the kit's own game, so stats logged before the page first opens reach it.
    /// The counts 3, 4 and 2 all differ, which makes two swapped labels fail a test.
    /// </summary>
    private static EndingResult Result(ToolScreenKit inKit, int inPoints = 1230) =>
        new(ENDED, inKit.Game, new EndGameScore { LawyersHired = 3, LawyersHiredPoints = inPoints, CasesWon = 4, CasesCorrectlyRefused = 2 });

    /// <summary>
    /// The broadcast alone is not relied on: one step follows before anything is asserted. When the
    /// page already holds values, showing it again does not replace them with those of inResult.
    /// </summary>
    private static void Show(ToolScreenKit inKit, EndingResult inResult)
    {
        Messenger.Root.Broadcast(CertificateView.MsgInput_ShowCertificate, inResult);
        inKit.Session.Step();
    }

    private static string Shown(LocalizedText? inText) => OfficeUiKit.Shown(inText!);

    // The culture's designators may keep "a." and "m." together with a no-break space.
    private static string Spaced(string inText) => inText.Replace('\u00a0', ' ');

    /// <summary>Closes the box that opens with the page, so the page's own buttons can be pressed.</summary>
    private static void AnswerBox(ToolScreenKit inKit)
    {
        BoxDriver.Answer(inKit.Session, inKit.Office.Boot.Box, GenericPopupView.Result.Yes);
        inKit.Session.StepUntil(() => !inKit.Office.Boot.Box.SceneObject.ActiveSelf, 60, "the box to go");
    }

    /// <summary>
    /// Makes a new ClientState for each call, so logging the same case three times counts as three
    /// trials. It needs a kit first, because the case comes from DataCtrl.DB.
    /// </summary>
    private static void Log(GameStats ioStats, string inCase, WinState inWin) =>
        ioStats.Log(new TrialResults { Win = inWin, Client = new ClientState(DataCtrl.DB!.GetCase(inCase)!) });

    /// <summary>
    /// Seconds are divided by 60 and rounded: 89 gives 1.48 and so 1, 91 gives 1.52 and so 2. 150
    /// gives exactly 2.5, which goes to the even 2 where rounding halves up would give 3.
    /// </summary>
    [Theory]
    [InlineData(89f, "Played for 1 minutes")]
    [InlineData(91f, "Played for 2 minutes")]
    [InlineData(150f, "Played for 2 minutes")]
    public void PlayTime_IsInWholeMinutes_HalvesToTheEvenNeighbour(float inSeconds, string inShown)
    {
        using var kit = new ToolScreenKit();
        kit.Game.AdvancePlaytime(inSeconds);
        Show(kit, Result(kit));
        Assert.Equal(inShown, Shown(Page.m_PlayTime));
    }

    /// <summary>
    /// 990 has no thousands group, so it must come out without a separator.
    /// </summary>
    [Theory]
    [InlineData("en-US", 12345, "12,345")]
    [InlineData("es-ES", 12345, "12.345")]
    [InlineData("en-US", 990, "990")]
    public void ImpactPoints_TakeTheCulturesDigitGrouping(string inCulture, int inPoints, string inShown) =>
        Assert.Equal(inShown, CertificateView.FormatPoints(inPoints, CultureInfo.GetCultureInfo(inCulture)));

    [Fact]
    public void DateAndTime_FollowTheCulture_AndACultureWithoutDesignatorsGetsTwentyFourHours()
    {
        CultureInfo us = CultureInfo.GetCultureInfo("en-US");
        Assert.Equal("03/05/2024", CertificateView.FormatDate(ENDED, us));
        Assert.Equal("02:07 PM", CertificateView.FormatTime(ENDED, us));

        // GetCultureInfo hands out a shared read-only culture, and setting its designators would
        // throw. The clone can be changed without touching the shared one.
        var bare = (CultureInfo)us.Clone();
        bare.DateTimeFormat.AMDesignator = "";
        bare.DateTimeFormat.PMDesignator = "";
        Assert.Equal("14:07", CertificateView.FormatTime(ENDED, bare));
        // The twenty-four-hour form must also take its separator from the culture, so 14:07
        // becomes 14.07.
        bare.DateTimeFormat.TimeSeparator = ".";
        Assert.Equal("14.07", CertificateView.FormatTime(ENDED, bare));
    }

    /// <summary>
    /// Hour 0 must read as 12 a. m., and Spanish hours carry no leading zero: 14 gives 2:07, where
    /// the English form of the same time is 02:07.
    /// </summary>
    [Theory]
    [InlineData("es", "05/03/2024", "2:07 p. m.", 14)]
    [InlineData("es", "05/03/2024", "11:24 a. m.", 11)]
    [InlineData("es", "05/03/2024", "12:07 a. m.", 0)]
    [InlineData("en", "03/05/2024", "11:24 AM", 11)]
    public void DateAndTime_ReadAsTheGamesLanguageWritesThem_WhateverTheDevicesCulture(string inLanguage, string inDate, string inTime, int inHour)
    {
        // The device's culture stays English: the Spanish reader still gets the day first.
        CultureInfo us = CultureInfo.GetCultureInfo("en-US");
        // Only the 11 o'clock rows use minute 24; the others keep minute 7.
        var ended = new DateTime(2024, 3, 5, inHour, inHour == 11 ? 24 : 7, 0);
        Assert.Equal(inDate, CertificateView.FormatDate(ended, us, inLanguage));
        Assert.Equal(inTime, Spaced(CertificateView.FormatTime(ended, us, inLanguage)));
    }

    [Fact]
    public void ASpanishPlayer_ReadsTheDayFirst()
    {
        using var kit = new ToolScreenKit();
        DataCtrl.Instance!.SwitchLocale("es");
        // The locale loads over several steps. The page is opened only afterwards, so that its
        // texts are filled in Spanish.
        kit.Session.StepUntil(() => !DataCtrl.Instance!.IsLocaleLoading(), 120, "the switch to Spanish");
        Show(kit, Result(kit));

        Assert.Equal("Terminado el 05/03/2024, 2:07 p. m.", Spaced(Shown(Page.m_Date)));
    }

    [Fact]
    public void ThePage_ShowsTheGamesFigures_OpensWithItsBox_AndLooksAtTheBackdropWithTheOfficeUndrawn()
    {
        using var kit = new ToolScreenKit();
        // 5, 2 and 7 differ from one another, so a figure shown under the wrong label is caught.
        kit.Game.Stats.IncrementStat(GameStats.Type.FlittergramsSent, 5);
        kit.Game.Stats.IncrementStat(GameStats.Type.RefreshmentBreaks, 2);
        kit.Game.Stats.IncrementStat(GameStats.Type.PetInteractions, 7);
        var heard = new List<string>();
        // Registered before the page opens, or the show message would be missed. Comparing the
        // whole list later also catches a message sent twice.
        Messenger.Require(new SceneObject("Ears"))
            .Register(CertificateView.MsgOutput_OnCertificateShow, () => heard.Add("show"))
            .Register(CertificateView.MsgOutput_OnCertificateHide, () => heard.Add("hide"));
        Show(kit, Result(kit, 12345));

        Assert.True(Page.IsShowing);
        Assert.Equal(["show"], heard);
        Assert.Equal("12,345", Shown(Page.m_ImpactPoints));
        Assert.Equal("Finished on 03/05/2024 at 02:07 PM", Shown(Page.m_Date));
        Assert.Equal("Game: twelve amendments", Shown(Page.m_GameMode));
        Assert.Equal(("3", "4", "2"), (Shown(Page.m_LawyersHired), Shown(Page.m_CasesWon), Shown(Page.m_CorrectlyRefusedCases)));
        Assert.Equal(("5", "2", "7"), (Shown(Page.m_FlittergramsSent), Shown(Page.m_WaterCoffeeBreaks), Shown(Page.m_PetFriendship)));
        DataCtrl.Images!.TryGetLocaleIcon(DataCtrl.Locale, "cert_", out Sprite? icon);
        Assert.NotNull(icon);
        // Same asks for the very sprite that the image store returns for the current locale, not
        // just one that looks alike.
        Assert.Same(icon, Page.m_GameIcon!.Sprite);
        Assert.Equal(CertificateView.POPUP_TITLE, kit.Office.Boot.LastBox!.Title);
        Assert.Equal(CertificateView.POPUP_BUTTON, kit.Office.Boot.LastBox!.YesButton);
        // Under its note the page offers only its full-screen close; the buttons come once the note is answered.
        Assert.False(Page.m_VisibleButtons!.SceneObject.ActiveInHierarchy);
        Assert.True(Page.m_FullscreenCloseButton!.SceneObject.ActiveInHierarchy);
        // Opening changes state outside the page: camera target, world rendering, an audio
        // parameter and the backdrop group. The assertions after the close check that each one is
        // put back.
        Assert.Equal("certificateView", GameCtrl.Camera!.TargetID);
        Assert.False(GameCtrl.Camera.IsWorldRenderingEnabled());
        Assert.Equal(1, AudioEngine.Params!.GetState(AudioResource.PARAMS.CERTIFICATE_VIEW.GROUP));
        Assert.True(Backdrop.m_Group!.ActiveSelf);
        Assert.True(Backdrop.Populated);

        AnswerBox(kit);
        Assert.True(Page.m_VisibleButtons!.SceneObject.ActiveInHierarchy);
        // The full-screen button was already active under the note, but it is pressed only once
        // the box is gone.
        UiDriver.Click(kit.Session, Page.m_FullscreenCloseButton!);
        Assert.False(Page.IsShowing);
        Assert.False(Page.m_Container!.ActiveSelf);
        Assert.Equal(["show", "hide"], heard);
        Assert.Equal("officeView", GameCtrl.Camera.TargetID);
        Assert.True(GameCtrl.Camera.IsWorldRenderingEnabled());
        Assert.Equal(0, AudioEngine.Params!.GetState(AudioResource.PARAMS.CERTIFICATE_VIEW.GROUP));
        Assert.False(Backdrop.m_Group!.ActiveSelf);
    }

    [Fact]
    public void TheTable_CountsEachAmendmentNumber_DashesTheOnesWithoutCases_AndMarksMastery()
    {
        using var kit = new ToolScreenKit();
        GameStats stats = kit.Game.Stats;
        // Three wins and one loss for the fourth amendment give its column 3, 1 and a score of
        // 3/4.
        for (int i = 0; i < 3; i++)
            Log(stats, "C_A4_Car", WinState.WonWithRight);
        Log(stats, "C_A4_Home", WinState.LostWithRight);
        // These two clients have a case without a right, so they belong to the no-right column.
        // One of the two counts as correct, hence 1/2 there and (3 + 1)/(4 + 2) = 4/6 in the
        // total.
        stats.Log(new ClientState(DataCtrl.DB!.GetCase("C_N_Store")!), ClientCtrl.StatusID.NoRight);
        stats.Log(new ClientState(DataCtrl.DB!.GetCase("C_N_Store")!), ClientCtrl.StatusID.Raging);
        Show(kit, Result(kit));

        // Index 3 holds amendment 4 here, but position and number do not always go together: the
        // tenth column shows 15.
        CertificateAmendmentColumn fourth = Page.m_AmendmentColumns[3];
        Assert.Equal("4", Shown(fourth.m_AmendmentNumber));
        // A zero count is a dash even in a column that has cases.
        Assert.Equal(("3", "1", "-", "-", "3/4"), Counts(fourth));
        Assert.Equal(1f, fourth.m_AmendmentGroup!.Alpha);
        Assert.True(fourth.m_MasteredGroup!.ActiveSelf);
        Assert.False(fourth.m_NotMasteredGroup!.ActiveSelf);

        CertificateAmendmentColumn first = Page.m_AmendmentColumns[0];
        Assert.Equal(("-", "-", "-", "-", "-"), Counts(first));
        // A column without cases is dimmed to half and shows neither mastery mark, so "not
        // mastered" is kept for amendments that were played.
        Assert.Equal(0.5f, first.m_AmendmentGroup!.Alpha);
        Assert.False(first.m_MasteredGroup!.ActiveSelf);
        Assert.False(first.m_NotMasteredGroup!.ActiveSelf);

        Assert.Equal("0", Shown(Page.m_NoRightColumn!.m_AmendmentNumber));
        Assert.Equal(("-", "-", "1", "1", "1/2"), Counts(Page.m_NoRightColumn!));
        Assert.Equal(("3", "1", "1", "1", "4/6"), Counts(Page.m_TotalColumn!));
        Assert.True(Page.m_TotalColumn!.m_MasteredGroup!.ActiveSelf);
    }

    /// <summary>
    /// Even positions are tinted, and the no-right column takes the next position after the shown
    /// ones. With 12 numbers that is index 12, even and tinted; with 7 it is index 7, odd and
    /// plain.
    /// </summary>
    [Theory]
    [InlineData(GameMode.ORVEN, 12, true)]
    [InlineData(GameMode.BoR, 7, false)]
    public void TheColumns_ShowTheModesNumbers_AlternateTheirTint_AndTheNoRightColumnGoesOn(GameMode inMode, int inNumbers, bool inbNoRightTinted)
    {
        using var kit = new ToolScreenKit(inMode);
        Show(kit, Result(kit));

        CertificateAmendmentColumn[] columns = Page.m_AmendmentColumns;
        // The array keeps its 12 columns in both modes; those beyond the mode's numbers are
        // switched off.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => i < inNumbers), columns.Select(c => c.SceneObject.ActiveSelf));
        Assert.Equal(Enumerable.Range(0, inNumbers).Select(i => i % 2 == 0), columns.Take(inNumbers).Select(c => c.m_ColumnTint!.SceneObject.ActiveSelf));
        Assert.Equal(inbNoRightTinted, Page.m_NoRightColumn!.m_ColumnTint!.SceneObject.ActiveSelf);
        Assert.Equal(inMode == GameMode.ORVEN ? "Game: twelve amendments" : "Game: the Bill of Rights", Shown(Page.m_GameMode));
    }

    [Fact]
    public void MoreNumbersThanColumns_LeavesTheRestOutWithOneWarning()
    {
        using var kit = new ToolScreenKit();
        // Cut before the page opens, because the columns are filled then. The mode still has 12
        // numbers, so two find no column.
        Page.m_AmendmentColumns = Page.m_AmendmentColumns.Take(10).ToArray();
        Show(kit, Result(kit));

        Assert.True(Page.IsShowing);
        Assert.Single(kit.Session.Log.Warnings, w => w.Text.Contains("12 amendment numbers and the page 10 columns", StringComparison.Ordinal));
        Assert.Equal("15", Shown(Page.m_AmendmentColumns[9].m_AmendmentNumber));
        // The warning above does not count among the log's problems, so this checks that nothing
        // worse was logged.
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void AResultWithoutASave_IsAnErrorLine_AndNoPage()
    {
        using var kit = new ToolScreenKit();
        // The null stands where the save belongs. The page must refuse before it opens its box,
        // which is why LastBox is expected to stay null.
        Show(kit, new EndingResult(ENDED, null, default));
        Assert.False(Page.IsShowing);
        Assert.Contains(kit.Session.Log.Errors, e => e.Text.StartsWith(CertificateView.LOG_PREFIX + "The ending's result holds no save", StringComparison.Ordinal));
        Assert.Null(kit.Office.Boot.LastBox);
    }

    [Fact]
    public void Reopening_ShowsTheSameValues_UntilTheOfficeUnloads()
    {
        using var kit = new ToolScreenKit();
        kit.Game.AdvancePlaytime(60f);
        Show(kit, Result(kit));
        AnswerBox(kit);
        UiDriver.Click(kit.Session, Page.m_BackButton!);

        // Play time now stands at 660 seconds and the new result has 5000 points, yet the page
        // must repeat its first values, since it is still populated.
        kit.Game.AdvancePlaytime(600f);
        Show(kit, Result(kit, 5000));
        Assert.Equal("Played for 1 minutes", Shown(Page.m_PlayTime));
        Assert.Equal("1,230", Shown(Page.m_ImpactPoints));
        AnswerBox(kit);
        UiDriver.Click(kit.Session, Page.m_BackButton!);

        // Unloading the world empties the page and the backdrop, so the next opening reads afresh:
        // 660 seconds are 11 minutes.
        Messenger.Root.Broadcast(FlowCtrl.MsgOutput_OnWorldUnload);
        kit.Session.Step();
        Assert.False(Page.Populated);
        Assert.False(Backdrop.Populated);
        Show(kit, Result(kit, 5000));
        Assert.Equal("Played for 11 minutes", Shown(Page.m_PlayTime));
        Assert.Equal("5,000", Shown(Page.m_ImpactPoints));
    }

    [Fact]
    public void Print_WritesA1024By768Png_ANewFilePerPress_WithoutThePagesButtons()
    {
        using var kit = new ToolScreenKit();
        Show(kit, Result(kit));
        AnswerBox(kit);
        string folder = Path.Combine(App.PersistentDataPath, CertificateView.PRINT_FOLDER);

        var seen = new List<bool>();
        // The buttons are sampled at the moment the camera announces its screenshot. Looking after
        // the print would prove nothing, because they are back by then.
        Messenger.Require(new SceneObject("Camera ears")).Register(CameraCtrl.MsgOutput_BeforeScreenshot,
            () => seen.Add(Page.m_VisibleButtons!.SceneObject.ActiveInHierarchy || Page.m_FullscreenCloseButton!.SceneObject.ActiveInHierarchy));
        string first = Print(kit);
        string second = Print(kit);

        Assert.Equal([false, false], seen);
        Assert.NotEqual(first, second);
        // Directory.GetFiles promises no order, so both sides are sorted. Equality also rules out
        // any extra file in the folder.
        Assert.Equal(new[] { first, second }.Order(StringComparer.Ordinal), Directory.GetFiles(folder).Order(StringComparer.Ordinal));
        // The name comes from the ending's time, not the time of printing, so both prints start
        // from the same name and the second must get another.
        Assert.Equal(Path.Combine(folder, "certificate-20240305-140700.png"), first);
        foreach (string file in new[] { first, second })
        {
            // The 1 by 1 size is only a start: LoadImage replaces it with the size of the decoded
            // file.
            var picture = new Texture2D(1, 1);
            Assert.True(picture.LoadImage(File.ReadAllBytes(file)));
            Assert.Equal((1024, 768), (picture.Width, picture.Height));
        }
        Assert.True(Page.m_VisibleButtons!.SceneObject.ActiveInHierarchy);
        Assert.True(kit.Session.Log.Contains(CertificateView.LOG_PREFIX + "The certificate was printed to " + first));
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void Print_IntoAFolderThatCannotBeWritten_LogsTheError_ClaimsNothing_AndBringsTheButtonsBack()
    {
        using var kit = new ToolScreenKit();
        Show(kit, Result(kit));
        AnswerBox(kit);
        // A file where the folder should be: no folder can be made there.
        Directory.CreateDirectory(App.PersistentDataPath);
        File.WriteAllText(Path.Combine(App.PersistentDataPath, CertificateView.PRINT_FOLDER), "in the way");

        // Clicked directly, since the Print helper expects LastPrint to change and here it must
        // stay null. IsPrinting has to fall after a failure too, or the wait would not end well.
        UiDriver.Click(kit.Session, Page.m_PrintButton!);
        kit.Session.StepUntil(() => !Page.IsPrinting, 10, "the print");

        Assert.Contains(kit.Session.Log.Errors, e => e.Text.StartsWith(CertificateView.LOG_PREFIX + "The certificate could not be printed into", StringComparison.Ordinal));
        Assert.Null(Page.LastPrint);
        Assert.True(Page.m_VisibleButtons!.SceneObject.ActiveInHierarchy);
        Assert.True(Page.m_FullscreenCloseButton!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheBackdrop_LoadsItsBackgroundWhenTheEndingBegins_AndReleasesItWithTheOffice()
    {
        using var kit = new ToolScreenKit();
        Messenger.Root.Broadcast(FlowCtrl.MsgOutput_OnEndingBegin);
        // The picture arrives some steps after the message. It loads while the group is still
        // hidden, so it can be ready before the page opens.
        kit.Session.StepUntil(() => Backdrop.BackgroundImage is not null, 10, "the background");
        Assert.Same(Backdrop.BackgroundImage, Backdrop.m_Background!.Sprite);
        Assert.False(Backdrop.m_Group!.ActiveSelf);

        Messenger.Root.Broadcast(FlowCtrl.MsgOutput_OnWorldUnload);
        kit.Session.Step();
        // Both references must go: a sprite left on m_Background would still hold the picture
        // after the office has unloaded.
        Assert.Null(Backdrop.BackgroundImage);
        Assert.Null(Backdrop.m_Background!.Sprite);
    }

    /// <summary>
    /// Writes a picture for people to look at. It is compared with nothing; the test itself only
    /// demands a log without problems.
    /// </summary>
    [Fact]
    public void Capture_TheCertificate()
    {
        using var kit = new ToolScreenKit();
        Log(kit.Game.Stats, "C_A4_Car", WinState.WonWithRight);
        Messenger.Root.Broadcast(FlowCtrl.MsgOutput_OnEndingBegin);
        kit.Session.Step(3);
        Show(kit, Result(kit, 4560));
        AnswerBox(kit);
        kit.Session.Step(10);
        // The request is made first and its Texture read only after a further step.
        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        kit.Session.Step();
        TestArtifacts.WritePng("certificate", capture.Texture!);
        Assert.Empty(kit.Session.Log.Problems);
    }

    /// <summary>
    /// Presses the print button, waits for the end and returns the new file's path. LastPrint must
    /// differ from its earlier value, which is null before the first print, so a print that failed
    /// or reused a name stops the test here. The page must be open with its box answered.
    /// </summary>
    private static string Print(ToolScreenKit inKit)
    {
        string? before = Page.LastPrint;
        UiDriver.Click(inKit.Session, Page.m_PrintButton!);
        inKit.Session.StepUntil(() => !Page.IsPrinting, 10, "the print");
        Assert.NotEqual(before, Page.LastPrint);
        return Page.LastPrint!;
    }

    /// <summary>
    /// The order is won, lost, rejected, ignored, score; the expected tuples in the table test
    /// depend on it.
    /// </summary>
    private static (string, string, string, string, string) Counts(CertificateAmendmentColumn inColumn) =>
        (Shown(inColumn.m_WonCount), Shown(inColumn.m_LostCount), Shown(inColumn.m_RejectedCount), Shown(inColumn.m_IgnoredCount),
            Shown(inColumn.m_TotalScore));
}
