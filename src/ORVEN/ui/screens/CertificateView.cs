using System.Collections;
using System.Globalization;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI.Framework;
using ORVEN.World;
using Stage;
using Stage.Rendering;
using Stage.Routines;
using Stage.UI;
using Stage.Util;

namespace ORVEN.UI.Screens;

/// <summary>
/// The certificate of a finished game, opened from the ending: the game icon of the language, play
/// time, impact points, date and time, game mode, the score's counts, three activity counters, and a
/// table with a column per amendment number of the mode, one for the cases without a right and one
/// of totals. A message box opens with it. While it shows, the camera looks at the world backdrop,
/// the office is not drawn and the HUD is invisible. The page is filled once per office world; only
/// the icon follows the language.
///
/// Print captures the screen without the page's buttons and writes it as a PNG into a folder of its
/// own under the persistent data folder, named from the ending's time (a new name for each press).
///
/// Hooks: at creation it registers its handlers, connects its buttons and makes its bank; the base
/// creation hook then hides it at once (its container is inactive while hidden).
/// </summary>
public partial class CertificateView : View
{
    /// <summary>Shows the certificate of this result.</summary>
    public static readonly MsgType<EndingResult> MsgInput_ShowCertificate = MsgType.Declare<EndingResult>("CertificateView::ShowCertificate").Force().Immediate();

    /// <summary>The certificate has opened.</summary>
    public static readonly MsgType MsgOutput_OnCertificateShow = MsgType.Declare("CertificateView::OnCertificateShow").Force().Immediate();

    /// <summary>The certificate has closed.</summary>
    public static readonly MsgType MsgOutput_OnCertificateHide = MsgType.Declare("CertificateView::OnCertificateHide").Force().Immediate();

    public const string LOG_PREFIX = "[CertificateView] ";

    /// <summary>The folder of printed certificates, under the persistent data folder.</summary>
    public const string PRINT_FOLDER = "Certificates";

    public const string ICON_PREFIX = "cert_";

    /// <summary>The camera's poses while the page shows and after.</summary>
    public const string CERTIFICATE_POSE = "certificateView";

    public const string OFFICE_POSE = "officeView";

    public const string PLAY_TIME = "#1316684020";
    public const string DATE = "#-906490653";
    public const string MODE_FULL = "#1943978022";
    public const string MODE_BILL_OF_RIGHTS = "#1083685545";
    public const string POPUP_TITLE = "#-1039971683";
    public const string POPUP_CONTENT = "#-1141892387";
    public const string POPUP_BUTTON = "#1611189577";

    public const string DATE_FORMAT = "MM/dd/yyyy";
    public const string TIME_FORMAT = "hh:mm tt";

    /// <summary>The time of day where the culture has no AM and PM designators.</summary>
    public const string TIME_FORMAT_24_HOURS = "HH:mm";

    // A Spanish reader takes 12/19 for a month that does not exist: in Spanish the day comes first
    // and the hour carries US Spanish's designators ("11:24 a. m."), whatever the device's culture.
    public const string SPANISH = "es";
    public const string SPANISH_CULTURE = "es-US";
    public const string SPANISH_DATE_FORMAT = "dd/MM/yyyy";
    public const string SPANISH_TIME_FORMAT = "h:mm tt";

    // Scene data.
    internal SceneObject? m_Container;
    internal Image? m_GameIcon;
    internal LocalizedText? m_PlayTime;
    internal LocalizedText? m_ImpactPoints;
    internal LocalizedText? m_Date;
    internal LocalizedText? m_GameMode;
    internal LocalizedText? m_LawyersHired;
    internal LocalizedText? m_CasesWon;
    internal LocalizedText? m_CorrectlyRefusedCases;
    internal LocalizedText? m_FlittergramsSent;
    internal LocalizedText? m_WaterCoffeeBreaks;
    internal LocalizedText? m_PetFriendship;
    internal CertificateAmendmentColumn[] m_AmendmentColumns = [];
    internal CertificateAmendmentColumn? m_NoRightColumn;
    internal CertificateAmendmentColumn? m_TotalColumn;
    internal CanvasGroup? m_VisibleButtons;
    internal Button? m_PrintButton;
    internal Button? m_BackButton;
    internal Button? m_FullscreenCloseButton;
    internal Vector2 m_ScreenshotSize = new(1024f, 768f);

