/*
 * Checks that LumoConnector stays inert: its own requests fail without reaching the host page, and
 * callbacks the page fires unasked leave login state, user id and the page itself untouched. Both
 * tests install a ScriptedHostPage through HostPageBridge.Use, then read its Calls list, which
 * must stay empty, along with the session log. The second runs a whole boot over a file-backed
 * preference store in a temporary folder, so that the files it leaves can be inspected.
 */
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Online;
using ORVEN.Tests.Core;
using Stage;
using Stage.HostPage;
using Stage.Prefs;
using Stage.Testing;

namespace ORVEN.Tests.Online;

/// <summary>
/// xUnit does not run tests of one collection in parallel, and these share static state: the
/// installed page, LumoConnector.instance and PrefStore.
/// </summary>
[Collection("Engine")]
public sealed class LumoConnectorTests
{
    [Fact]
    public void EveryRequestToThePage_IsRefused_AsTheBridgeIsNeverEnabled_AndNothingIsSent()
    {
        using var session = new EngineSession();
        var page = new ScriptedHostPage();
        HostPageBridge.Use(page);
        LumoConnector lumo = new SceneObject(FirstScene.PORTAL_BRIDGE).Add<LumoConnector>();
        var failures = new List<string>();
        int successes = 0;

        lumo.Init(() => successes++, () => failures.Add("Init"));
        lumo.Login(() => successes++, () => failures.Add("Login"));
        lumo.GetSaves(() => successes++, () => failures.Add("GetSaves"));
        lumo.Save("@bin:AA==", () => successes++, () => failures.Add("Save"));
        lumo.NewGame(null, () => successes++, () => failures.Add("NewGame"));
        // Takes no callbacks, so only the log counts and the empty Calls list below can speak for
        // it.
        lumo.EnableGlintnote();
        // Gives anything deferred a few frames to surface before the checks.
        session.Step(3);

        // Compares order as well as content, so a request that failed twice or out of turn would
        // break it.
        Assert.Equal(["Init", "Login", "GetSaves", "Save", "NewGame"], failures);
        Assert.Equal(0, successes);
        Assert.Empty(page.Calls);
        Assert.Equal(1, session.Log.Count("[LumoConnector] Not connected or enabled!"));
        Assert.Equal(3, session.Log.Count("Must be logged in!"));
        Assert.False(lumo.isInitialized || lumo.isEnabled || lumo.isLoggedIn || lumo.hasSave);
        Assert.Same(lumo, LumoConnector.instance);
        Assert.Equal(18, LumoConnector.EMPTY_SAVE_STRING.Length);
    }

    [Fact]
    public void APageThatAnswersUnasked_OrAsksForAScreenshot_ChangesNothing()
    {
        string folder = Directory.CreateTempSubdirectory("orven-portal-").FullName;
        try
        {
            var page = new ScriptedHostPage();
            var session = new EngineSession(dataPath: folder, filePrefs: true);
            using var kit = new BootKit((_, _) =>
            {
                HostPageBridge.Use(page);
                // Before the boot works out who is playing: a user id the page made up, a save, a screenshot.
                page.Reply(FirstScene.PORTAL_BRIDGE, nameof(LumoConnector.Init_Success), "true");
                page.Reply(FirstScene.PORTAL_BRIDGE, nameof(LumoConnector.Login_Success), "x/../y");
                page.Reply(FirstScene.PORTAL_BRIDGE, nameof(LumoConnector.GetSaves_Success), "@bin:AA==");
                page.Reply(FirstScene.PORTAL_BRIDGE, nameof(LumoConnector.CaptureImage));
            }, session, inOnline: false);
            kit.RunToEnd();

            LumoConnector lumo = LumoConnector.instance!;
            Assert.False(lumo.isEnabled || lumo.isLoggedIn || lumo.hasSave);
            Assert.Equal("", lumo.uid);
            Assert.Equal((WebCtrl.LoginStatus.NotLoggedIn, WebCtrl.ANONYMOUS_USER_ID), (kit.Web.UserStatus, kit.Web.UserID));
            Assert.Empty(page.Calls);
            // One line each for the Init, Login and GetSaves replies; the screenshot request has
            // its own message.
            Assert.Equal(3, kit.Session.Log.Count("without a request; it is ignored."));
            Assert.True(kit.Session.Log.Contains("[LumoConnector] The page asked for a screenshot; this edition sends none."));

            // Had the id been taken, the player's save would be keyed by it: a key, never a path.
            PrefStore.SetString("ORVEN_lumo_x/../y", SaveState.WriteText(SaveKit.NewGame()));
            PrefStore.SetString("ORVEN_lumo_x\\y", "kept");
            Assert.True(PrefStore.Save());
            // The store's own files and nothing else.
            Assert.All(Directory.GetFiles(folder).Select(Path.GetFileName),
                f => Assert.StartsWith(FilePrefStore.FILE_NAME, f, StringComparison.Ordinal));
            Assert.Empty(Directory.GetDirectories(folder));
            // A fresh store over the same folder has to read the value back from disk, not from
            // memory.
            Assert.Equal("kept", new FilePrefStore(folder).GetString("ORVEN_lumo_x\\y"));
            Assert.False(File.Exists(Path.Combine(folder, "..", "y")));
        }
        finally
        {
            // The kit is scoped to the try block, so it is disposed before its folder goes.
            Directory.Delete(folder, true);
        }
    }
}
