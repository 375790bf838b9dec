/*
 * Tests the login screen in two settings. The first group builds the panel alone in a UiKit and
 * checks its pages, error lines, key handling and closing message. The second boots the game with
 * a BootKit, halts at the login screen through AtTheLoginScreen, then fills the form with Type and
 * submits it with Attempt or the Return key against a local service that can be told to fail.
 * RunToEnd carries a successful login through the rest of the start-up. Capture also serves other
 * test classes that keep pictures of their screens.
 */
using System.Text.Json.Nodes;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Messaging;
using ORVEN.Online;
using ORVEN.Tests.Core;
using ORVEN.Tests.UI;
using Stage;
using Stage.EventSystems;
using Stage.Input;
using Stage.Prefs;
using Stage.Rendering;
using Stage.Testing;
using static ORVEN.Online.LoginView;
using Fault = Stage.Testing.LocalTrackingService.Fault;

namespace ORVEN.Tests.Online;

/// <summary>
/// xUnit runs the classes of one collection one after another, which these need because the
/// keyboard, the event system and the preferences are reached through static members.
/// </summary>
[Collection("Engine")]
public sealed class LoginViewTests
{
    // ---- the screen alone ----

    private static LoginView Screen(UiKit inKit)
    {
        LoginView view = LoginPanel.Build(new SceneObject("LoginView", null, inRectTransform: true));
        // A freshly built screen is active and hides itself within a few frames; the tests open it
        // from that hidden state.
        inKit.Session.StepUntil(() => !view.SceneObject.ActiveSelf, 10, "the screen's first hide");
        return view;
    }

    /// <summary>
    /// Asks for the state and for no running transition, so a screen still blending in or already
    /// leaving does not count as open.
    /// </summary>
    private static bool Opened(LoginView inView) =>
        inView.m_Animator!.GetCurrentAnimatorStateInfo(0).IsName(HouseStyle.OPEN_STATE) && !inView.m_Animator.IsInTransition(0);

    private static void Open(EngineSession inSession, LoginView inView, ErrorType inError)
    {
        // This is LoginView.Show, reached through the static using. What it returns is not
        // awaited; the animator tells when the screen is open.
        Show(inError);
        inSession.StepUntil(() => Opened(inView), 60, "the login screen to open");
    }

    /// <summary>
    /// Joins the names of the visible lines, so no line gives an empty string and two lines give
    /// both names. Comparing with a single name therefore also proves that the other lines are
    /// hidden.
    /// </summary>
    private static string ShownLines(LoginView inView) =>
        string.Join(" ", new[] { inView.m_MobileErrorUnverified!, inView.m_MobileErrorIncorrectInfo!, inView.m_MobileErrorDisconnected! }
            .Where(l => l.ActiveInHierarchy).Select(l => l.Name));

    private static SceneObject? Selected => EventSystem.Current!.CurrentSelectedGameObject;

    private static void Press(EngineSession inSession, KeyCode inKey)
    {
        Keyboard.Tap(inKey);
        // Gives the screen two frames to see the key and act on it before the caller checks the
        // outcome.
        inSession.Step(2);
    }

    [Theory]
    [InlineData(ErrorType.None, "")]
    [InlineData(ErrorType.Unverified, "ErrorUnverified")]
    [InlineData(ErrorType.Disconnect, "ErrorDisconnected")]
    [InlineData(ErrorType.Incorrect, "ErrorIncorrect")]
    public void Opening_ShowsTheFirstPageAndTheLineOfItsError_WithTheErrorSoundForAnError(ErrorType inError, string inLine)
    {
        using var kit = new UiKit();
        LoginView view = Screen(kit);

        Show(inError);
        kit.Session.Step();
        // Read one frame after Show and not after the opening, by which time a short sound could
        // have ended.
        List<int> sounds = UiKit.UiSounds();
        kit.Session.StepUntil(() => Opened(view), 60, "the login screen to open");

        Assert.Equal(inLine, ShownLines(view));
        // Compares both ways: the error sound must play for an error and must be absent for None.
        Assert.Equal(inError != ErrorType.None, sounds.Contains(AudioResource.EVENTS.UI_ERROR_PANEL_RETRY));
        Assert.Contains(AudioResource.EVENTS.GAME_UI_PANEL_OPEN, sounds);
        Assert.True(view.m_MobileInitialGroup!.ActiveInHierarchy);
        Assert.False(view.m_MobileLoginGroup!.ActiveInHierarchy);
        Assert.False(view.m_DesktopGroup!.ActiveInHierarchy);
        Assert.True(view.m_CanvasGroup!.Interactable);
        if (inError == ErrorType.Disconnect)
            Capture(kit.Session, "login-disconnected");
    }