    private Messenger m_Messenger;
    private bool m_Populated;
    private IStringBank m_StringBank = null!;
    private EndingResult m_Result;
    private Routine m_PrintRoutine;
    private Routine m_NoteRoutine;
    private readonly List<int> m_Numbers = new();

    /// <summary>The bank the page's texts read.</summary>
    public IStringBank StringBank => m_StringBank;

    /// <summary>Whether the texts and columns are filled.</summary>
    public bool Populated => m_Populated;

    /// <summary>Whether a print is being captured or written.</summary>
    public bool IsPrinting => m_PrintRoutine.IsRunning;

    /// <summary>The page's buttons, for players who press them.</summary>
    public Button BackButton => m_BackButton!;

    public Button PrintButton => m_PrintButton!;

    /// <summary>The file of the last print that was written, none before.</summary>
    public string? LastPrint { get; private set; }

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(FlowCtrl.MsgOutput_OnWorldUnload, OnWorldUnload)
            .Register(MsgInput_ShowCertificate, ShowCertificate);
        m_BackButton!.OnClick.AddListener(OnBackButton);
        m_FullscreenCloseButton!.OnClick.AddListener(OnBackButton);
        m_PrintButton!.OnClick.AddListener(OnPrintButton);
        m_StringBank = StringMacros.CreateBank();
        base.OnCreate();
    }

    private void OnWorldUnload() => m_Populated = false;

    private void OnBackButton() => Hide(false);

    private void ShowCertificate(EndingResult inResult)
    {
        if (inResult.Save is null)
        {
            Log.Error(LOG_PREFIX + "The ending's result holds no save; no certificate is shown.", this);
            return;
        }
        m_Result = inResult;
        Populate(inResult);
        Show(false);
        // The page opens under its note with the full-screen close only; the buttons come once the
        // note is answered, so its PRINT can be pressed.
        m_VisibleButtons!.SceneObject.SetActive(false);
        m_FullscreenCloseButton!.SceneObject.SetActive(true);
        var note = new GenericPopupView.Request
        {
            Mode = GenericPopupView.Mode.Okay,
            Title = POPUP_TITLE,
            Content = POPUP_CONTENT,
            YesButton = POPUP_BUTTON,
        };
        GenericPopupView.ShowNoWait(note);
        this.ReplaceRoutine(ref m_NoteRoutine, ButtonsAfterNote(note));
    }

    private IEnumerator ButtonsAfterNote(GenericPopupView.Request inNote)
    {
        while (inNote.Result == GenericPopupView.Result.Unresolved && IsShowing)
            yield return null;
        if (IsShowing && !m_PrintRoutine.IsRunning)
            m_VisibleButtons!.SceneObject.SetActive(true);
    }

    // ---- filling the page ----

    private void Populate(EndingResult inResult)
    {
        Sprite? icon = null;
        ImageSettings? images = DataCtrl.Images;
        if (images != null)
            images.TryGetLocaleIcon(DataCtrl.Locale, ICON_PREFIX, out icon);
        m_GameIcon!.Sprite = icon;
        if (m_Populated)
            return;

        SaveState save = inResult.Save!;
        m_StringBank.Set(DynamicMacros.MINUTES, PlayMinutes(save.Playtime).ToString(CultureInfo.InvariantCulture));
        string? language = DataCtrl.Locale?.Code;
        m_StringBank.Set(DynamicMacros.ByHash.CERTIFICATE_DATE, FormatDate(inResult.Time, CultureInfo.CurrentCulture, language));
        m_StringBank.Set(DynamicMacros.ByHash.CERTIFICATE_TIME, FormatTime(inResult.Time, CultureInfo.CurrentCulture, language));

        m_PlayTime!.SetText(m_StringBank, PLAY_TIME, true);
        m_ImpactPoints!.SetText(m_StringBank, FormatPoints(inResult.Score.FinalPoints, CultureInfo.CurrentCulture), true);
        m_Date!.SetText(m_StringBank, DATE, true);
        m_GameMode!.SetText(m_StringBank, save.Mode == GameMode.ORVEN ? MODE_FULL : MODE_BILL_OF_RIGHTS, true);
        m_LawyersHired!.SetText(m_StringBank, Decimal(inResult.Score.LawyersHired), true);
        m_CasesWon!.SetText(m_StringBank, Decimal(inResult.Score.CasesWon), true);
        m_CorrectlyRefusedCases!.SetText(m_StringBank, Decimal(inResult.Score.CasesCorrectlyRefused), true);
        GameStats stats = save.Stats;
        m_FlittergramsSent!.SetText(m_StringBank, Decimal(stats.GetStat(GameStats.Type.FlittergramsSent)));
        m_WaterCoffeeBreaks!.SetText(m_StringBank, Decimal(stats.GetStat(GameStats.Type.RefreshmentBreaks)));
        m_PetFriendship!.SetText(m_StringBank, Decimal(stats.GetStat(GameStats.Type.PetInteractions)));

        m_Numbers.Clear();
        GameDB? database = GameCtrl.DB;
        if (database != null)
        {
            List<int>? numbers = m_Numbers;
            database.GetAmendmentNumbers(ref numbers);
        }
        int shown = Math.Min(m_Numbers.Count, m_AmendmentColumns.Length);
        if (shown < m_Numbers.Count)
            Log.Warning(LOG_PREFIX + "The game has " + m_Numbers.Count + " amendment numbers and the page " + m_AmendmentColumns.Length
                + " columns; the last " + (m_Numbers.Count - shown) + " are left out.", this);
        for (int i = 0; i < m_AmendmentColumns.Length; i++)
        {
            if (i < shown)
                m_AmendmentColumns[i].Populate(m_StringBank, m_Numbers[i], stats.GetAmendment(m_Numbers[i]), i % 2 == 0);
            else
                m_AmendmentColumns[i].Hide();
        }
        // It goes on with the columns' alternation.
        m_NoRightColumn!.Populate(m_StringBank, 0, stats.GetAmendment(0), shown % 2 == 0);
        m_TotalColumn!.Populate(m_StringBank, stats);
        CloseUpColumns(shown);
        m_Populated = true;
    }

    // The no-right and total columns follow the last column shown, with no gap where hidden ones
    // stand, and the table ends with them.
    private void CloseUpColumns(int inShown)
    {
        if (m_AmendmentColumns.Length < 2)
            return;
        RectTransform? first = m_AmendmentColumns[0].SceneObject.RectTransform;
        RectTransform? second = m_AmendmentColumns[1].SceneObject.RectTransform;
        RectTransform? noRight = m_NoRightColumn!.SceneObject.RectTransform;
        RectTransform? total = m_TotalColumn!.SceneObject.RectTransform;
        if (first is null || second is null || noRight is null || total is null)
            return;
        float pitch = second.AnchoredPosition.X - first.AnchoredPosition.X;
        float x0 = first.AnchoredPosition.X;
        noRight.AnchoredPosition = new Vector2(x0 + inShown * pitch, noRight.AnchoredPosition.Y);
        total.AnchoredPosition = new Vector2(x0 + (inShown + 1) * pitch, total.AnchoredPosition.Y);
        if (first.Parent is RectTransform table)
            table.SizeDelta = new Vector2(total.AnchoredPosition.X + pitch * 0.5f, table.SizeDelta.Y);
    }

    /// <summary>Play time in whole minutes, halves to the even neighbour.</summary>
    public static int PlayMinutes(float inSeconds) => (int)Math.Round(inSeconds / 60.0, MidpointRounding.ToEven);

    public static string FormatPoints(int inPoints, CultureInfo inCulture) => inPoints.ToString("N0", inCulture);

    public static string FormatDate(DateTime inTime, CultureInfo inCulture) => inTime.ToString(DATE_FORMAT, inCulture);

    /// <summary>The date as the game's language writes it: Spanish puts the day first.</summary>
    public static string FormatDate(DateTime inTime, CultureInfo inCulture, string? inLanguage) => inLanguage == SPANISH
        ? inTime.ToString(SPANISH_DATE_FORMAT, SpanishCulture)
        : FormatDate(inTime, inCulture);

    /// <summary>The time of day as the game's language writes it.</summary>
    public static string FormatTime(DateTime inTime, CultureInfo inCulture, string? inLanguage) => inLanguage == SPANISH
        ? FormatHours(inTime, SpanishCulture, SPANISH_TIME_FORMAT)
        : FormatTime(inTime, inCulture);

    /// <summary>
    /// The time of day in twelve hours with the designator; a culture without designators would
    /// print a bare twelve-hour time, so it gets twenty-four hours (with its own separator).
    /// </summary>
    public static string FormatTime(DateTime inTime, CultureInfo inCulture) => FormatHours(inTime, inCulture, TIME_FORMAT);

    private static string FormatHours(DateTime inTime, CultureInfo inCulture, string inTwelveHours)
    {
        DateTimeFormatInfo format = inCulture.DateTimeFormat;
        bool designators = !string.IsNullOrEmpty(format.AMDesignator) && !string.IsNullOrEmpty(format.PMDesignator);
        return inTime.ToString(designators ? inTwelveHours : TIME_FORMAT_24_HOURS, inCulture);
    }

    // A runtime without the culture's data writes the hours as the invariant culture does.
    private static CultureInfo SpanishCulture => s_SpanishCulture ??= FindCulture(SPANISH_CULTURE);
    private static CultureInfo? s_SpanishCulture;

    private static CultureInfo FindCulture(string inName)
    {
        try
        {
            return CultureInfo.GetCultureInfo(inName);
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }

    private static string Decimal(int inValue) => inValue.ToString(CultureInfo.CurrentCulture);

    // ---- show and hide ----

    protected override void OnShow(DisplayContext inContext)
    {
        m_Container!.SetActive(true);
        CameraCtrl? camera = GameCtrl.Camera;
        if (camera != null)
        {
            camera.TransitionTo(CERTIFICATE_POSE, 0f, Curve.Linear);
            camera.DisableWorldRendering();
        }
        SetCertificateState(AudioResource.PARAMS.CERTIFICATE_VIEW.VALUE.YES);
        m_Messenger.Broadcast(MsgOutput_OnCertificateShow);
    }

    protected override void OnHide(DisplayContext inContext)
    {
        m_Container!.SetActive(false);
        if (inContext == DisplayContext.Initialize)
            return;
        m_PrintRoutine.Stop();
        CameraCtrl? camera = GameCtrl.Camera;
        if (camera != null)
        {
            camera.TransitionTo(OFFICE_POSE, 0f, Curve.Linear);
            camera.EnableWorldRendering();
        }
        SetCertificateState(AudioResource.PARAMS.CERTIFICATE_VIEW.VALUE.NO);
        m_Messenger.Broadcast(MsgOutput_OnCertificateHide);
    }

    private static void SetCertificateState(AudioResource.PARAMS.CERTIFICATE_VIEW.VALUE inValue)
    {
        if (AudioEngine.Params is { } parameters)
            parameters.SetState(AudioResource.PARAMS.CERTIFICATE_VIEW.GROUP, inValue);
    }

    // ---- printing ----

    private void OnPrintButton()
    {
        if (!m_PrintRoutine.IsRunning)
            this.ReplaceRoutine(ref m_PrintRoutine, PrintRoutine());
    }

    private IEnumerator PrintRoutine()
    {
        // The capture shows the certificate, not the buttons that made it.
        m_VisibleButtons!.SceneObject.SetActive(false);
        m_FullscreenCloseButton!.SceneObject.SetActive(false);
        var picture = new Ref<Texture2D?>();
        try
        {
            CameraCtrl? camera = GameCtrl.Camera;
            if (camera != null)
                yield return camera.TakeScreenshot(picture, m_ScreenshotSize);
        }
        finally
        {
            m_VisibleButtons.SceneObject.SetActive(true);
            m_FullscreenCloseButton.SceneObject.SetActive(true);
        }
        if (picture.Value is { } texture)
            WritePrint(texture);
        else
            Log.Error(LOG_PREFIX + "The screen could not be captured; nothing was printed.", this);
    }

    private void WritePrint(Texture2D inPicture)
    {
        string folder = Path.Combine(App.PersistentDataPath, PRINT_FOLDER);
        string? temporary = null;
        try
        {
            Directory.CreateDirectory(folder);
            string path = FreePrintPath(folder, m_Result.Time);
            temporary = path + ".tmp";
            File.WriteAllBytes(temporary, inPicture.EncodeToPNG());
            // Whole or not at all: a print cut short never stands under the certificate's name.
            File.Move(temporary, path, false);
            temporary = null;
            LastPrint = path;
            Log.Info(LOG_PREFIX + "The certificate was printed to " + path, this);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error(LOG_PREFIX + "The certificate could not be printed into " + folder + ": " + e.Message, this);
            if (temporary is not null)
                TryDelete(temporary);
        }
    }

    /// <summary>The first free file name of the ending's time: "certificate-20240305-140700.png", then "-2", "-3" and on.</summary>
    public static string FreePrintPath(string inFolder, DateTime inTime)
    {
        string stem = "certificate-" + inTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(inFolder, stem + ".png");
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(inFolder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        return path;
    }

    private static void TryDelete(string inPath)
    {
        try
        {
            File.Delete(inPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next print takes another name.
        }
    }
}
