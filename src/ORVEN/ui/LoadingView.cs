using System.Collections;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Text;
using Stage;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI;

/// <summary>
/// The full-screen loading curtain. Its openers broadcast on the root messenger at the moment they
/// are called; the waiting forms then wait on the root for the curtain's answer. It fades in and
/// out over <see cref="m_FadeDuration"/>, turns a spinner while active and drives the audio
/// parameter LOADING_FADE with its opacity, so the sound fades with the picture. A fade belongs to
/// the state it leads to, and a new request replaces it: an interrupted fade never announces its
/// end. A request for the state it is already in is answered at once, keeping the look.
///
/// Hooks: at creation it sizes the splash image to its picture and applies the starting look; on
/// its first frame (so its object must be active then) it takes its messenger and registers its
/// handlers; each enable starts the spinner, each disable stops it and turns it back.
/// </summary>
public partial class LoadingView : SceneComponent
{
    /// <summary>The curtain's look.</summary>
    public enum Display
    {
        Light = 0,
        Dark = 1,
        Splash = 2,
        Logo = 3,
    }

    /// <summary>The two colours of a look.</summary>
    public struct ColorConfig
    {
        public Color Primary;
        public Color Secondary;

        public ColorConfig(Color inPrimary, Color inSecondary)
        {
            Primary = inPrimary;
            Secondary = inSecondary;
        }
    }

    /// <summary>The caption's key, set once the locale has loaded.</summary>
    public const string CAPTION_KEY = "#-345948534";

    /// <summary>How long the curtain stays opaque before it announces that it is.</summary>
    private const float OPEN_SETTLE_SECONDS = 0.1f;

    public static readonly MsgType<Display> MsgInput_ForceOpen = MsgType.Declare<Display>("LoadingView::ForceOpen").Force();

    public static readonly MsgType<Display> MsgInput_Open = MsgType.Declare<Display>("LoadingView::Open").Force();

    public static readonly MsgType MsgOutput_OpenFinished = MsgType.Declare("LoadingView::OpenFinished").Force();

    public static readonly MsgType MsgInput_ForceClose = MsgType.Declare("LoadingView::ForceClose").Force();

    public static readonly MsgType MsgInput_Close = MsgType.Declare("LoadingView::Close").Force();

    public static readonly MsgType MsgOutput_CloseFinished = MsgType.Declare("LoadingView::CloseFinished").Force();

    /// <summary>Asks the curtain to fade in; the returned wait ends when it is fully opaque.</summary>
    public static IEnumerator Open(Display inMode)
    {
        Messenger root = Messenger.Root;
        root.Broadcast(MsgInput_Open, inMode);
        return root.WaitFor(MsgOutput_OpenFinished);
    }

    /// <summary>Shows the curtain at once, fully opaque, stopping a running fade; nothing answers.</summary>
    public static void ForceOpen(Display inMode) => Messenger.Root.Broadcast(MsgInput_ForceOpen, inMode);

    /// <summary>Asks the curtain to fade out; the returned wait ends when it has.</summary>
    public static IEnumerator Close()
    {
        Messenger root = Messenger.Root;
        root.Broadcast(MsgInput_Close);
        return root.WaitFor(MsgOutput_CloseFinished);
    }

    /// <summary>Asks the curtain to fade out without waiting for it.</summary>
    public static void CloseNoWait() => Messenger.Root.Broadcast(MsgInput_Close);

    /// <summary>Asks the curtain to fade in without waiting for it.</summary>
    public static void OpenNoWait(Display inMode) => Messenger.Root.Broadcast(MsgInput_Open, inMode);

    /// <summary>Hides the curtain at once, stopping a running fade; nothing answers.</summary>
    public static void ForceClose() => Messenger.Root.Broadcast(MsgInput_ForceClose);

    // Scene data.
    internal CanvasGroup? m_Group;
    internal RawImage? m_SplashImage;
    internal Image? m_Logo;
    internal List<Graphic?> m_PrimaryColor = new();
    internal List<Graphic?> m_SecondaryColor = new();
    internal LocalizedText? m_Text;
    internal Transform? m_Spinner;
    internal float m_FadeDuration = 1.0f;
    internal float m_SpinDuration = 1.0f;
    internal ColorConfig m_LightConfig;
    internal ColorConfig m_DarkConfig;
    internal ColorConfig m_SplashConfig;
    internal ColorConfig m_LogoConfig;
    internal Display m_StartingMode = Display.Light;

    private Messenger m_Messenger;
    private Routine m_FadeRoutine;
    private Routine m_SpinRoutine;
    private Tween? m_SpinTween;
    private bool m_Open;

    /// <summary>Whether the curtain counts as open: from the start of a fade-in to the start of a fade-out.</summary>
    public bool IsOpen => m_Open;

    /// <summary>The look applied last.</summary>
    internal Display Look { get; private set; }

    protected override void OnCreate()
    {
        RawImage splash = m_SplashImage!;
        if (splash.Texture is { } picture)
        {
            Vector3 scale = splash.Transform.LocalScale;
            scale.X = picture.Width / (float)picture.Height;
            splash.Transform.LocalScale = scale;
        }
        UpdateColors(m_StartingMode);
    }