    [Fact]
    public void OnTheForm_TabMovesBetweenTheFields_ReturnGoesOnToThePassword_AndWithNeitherSelectedNothingHappens()
    {
        using var kit = new UiKit();
        LoginView view = Screen(kit);
        Open(kit.Session, view, ErrorType.None);
        // Leaves the first page for the form, where the two fields are.
        UiDriver.Click(kit.Session, view.m_MobileButtonContinue!);
        Capture(kit.Session, "login-form");
        SceneObject userName = view.m_MobileUsernameField!.SceneObject, password = view.m_MobilePasswordField!.SceneObject;

        UiDriver.Tap(kit.Session, userName);
        Assert.Same(userName, Selected);
        Press(kit.Session, KeyCode.Tab);
        Assert.Same(password, Selected);
        Assert.True(view.m_MobilePasswordField.IsFocused);
        // From the last field Tab wraps round to the first, so the selection is back on the user
        // name for the Return check.
        Press(kit.Session, KeyCode.Tab);
        Assert.Same(userName, Selected);
        Press(kit.Session, KeyCode.Return);
        Assert.Same(password, Selected);

        // With nothing selected, the keys must not pull the selection into a field.
        EventSystem.Current!.SetSelectedGameObject(null);
        Press(kit.Session, KeyCode.Tab);
        Press(kit.Session, KeyCode.Return);
        Assert.Null(Selected);

        UiDriver.Click(kit.Session, view.m_MobileButtonLoginCancel!);
        Assert.True(view.m_MobileInitialGroup!.ActiveInHierarchy);
        Assert.False(view.m_MobileLoginGroup!.ActiveInHierarchy);
    }

    [Fact]
    public void Cancel_SendsProceed_OnlyOnceTheClosingAnimationHasReachedItsClosedState()
    {
        using var kit = new UiKit();
        LoginView view = Screen(kit);
        Open(kit.Session, view, ErrorType.None);
        // Holds the frame of each time the message was heard, which is why its entries can be set
        // against Session.Frame below.
        List<int> proceeded = kit.Hear(MsgOutput_Proceed);
        bool closedWhenHeard = false;
        // Samples the animator inside the handler, at the moment of the message. A look after
        // StepUntil returns could find the closed state even if the message had come too early.
        Messenger.Require(new SceneObject("Ear")).Register(MsgOutput_Proceed,
            () => closedWhenHeard = view.m_Animator!.GetCurrentAnimatorStateInfo(0).IsName(CLOSED_STATE) && !view.m_Animator.IsInTransition(0));

        UiDriver.Click(kit.Session, view.m_MobileButtonCancel!);
        int clicked = kit.Session.Frame;
        // The screen counts as not showing from the click on, while the message waits for the
        // animation.
        Assert.False(view.IsShowing);
        Assert.Empty(proceeded);
        kit.Session.StepUntil(() => proceeded.Count > 0, 60, "LoginView::Proceed");

        // Frames times Dt gives seconds: with a Dt of 0.05, for example, 6 frames would be 0.3 s.
        // Less than the transition time would mean that the animation was cut short.
        Assert.True((proceeded[0] - clicked) * kit.Session.Dt >= HouseStyle.TRANSITION_SECONDS);
        Assert.True(closedWhenHeard);
        // Two more frames let the object switch itself off and would expose a second message.
        kit.Session.Step(2);
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.Single(proceeded);
    }

    // ---- logging in during the start-up ----

    /// <summary>Boots until the login screen is open and waits for the player, who then acts in the test.</summary>
    private static BootKit AtTheLoginScreen(Action<BootKit>? inBeforeStart = null)
    {
        bool reached = false;
        // The callback sets a flag and presses nothing, so the screen stays open for the test.
        // inBeforeStart runs in the kit's set-up, early enough to add users or faults that the
        // boot will meet.
        var kit = new BootKit((k, _) => inBeforeStart?.Invoke(k)) { AtLogin = (_, _) => reached = true };
        kit.RunUntil(() => reached, 1200, "the login screen");
        return kit;
    }

    /// <summary>Continue, then the two fields typed into as on a phone: a tap, the text, Tab to the password.</summary>
    private static void Type(BootKit inKit, string inUser, string inPassword)
    {
        // The screen must have been reached already, since LoginScreen is taken as present here.
        LoginView view = inKit.LoginScreen!;
        inKit.Click(view.m_MobileButtonContinue!);
        UiDriver.Tap(inKit.Session, view.m_MobileUsernameField!.SceneObject);
        Keyboard.Type(inUser);
        Press(inKit.Session, KeyCode.Tab);
        Keyboard.Type(inPassword);
        inKit.Session.Step(2);
    }

