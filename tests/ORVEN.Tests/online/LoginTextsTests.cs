using ORVEN.Core;
using ORVEN.Online;
using ORVEN.Tests.Core;
using ORVEN.Text;
using Stage;
using Stage.Prefs;
using Stage.Serialization;

namespace ORVEN.Tests.Online;

[Collection("Engine")]
public sealed class LoginTextsTests
{
    private const string ANON_KEY = "ORVEN_Settings_anon";

    private static string Copy(string inLanguage) =>
        Serializer.WriteString(new UserSettings { LanguageCode = inLanguage }, SerializerFormat.JSON);

    // What each language's screen reads: the title, the first page's buttons, a placeholder, an error line.
    private static readonly Dictionary<string, string[]> SHOWN = new()
    {
        ["en"] = ["Your account", "NO THANKS", "LOG IN", "User name", "The user name or the password is not right."],
        ["es"] = ["Tu cuenta", "NO, GRACIAS", "INICIAR SESIÓN", "Nombre de usuario", "El nombre de usuario o la contraseña no son correctos."],
    };

    private static string[] Shown(LoginView inView)
    {
        var labels = new List<LocalizedText>();
        inView.SceneObject.GetAllInChildren(labels, true);
        string title = labels.Single(l => l.SceneObject.Name == "Title").Renderer!.Text;
        return
        [
            title,
            Held(inView.m_MobileButtonCancel!.SceneObject),
            Held(inView.m_MobileButtonContinue!.SceneObject),
            Held(inView.m_MobileUsernameField!.SceneObject),
            // Hidden, so only drawn once shown: what it holds.
            Held(inView.m_MobileErrorIncorrectInfo!),
        ];
    }

    private static string Held(SceneObject inObject) => inObject.GetInChildren<LocalizedText>(true)!.GetText();

    public static TheoryData<SystemLanguage, string?, string> Players => new()
    {
        // No copy of the settings on this device: the device's language.
        { SystemLanguage.English, null, "en" },
        { SystemLanguage.Spanish, null, "es" },
        // The language the player last chose here wins over the device's.
        { SystemLanguage.English, Copy("es"), "es" },
        { SystemLanguage.Spanish, Copy("en"), "en" },
        // A copy that cannot be read leaves the device's; one naming no shipped locale, the game's default.
        { SystemLanguage.Spanish, "garbage \u0001", "es" },
        { SystemLanguage.Spanish, Copy("../fr"), "en" },
    };

    [Theory]
    [MemberData(nameof(Players))]
    public void TheLoginScreen_ReadsInTheLanguageThePlayerWouldPlayIn_WithoutLoadingTheLocaleEarly(SystemLanguage inDevice, string? inCopy, string inExpected)
    {
        string[]? shown = null;
        string? language = null;
        bool localeLoaded = true;
        using var kit = new BootKit((_, _) =>
        {
            Device.SystemLanguage = inDevice;
            if (inCopy is not null)
                PrefStore.SetString(ANON_KEY, inCopy);
        });
        kit.AtLogin = (k, view) =>
        {
            shown = Shown(view);
            language = view.m_Texts!.Language;
            localeLoaded = DataCtrl.Locale is not null || DataCtrl.Strings!.IsInitialized;
            if (inCopy is null && inExpected == "es")
                LoginViewTests.Capture(k.Session, "login-es");
            k.Click(view.m_MobileButtonCancel!);
        };
        kit.RunToEnd();

        Assert.Equal(inExpected, language);
        Assert.Equal(SHOWN[inExpected], shown);
        // The screen's texts are its own: the data boot still reads the first locale, after the login.
        Assert.False(localeLoaded);
        Assert.Equal(1, kit.FinishedCount);
        int login = kit.Heard.IndexOf("LoginView::Show None");
        Assert.True(login >= 0 && login < kit.Heard.IndexOf("DataCtrl::OnLocaleBeginLoad"));
    }
}
