using System.Collections;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Online;
using Stage;
using Stage.Analytics;
using Stage.Routines;
using Stage.Testing;
using Stage.Util;

namespace ORVEN.Tests.Online;

[Collection("Engine")]
public sealed class WebCtrlTests : IDisposable
{
    private readonly EngineSession m_Session = new();
    private readonly MemoryAnalyticsSink m_Analytics = new();
    private readonly WebCtrl m_Web;

    public WebCtrlTests()
    {
        Messenger.Initialize();
        AnalyticsClient.Use(m_Analytics);
        var online = new SceneObject("WebCtrl");
        m_Web = online.Add<WebCtrl>();
        m_Web.m_Analytics = online.Add<AnalyticsCtrl>();
    }

    public void Dispose() => m_Session.Dispose();

    /// <summary>Runs the operation's wait in a routine; true when it ended in the step that started it.</summary>
    private bool EndsAtOnce(IEnumerator inWait)
    {
        Routine routine = Routine.Start(inWait);
        return !routine.IsRunning;
    }

    private void RunToEnd(IEnumerator inWait)
    {
        Routine routine = Routine.Start(inWait);
        m_Session.StepUntil(() => !routine.IsRunning, 30, "the operation");
    }

    [Fact]
    public void OfflineBoot_EndsAtOnce_AsAnonymous_NotConnected_AndStartsTheKeepAlive()
    {
        m_Web.SkipLoginPage = true;

        Assert.True(EndsAtOnce(m_Web.Boot()));

        Assert.Equal(WebCtrl.LoginStatus.NotLoggedIn, m_Web.UserStatus);
        Assert.Equal(("anon", "Anonymous User"), (m_Web.UserID, m_Web.UserDisplayName));
        Assert.False(m_Web.Connected);
        Assert.False(m_Web.SkipLoginPage);
        Assert.Equal(["keep_alive"], m_Analytics.Names);
    }

    [Fact]
    public void Offline_EveryOperationSucceedsInItsFirstStep_AndTheLoadFindsNoState()
    {
        m_Web.Boot();
        var saved = new Ref<bool>();
        var created = new Ref<bool>();
        var loaded = new Ref<bool>();
        var reconnected = new Ref<bool>();
        var state = new Ref<SaveState?>(new SaveState());
        var hasSave = new Ref<bool>(true);

        Assert.True(EndsAtOnce(m_Web.NewData(new SaveState(), created)));
        Assert.True(EndsAtOnce(m_Web.SaveData(new SaveState(), saved)));
        Assert.True(EndsAtOnce(m_Web.LoadData(state, loaded, hasSave)));
        Assert.True(EndsAtOnce(m_Web.AttemptReconnect(reconnected)));
        Assert.True(EndsAtOnce(m_Web.ConfirmUser()));

        Assert.True(created.Value && saved.Value && loaded.Value && reconnected.Value);
        Assert.Null(state.Value);
        Assert.False(hasSave.Value);
        Assert.True(m_Web.UserConfirmed);
    }

    [Fact]
    public void StoredSession_BootsLoggedIn_WithTheAccountsIdentity_OnceTheServiceAnswers()
    {
        var service = new ScriptedWebService { Account = ScriptedWebService.User("Sam Rivera", "Mirador_42"), AnswerFrames = 2 };
        m_Web.m_Service = service;

        Assert.False(EndsAtOnce(m_Web.Boot()));
        Assert.Equal(WebCtrl.LoginStatus.NotLoggedIn, m_Web.UserStatus);
        m_Session.StepUntil(() => m_Web.UserStatus == WebCtrl.LoginStatus.LoggedIn, 10, "the boot");

        Assert.Equal(("Mirador_42", "Sam Rivera"), (m_Web.UserID, m_Web.UserDisplayName));
        Assert.True(m_Web.Connected);
        Assert.False(m_Web.UserConfirmed);
    }

    [Fact]
    public void UnverifiedAccount_KeepsTheAnonymousIdentity()
    {
        m_Web.m_Service = new ScriptedWebService { Account = ScriptedWebService.UnverifiedUser() };
        RunToEnd(m_Web.Boot());

        Assert.Equal(WebCtrl.LoginStatus.Unverified, m_Web.UserStatus);
        Assert.Equal("anon", m_Web.UserID);
    }

    [Fact]
    public void LogOut_ForgetsTheUser_AndTheConfirmation()
    {
        var service = new ScriptedWebService { Account = ScriptedWebService.User() };
        m_Web.m_Service = service;
        RunToEnd(m_Web.Boot());
        RunToEnd(m_Web.ConfirmUser());
        Assert.True(m_Web.UserConfirmed);

        m_Web.LogOut();

        Assert.Equal(["Boot", "ConfirmUser", "LogOut"], service.Calls);
        Assert.Equal(WebCtrl.LoginStatus.NotLoggedIn, m_Web.UserStatus);
        Assert.Equal(("anon", "Anonymous User"), (m_Web.UserID, m_Web.UserDisplayName));
        Assert.False(m_Web.UserConfirmed);
    }

    [Fact]
    public void Statistics_AreStagedOnlyForAConfirmedLoggedInUser_AsJsonValues()
    {
        var service = new ScriptedWebService { Account = ScriptedWebService.User() };
        m_Web.m_Service = service;
        RunToEnd(m_Web.Boot());
        m_Web.SetStat("Cases Won", 3);
        Assert.Empty(service.StagedStats);

        RunToEnd(m_Web.ConfirmUser());
        m_Web.SetStat("Cases Won", 5);
        m_Web.SetStat("Amendments Mastered", ["A1_Expression", "A4 \"Search\""]);
        m_Web.SetStat("Note", "line\nbreak");

        Assert.Equal([
            ("Cases Won", "5"),
            ("Amendments Mastered", """["A1_Expression","A4 \u0022Search\u0022"]"""),
            ("Note", "\"line\\nbreak\""),
        ], service.StagedStats);
    }

    [Fact]
    public void Heartbeat_StartsOnlyForALoggedInUser()
    {
        var service = new ScriptedWebService();
        m_Web.m_Service = service;
        m_Web.StartHeartbeat();
        Assert.False(service.Heartbeating || m_Web.IsHeartbeating);

        service.Account = ScriptedWebService.User();
        RunToEnd(m_Web.Boot());
        m_Web.StartHeartbeat();
        Assert.True(service.Heartbeating && m_Web.IsHeartbeating);

        m_Web.CancelHeartbeat();
        Assert.False(service.Heartbeating || m_Web.IsHeartbeating);
    }

    [Fact]
    public void NewSaveOperation_StopsTheRunningOne_WhoseCellsStayAsTheyWere()
    {
        var service = new ScriptedWebService { Account = ScriptedWebService.User(), AnswerFrames = 3 };
        m_Web.m_Service = service;
        RunToEnd(m_Web.Boot());
        var saved = new Ref<bool>();
        var loaded = new Ref<bool>();
        var state = new Ref<SaveState?>();
        service.Holds(new SaveState { Day = 4 });

        Routine save = Routine.Start(m_Web.SaveData(new SaveState(), saved));
        m_Session.Step();
        Routine load = Routine.Start(m_Web.LoadData(state, loaded, new Ref<bool>()));
        m_Session.StepUntil(() => !load.IsRunning, 10, "the load");

        Assert.False(save.IsRunning);
        Assert.False(saved.Value);
        Assert.True(loaded.Value);
        Assert.Equal(4, state.Value!.Day);
    }
}