    private static void Attempt(BootKit inKit)
    {
        inKit.Click(inKit.LoginScreen!.m_MobileButtonLoginTry!);
        // Both outcomes end the wait: a failed attempt gives the form its input back, a successful
        // one closes the screen. It relies on the click having blocked the canvas group already;
        // otherwise it would end before the attempt had begun.
        inKit.StepUntil(() => inKit.LoginScreen!.m_CanvasGroup!.Interactable || !inKit.LoginScreen.IsShowing, 600, "the login attempt");
    }

    [Fact]
    public void ReturnInThePasswordField_LogsInAsTheButtonWould_LoadsAndConfirms_ThenTheStartUpGoesOn()
    {
        using BootKit kit = AtTheLoginScreen();
        Type(kit, BootKit.USER, BootKit.PASSWORD);
        // The field keeps the real text although its label draws asterisks; the login needs the
        // former.
        Assert.Equal((BootKit.USER, BootKit.PASSWORD), (kit.LoginScreen!.m_MobileUsernameField!.Text, kit.LoginScreen.m_MobilePasswordField!.Text));
        // Shown as asterisks.
        Assert.Equal(new string('*', BootKit.PASSWORD.Length), kit.LoginScreen.m_MobilePasswordField.TextComponent!.Text);

        Press(kit.Session, KeyCode.Return);
        kit.RunToEnd();

        Assert.Equal(WebCtrl.LoginStatus.LoggedIn, kit.Web.UserStatus);
        Assert.True(kit.Web.UserConfirmed);
        // The exact list also rules out a second login or load, which Return handled twice would
        // cause.
        Assert.Equal(["system.connect", "user.login", "tracking.listSaves", "tracking.registerStats"], kit.Calls);
        Assert.Equal(1, kit.LoadCount);
        Assert.Equal(1, kit.FinishedCount);
        Assert.Empty(kit.Session.Log.Problems);
    }

    /// <summary>
    /// Each row has a label for the assertion message, a key that selects the fault, and the line
    /// expected. A refusal counts as Incorrect, even as a bare 401, while an answer that cannot be
    /// used as a login reply counts as Disconnect.
    /// </summary>
    public static TheoryData<string, string, ErrorType> FailedAttempts => new()
    {
        { "wrong password", "wrong", ErrorType.Incorrect },
        { "account not verified", "unverified", ErrorType.Unverified },
        { "service unreachable", "unreachable", ErrorType.Disconnect },
        { "login answered with a server error", "login 500", ErrorType.Disconnect },
        { "login answered with a web page", "login html", ErrorType.Disconnect },
        { "login answered with nothing", "login empty", ErrorType.Disconnect },
        { "login refused as unauthorized", "login 401", ErrorType.Incorrect },
    };

    [Theory]
    [MemberData(nameof(FailedAttempts))]
    public void AFailedAttempt_ShowsItsLine_EmptiesThePassword_AndTheFormTakesAnotherTry(string inCase, string inFault, ErrorType inLine)
    {
        using BootKit kit = AtTheLoginScreen(k => k.Service.AddUser("newcomer", BootKit.PASSWORD, "New Comer", inVerified: false));
        if (inFault == "unreachable")
        {
            // Both steps are needed: the boot has already connected, so that connection is
            // dropped, and the attempt to connect again is made to fail.
            kit.Connector.Disconnect();
            kit.Service.Inject(LocalTrackingService.CONNECT, Fault.ServerError);
        }
        // The keys that fall through to null get their failure elsewhere: from the typed password,
        // from the unverified account or from the lost connection.
        Fault? loginFault = inFault switch
        {
            "login 500" => Fault.ServerError,
            "login html" => Fault.Reply("<!DOCTYPE html><html><body>Maintenance</body></html>"),
            "login empty" => Fault.EmptyBody,
            "login 401" => Fault.Unauthorized,
            _ => null,
        };
        if (loginFault is not null)
            kit.Service.Inject("user.login", loginFault);
        // The newcomer logs in with the right password, so the missing verification is the one
        // reason left for the refusal.
        Type(kit, inFault == "unverified" ? "newcomer" : BootKit.USER, inFault == "wrong" ? "wrong" : BootKit.PASSWORD);
        Attempt(kit);

        LoginView view = kit.LoginScreen!;
        Assert.True(view.IsShowing, inCase);
        Assert.Equal(inLine switch
        {
            ErrorType.Incorrect => "ErrorIncorrect",
            ErrorType.Unverified => "ErrorUnverified",
            _ => "ErrorDisconnected",
        }, ShownLines(view));
        // The user name stays in its field, which is why the second try below types a password and
        // nothing else.
        Assert.Equal("", view.m_MobilePasswordField!.Text);
        Assert.Equal(WebCtrl.LoginStatus.NotLoggedIn, kit.Web.UserStatus);

        // Usable again: the keys work and a right password gets in.
        UiDriver.Tap(kit.Session, view.m_MobileUsernameField!.SceneObject);
        Press(kit.Session, KeyCode.Tab);
        Assert.Same(view.m_MobilePasswordField.SceneObject, Selected);
        // An unverified account is refused whatever the password, so a second try could not get
        // in.
        if (inFault != "unverified")
        {
            Keyboard.Type(BootKit.PASSWORD);
            kit.Session.Step(2);
            Attempt(kit);
            kit.RunToEnd();
            Assert.Equal(WebCtrl.LoginStatus.LoggedIn, kit.Web.UserStatus);
        }
    }

