/*
 * Checks the bridge over which the game and the web page around it call each other. Calls out go
 * through HostPageBridge.Call to whichever page is in use, here a ScriptedHostPage that records
 * and answers them. Calls in name an object and a method, wait until the session steps, and then
 * run on the matching component. The page in use is static state, so a session has to put the
 * absent page back when it ends.
 */
using Stage.HostPage;
using Stage.Testing;

namespace Stage.Tests.HostPage;

[Collection("Engine")]
public sealed class HostPageBridgeTests
{
    /// <summary>
    /// Stands as the target of the page's calls. Its methods differ on purpose: with an argument,
    /// without one, throwing, and not public, since methods are found by name and only public ones
    /// may be reached.
    /// </summary>
    private sealed class Portal : SceneComponent
    {
        public readonly List<string> Heard = new();

        public void Init_Success(string inEnabled) => Heard.Add("init:" + inEnabled);

        public void Login_Failure() => Heard.Add("login-failure");

        public void Crash() => throw new InvalidOperationException("boom");

        internal void Hidden() => Heard.Add("hidden");
    }

    [Fact]
    public void AbsentByDefault_CallsGoNowhere()
    {
        using var session = new EngineSession();
        Assert.False(HostPageBridge.IsPresent);
        Assert.Same(AbsentHostPage.Instance, HostPageBridge.Page);
        // With no page set, calls with and without an argument are dropped quietly: the log stays
        // free of problems.
        HostPageBridge.Call("lumo.enableGlintnote");
        HostPageBridge.Call("lumo.init", "42");
        session.Step();
        Assert.Empty(session.Log.Problems);
    }

    [Fact]
    public void RoundTrip_ThePageAnswersByName_FromTheNextFrame()
    {
        using var session = new EngineSession();
        var portal = new SceneObject("LumoConnector").Add<Portal>();
        // The handler answers through the page during the call itself, and "42" makes it reply
        // "true".
        var page = new ScriptedHostPage()
            .On("lumo.init", (p, arg) => p.Reply("LumoConnector", "Init_Success", arg == "42" ? "true" : "false"))
            .Answer("lumo.login", "LumoConnector", "Login_Failure");
        HostPageBridge.Use(page);

        HostPageBridge.Call("lumo.init", "42");
        HostPageBridge.Call("lumo.login", "");
        HostPageBridge.Call("lumo.enableGlintnote");
        Assert.Equal(
            [new HostPageCall("lumo.init", "42"), new HostPageCall("lumo.login", ""), new HostPageCall("lumo.enableGlintnote", null)],
            page.Calls);
        // Both answers were given during the calls above, yet nothing has arrived: replies wait
        // for the next step, so game code is not re-entered from inside its own call.
        Assert.Empty(portal.Heard);

        session.Step();
        Assert.Equal(["init:true", "login-failure"], portal.Heard);
        Assert.Empty(session.Log.Problems);
    }

    [Fact]
    public void Shutdown_GoesBackToTheAbsentPage()
    {
        using (var session = new EngineSession())
            HostPageBridge.Use(new ScriptedHostPage());
        using var next = new EngineSession();
        Assert.False(HostPageBridge.IsPresent);
    }

    /// <summary>
    /// The cases fail one after the other at finding the object, finding a public method the page
    /// may call, and having the argument it needs. A property setter such as set_Enabled counts as
    /// no method.
    /// </summary>
    [Theory]
    [InlineData("Nobody", "Init_Success", "x", "[HostPage] No active object named \"Nobody\" for Init_Success.")]
    [InlineData("LumoConnector", "Missing", null, "[HostPage] LumoConnector has no method Missing.")]
    [InlineData("LumoConnector", "Hidden", null, "[HostPage] LumoConnector has no method Hidden.")]
    [InlineData("LumoConnector", "OnCreate", null, "[HostPage] LumoConnector has no method OnCreate.")]
    [InlineData("LumoConnector", "set_Enabled", null, "[HostPage] LumoConnector has no method set_Enabled.")]
    [InlineData("LumoConnector", "Init_Success", null, "[HostPage] LumoConnector.Init_Success needs an argument and the page gave none.")]
    public void PageCall_ThatReachesNoPublicMethod_IsLoggedAndDropped(string inObject, string inMethod, string? inArgument, string inError)
    {
        using var session = new EngineSession();
        var portal = new SceneObject("LumoConnector").Add<Portal>();
        HostPageBridge.Use(new ScriptedHostPage());
        HostPageBridge.SendToGame(inObject, inMethod, inArgument);
        session.Step();

        Assert.Empty(portal.Heard);
        // Shows that set_Enabled was not run and that a refused call does not switch the component
        // off.
        Assert.True(portal.Enabled);
        Assert.Equal(inError, Assert.Single(session.Log.Errors).Text);
    }

    [Fact]
    public void AThrowingMethod_IsLogged_AndLaterCallsStillArrive()
    {
        using var session = new EngineSession();
        var portal = new SceneObject("LumoConnector").Add<Portal>();
        HostPageBridge.SendToGame("LumoConnector", "Crash");
        // The method takes no parameter, so the surplus argument is dropped and the call still
        // goes through, unlike a missing one, which is refused.
        HostPageBridge.SendToGame("LumoConnector", "Login_Failure", "ignored");
        session.Step();

        Assert.Contains("boom", Assert.Single(session.Log.Exceptions).Text);
        Assert.Equal(["login-failure"], portal.Heard);
    }
}