    protected override void OnFirstFrame()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register<Display>(MsgInput_Open, OnOpen);
        m_Messenger.Register<Display>(MsgInput_ForceOpen, OnForceOpen);
        m_Messenger.Register(MsgInput_Close, OnClose);
        m_Messenger.Register(MsgInput_ForceClose, OnForceClose);
        m_Messenger.Register(DataCtrl.MsgOutput_OnLocaleLoaded, OnLocaleLoaded);
    }

    protected override void OnEnabled()
    {
        Transform? spinner = m_Spinner;
        if (spinner == null)
            return;
        // One endless tween, made once: each enable starts it again from the upright spinner.
        m_SpinTween ??= new Tween(new RotationTweenData(spinner!, new Vector3(0f, 0f, -360f), RotationMode.Absolute),
            new TweenSettings(m_SpinDuration).Looped(LoopMode.Restart));
        Routine.Replace(ref m_SpinRoutine, this, m_SpinTween);
    }

    protected override void OnDisabled()
    {
        m_SpinRoutine.Stop();
        Transform? spinner = m_Spinner;
        if (spinner == null)
            return;
        Vector3 euler = EulerAngles.FromQuaternion(spinner.LocalRotation);
        euler.Z = 0f;
        spinner.LocalRotation = MathUtil.Euler(euler);
    }

    private void OnLocaleLoaded() => m_Text!.SetText(CAPTION_KEY);

    private void OnOpen(Display inMode)
    {
        if (m_Open)
        {
            m_Messenger.Broadcast(MsgOutput_OpenFinished);
            return;
        }
        m_Open = true;
        SetShown(true);
        m_Group!.Alpha = 0f;
        UpdateColors(inMode);
        this.ReplaceRoutine(ref m_FadeRoutine, ShowRoutine());
    }

    private void OnClose()
    {
        if (!m_Open)
        {
            m_Messenger.Broadcast(MsgOutput_CloseFinished);
            return;
        }
        m_Open = false;
        this.ReplaceRoutine(ref m_FadeRoutine, HideRoutine());
    }

    private void OnForceOpen(Display inMode)
    {
        m_Open = true;
        SetShown(true);
        m_Group!.Alpha = 1f;
        UpdateAudioParams();
        UpdateColors(inMode);
        m_FadeRoutine.Stop();
    }

    private void OnForceClose()
    {
        m_Open = false;
        m_FadeRoutine.Stop();
        // Gone at once, so transparent: left opaque, the sound would stay faded out behind it.
        m_Group!.Alpha = 0f;
        UpdateAudioParams();
        SetShown(false);
    }

    private IEnumerator ShowRoutine()
    {
        yield return Fade(1f);
        yield return Routine.WaitSeconds(OPEN_SETTLE_SECONDS);
        m_Messenger.Broadcast(MsgOutput_OpenFinished);
    }

    private IEnumerator HideRoutine()
    {
        yield return Fade(0f);
        m_Messenger.Broadcast(MsgOutput_CloseFinished);
        SetShown(false);
        // The splash picture is for the start-up only.
        m_SplashImage!.Texture = null;
    }

    private Tween Fade(float inAlpha) =>
        new(new FloatTweenData(() => m_Group!.Alpha, 0f, inAlpha, SetAlpha), m_FadeDuration);

    private void SetAlpha(float inAlpha)
    {
        m_Group!.Alpha = inAlpha;
        UpdateAudioParams();
    }

    // The group may sit on a child: it shows and hides with the curtain, or an open after a forced
    // close would fade in nothing.
    private void SetShown(bool inbShown)
    {
        SceneObject.SetActive(inbShown);
        m_Group!.SceneObject.SetActive(inbShown);
    }

    private void UpdateAudioParams()
    {
        // No parameter set while the application quits without an audio manager.
        if (AudioEngine.Params is { } parameters)
            parameters.SetRealtime(AudioResource.PARAMS.LOADING_FADE, m_Group!.Alpha, 0f, Curve.Linear);
    }

    private void UpdateColors(Display inMode)
    {
        // Any look it does not know is shown as Light.
        if (!Enum.IsDefined(inMode))
            inMode = Display.Light;
        Look = inMode;
        ColorConfig config = inMode switch
        {
            Display.Dark => m_DarkConfig,
            Display.Splash => m_SplashConfig,
            Display.Logo => m_LogoConfig,
            _ => m_LightConfig,
        };
        m_SplashImage!.SceneObject.SetActive(inMode == Display.Splash);
        m_Logo!.SceneObject.SetActive(inMode == Display.Logo);
        Tint(m_PrimaryColor, config.Primary);
        Tint(m_SecondaryColor, config.Secondary);
    }

    private static void Tint(List<Graphic?> inGraphics, Color inColor)
    {
        for (int i = 0; i < inGraphics.Count; i++)
        {
            Graphic? graphic = inGraphics[i];
            if (graphic != null)
                graphic.Color = inColor;
        }
    }
}