    [Fact]
    public void ALoginWhoseSaveFailsToLoad_LogsOut_KeepsThePassword_AndLeavesTheFormUsable()
    {
        using BootKit kit = AtTheLoginScreen(k => k.Service.Inject("tracking.listSaves", Fault.ServerError));
        Type(kit, BootKit.USER, BootKit.PASSWORD);
        Attempt(kit);

        LoginView view = kit.LoginScreen!;
        Assert.True(view.IsShowing);
        Assert.Equal("ErrorDisconnected", ShownLines(view));
        // Unlike after a refused login, the password is kept: it was right, so the player can try
        // again without retyping it.
        Assert.Equal(BootKit.PASSWORD, view.m_MobilePasswordField!.Text);
        Assert.Equal(WebCtrl.LoginStatus.NotLoggedIn, kit.Web.UserStatus);
        Assert.False(PrefStore.HasKey("mirador.persistentdata"));
        // The statistics are registered after a successful load, so this call must be missing
        // here.
        Assert.DoesNotContain("tracking.registerStats", kit.Calls);
        Assert.True(view.m_CanvasGroup!.Interactable);

        // The same password again, and this time the save loads.
        UiDriver.Tap(kit.Session, view.m_MobilePasswordField.SceneObject);
        // Both fields are still filled, so Return is enough. The injected fault was spent on the
        // first load.
        Press(kit.Session, KeyCode.Return);
        kit.RunToEnd();
        Assert.True(kit.Web.UserConfirmed);
        Assert.Equal(1, kit.FinishedCount);
    }

    [Fact]
    public void AnyNameAndPassword_ReachOnlyTheLoginsJsonBody_AndThePasswordIsLoggedNowhere()
    {
        // Mixes markup, quotes, a text placeholder, a number sign and non-Latin letters with 300
        // more characters, so unescaped, interpreted or shortened input would show up as a
        // difference.
        string name = "<b>Zoë</b> \"O'Brien\" $(PLAYER_NAME) #1827329964 山田 " + new string('n', 300);
        // Holds a character outside the basic plane, a piece of JSON and a backslash, which would
        // break or alter the request body if written unescaped.
        string password = "pässwörd 🔑 {\"x\":1} \\ " + new string('p', 500);
        using BootKit kit = AtTheLoginScreen(k => k.Service.AddUser(name, password, "Zoë"));
        Type(kit, name, password);
        Attempt(kit);
        kit.RunToEnd();

        Assert.Equal(WebCtrl.LoginStatus.LoggedIn, kit.Web.UserStatus);
        // Single also demands that just one login call was made. Parsing the body undoes the JSON
        // escaping, so the comparison is with the text as typed.
        JsonNode body = JsonNode.Parse(kit.Service.Calls.Single(c => c.Method == "user.login").Body)!;
        Assert.Equal((name, password), ((string)body["username"]!, (string)body["password"]!));
        // Ordinal comparison matches the characters as they are, without culture rules that could
        // treat different text as equal.
        Assert.DoesNotContain(kit.Session.Log.Lines, l => l.Text.Contains(password, StringComparison.Ordinal));
    }

    /// <summary>The composed screen, kept with the test results.</summary>
    internal static void Capture(EngineSession inSession, string inName)
    {
        // The capture finishes in a later frame, so the session has to be stepped before the
        // texture is there to write.
        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        inSession.StepUntil(() => capture.IsDone, 3, "the capture");
        TestArtifacts.WritePng(inName, capture.Texture!);
    }
}
