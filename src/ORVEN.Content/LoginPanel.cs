using System.Numerics;
using ORVEN.Online;
using ORVEN.Text;
using Stage;
using Stage.Animation;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The login screen in the panel look: a title, then the phone layout with its first page (a line
/// about accounts, no thanks and log in) and its form (user name, password, back, log in), the
/// three error lines under them, and the web edition's button group, always hidden.
/// Its labels hold no text of their own: the screen's texts component fills them from the locale
/// file as the screen opens, since it shows before the start-up has read any locale.
/// It starts active, so it registers on its first frame.
/// </summary>
public static class LoginPanel
{
    /// <summary>Below the message box and the curtain, which the start-up shows around it.</summary>
    public const int SORTING_ORDER = 100;

    /// <summary>Makes the screen on a rect root.</summary>
    public static LoginView Build(SceneObject inRoot)
    {
        using (Lifecycle.Suspend())
        {
            (Animator animator, CanvasGroup group, SceneObject panel) = HouseStyle.Build(inRoot, SORTING_ORDER, new Vector2(1000f, 720f));
            LoginTexts texts = inRoot.Add<LoginTexts>();
            texts.Add(HouseStyle.Label("Title", panel, new Vector2(0.5f, 0.9f), new Vector2(900f, 64f), 44f), "UI/Login/Title");

            LoginView view = inRoot.Add<LoginView>();
            view.m_Animator = animator;
            view.m_CanvasGroup = group;
            view.m_Texts = texts;

            SceneObject mobile = UiRects.Stretched("Mobile", panel);
            view.m_MobileGroup = mobile;

            SceneObject first = UiRects.Stretched("Initial", mobile);
            texts.Add(HouseStyle.Label("Intro", first, new Vector2(0.5f, 0.62f), new Vector2(860f, 200f), 30f), "UI/Login/Intro");
            SceneObject choices = HouseStyle.Row("Buttons", first, new Vector2(0.5f, 0f), new Vector2(900f, 90f), new Vector2(0f, 80f));
            view.m_MobileButtonCancel = Texted(texts, HouseStyle.Button("Cancel", choices, ButtonKind.Danger, null, 360f), "UI/Login/NoThanks");
            view.m_MobileButtonContinue = Texted(texts, HouseStyle.Button("Continue", choices, ButtonKind.Primary, null, 360f), "UI/Login/LogIn");
            view.m_MobileInitialGroup = first;

            SceneObject form = UiRects.Stretched("Form", mobile);
            view.m_MobileUsernameField = Texted(texts, HouseStyle.Field("UserName", form, new Vector2(0.5f, 0.7f), new Vector2(640f, 72f),
                string.Empty, InputField.ContentType.Standard), "UI/Login/UserName");
            view.m_MobilePasswordField = Texted(texts, HouseStyle.Field("Password", form, new Vector2(0.5f, 0.55f), new Vector2(640f, 72f),
                string.Empty, InputField.ContentType.Password), "UI/Login/Password");
            SceneObject formButtons = HouseStyle.Row("Buttons", form, new Vector2(0.5f, 0f), new Vector2(900f, 90f), new Vector2(0f, 80f));
            view.m_MobileButtonLoginCancel = Texted(texts, HouseStyle.Button("Back", formButtons, ButtonKind.Danger), "UI/Login/Back");
            view.m_MobileButtonLoginTry = Texted(texts, HouseStyle.Button("LogIn", formButtons, ButtonKind.Primary), "UI/Login/LogIn");
            view.m_MobileLoginGroup = form;

            var errorAt = new Vector2(0.5f, 0.38f);
            var errorSize = new Vector2(900f, 80f);
            view.m_MobileErrorUnverified = Texted(texts, HouseStyle.ErrorLine("ErrorUnverified", mobile, errorAt, errorSize, string.Empty),
                "UI/Login/Error/Unverified");
            view.m_MobileErrorIncorrectInfo = Texted(texts, HouseStyle.ErrorLine("ErrorIncorrect", mobile, errorAt, errorSize, string.Empty),
                "UI/Login/Error/Incorrect");
            view.m_MobileErrorDisconnected = Texted(texts, HouseStyle.ErrorLine("ErrorDisconnected", mobile, errorAt, errorSize, string.Empty),
                "UI/Login/Error/Disconnected");

            SceneObject desktop = HouseStyle.Row("Desktop", panel, new Vector2(0.5f, 0f), new Vector2(900f, 90f), new Vector2(0f, 80f));
            view.m_DesktopButtonNoThanks = Texted(texts, HouseStyle.Button("NoThanks", desktop, ButtonKind.Danger), "UI/Login/NoThanks");
            view.m_DesktopButtonRegister = Texted(texts, HouseStyle.Button("Register", desktop, ButtonKind.Secondary), "UI/Login/Register");
            view.m_DesktopButtonLogin = Texted(texts, HouseStyle.Button("LogIn", desktop, ButtonKind.Primary), "UI/Login/LogIn");
            view.m_DesktopGroup = desktop;
            desktop.SetActive(false);
            form.SetActive(false);
            return view;
        }
    }

    private static Button Texted(LoginTexts inTexts, (Button Button, LocalizedText Label) inButton, string inKey)
    {
        inTexts.Add(inButton.Label, inKey);
        return inButton.Button;
    }

    private static InputField Texted(LoginTexts inTexts, InputField inField, string inKey)
    {
        inTexts.Add(inField.Placeholder!.Get<LocalizedText>()!, inKey);
        return inField;
    }

    private static SceneObject Texted(LoginTexts inTexts, SceneObject inLine, string inKey)
    {
        inTexts.Add(inLine.Get<LocalizedText>()!, inKey);
        return inLine;
    }
}
