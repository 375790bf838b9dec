using System.Numerics;
using ORVEN.Online;
using Stage;
using Stage.Animation;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The login screen in the panel look: a title, then the phone layout with its first page (a line
/// about accounts, no thanks and log in) and its form (user name, password, back, log in), the
/// three error lines under them, and the web edition's button group, always hidden.
/// Its texts are English as written: the screen shows before the start-up has read any locale.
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
            (Animator animator, CanvasGroup group, SceneObject panel) = PanelLook.Build(inRoot, SORTING_ORDER, new Vector2(1000f, 720f));
            PanelLook.Label("Title", panel, new Vector2(0.5f, 0.9f), new Vector2(900f, 64f), 44f, "Your account");

            LoginView view = inRoot.Add<LoginView>();
            view.m_Animator = animator;
            view.m_CanvasGroup = group;

            SceneObject mobile = UiRects.Stretched("Mobile", panel);
            view.m_MobileGroup = mobile;

            SceneObject first = UiRects.Stretched("Initial", mobile);
            PanelLook.Label("Intro", first, new Vector2(0.5f, 0.62f), new Vector2(860f, 200f), 30f,
                "Log in to keep your firm's progress and statistics\nwith your account, or play without one.");
            SceneObject choices = PanelLook.Row("Buttons", first, new Vector2(0.5f, 0f), new Vector2(900f, 90f), new Vector2(0f, 80f));
            view.m_MobileButtonCancel = PanelLook.Button("Cancel", choices, PanelLook.NO, "NO THANKS", 360f).Button;
            view.m_MobileButtonContinue = PanelLook.Button("Continue", choices, PanelLook.YES, "LOG IN", 360f).Button;
            view.m_MobileInitialGroup = first;

            SceneObject form = UiRects.Stretched("Form", mobile);
            view.m_MobileUsernameField = PanelLook.Field("UserName", form, new Vector2(0.5f, 0.7f), new Vector2(640f, 72f),
                "User name", InputField.ContentType.Standard);
            view.m_MobilePasswordField = PanelLook.Field("Password", form, new Vector2(0.5f, 0.55f), new Vector2(640f, 72f),
                "Password", InputField.ContentType.Password);
            SceneObject formButtons = PanelLook.Row("Buttons", form, new Vector2(0.5f, 0f), new Vector2(900f, 90f), new Vector2(0f, 80f));
            view.m_MobileButtonLoginCancel = PanelLook.Button("Back", formButtons, PanelLook.NO, "BACK").Button;
            view.m_MobileButtonLoginTry = PanelLook.Button("LogIn", formButtons, PanelLook.YES, "LOG IN").Button;
            view.m_MobileLoginGroup = form;

            var errorAt = new Vector2(0.5f, 0.38f);
            var errorSize = new Vector2(900f, 80f);
            view.m_MobileErrorUnverified = PanelLook.ErrorLine("ErrorUnverified", mobile, errorAt, errorSize,
                "This account is not verified yet. Follow the link in the\nemail you were sent, then try again.");
            view.m_MobileErrorIncorrectInfo = PanelLook.ErrorLine("ErrorIncorrect", mobile, errorAt, errorSize,
                "The user name or the password is not right.");
            view.m_MobileErrorDisconnected = PanelLook.ErrorLine("ErrorDisconnected", mobile, errorAt, errorSize,
                "Could not connect to the server.\nCheck your connection and try again.");

            SceneObject desktop = PanelLook.Row("Desktop", panel, new Vector2(0.5f, 0f), new Vector2(900f, 90f), new Vector2(0f, 80f));
            view.m_DesktopButtonNoThanks = PanelLook.Button("NoThanks", desktop, PanelLook.NO, "NO THANKS").Button;
            view.m_DesktopButtonRegister = PanelLook.Button("Register", desktop, PanelLook.OKAY, "REGISTER").Button;
            view.m_DesktopButtonLogin = PanelLook.Button("LogIn", desktop, PanelLook.YES, "LOG IN").Button;
            view.m_DesktopGroup = desktop;
            desktop.SetActive(false);
            form.SetActive(false);
            return view;
        }
    }
}
