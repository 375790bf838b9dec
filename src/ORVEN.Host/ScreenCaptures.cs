using System.Globalization;
using ORVEN.UI.Framework;
using Stage;
using Stage.Rendering;

namespace ORVEN.Host;

/// <summary>
/// One picture of each screen as it first shows, for a person to look at: every <see cref="View"/>
/// is heard as it shows, so a screen built later is taken without more work. A screen is drawn once
/// its opening has had <see cref="SETTLE_SECONDS"/> of unscaled time to play, or at once when it starts
/// to close before that; one capture is made at a time, in the order the screens showed. The
/// pictures are numbered in that order and named after the screen's class ("03-TitleView.png"), with
/// the object's name added for a second object of the same class; an object made again under its
/// name (the office's screens, each time the office loads) is not taken again.
/// </summary>
public sealed class ScreenCaptures : IDisposable
{
    /// <summary>Unscaled time a screen's opening has to play before it is drawn.</summary>
    public const float SETTLE_SECONDS = 0.75f;

    private readonly struct Pending(View inView, string inName, float inShownAt)
    {
        public readonly View View = inView;
        public readonly string Name = inName;
        public readonly float ShownAt = inShownAt;
    }

    private readonly HashSet<string> m_Seen = new(StringComparer.Ordinal);
    private readonly HashSet<Type> m_SeenTypes = new();
    private readonly List<Pending> m_Pending = new();
    private readonly List<string> m_Written = new();
    private ScreenCaptureRequest? m_Request;
    private string m_RequestName = "";

    /// <summary>Captures into the folder, which must exist.</summary>
    public ScreenCaptures(string inFolder)
    {
        Folder = inFolder;
        View.Shown += OnShown;
    }

    /// <summary>Where the pictures go.</summary>
    public string Folder { get; }

    /// <summary>The files written so far, in order.</summary>
    public IReadOnlyList<string> Written => m_Written;

    /// <summary>
    /// Makes the run's own folder under the parent: the run's name, with a number added when a
    /// folder of that name is there already. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot be made.
    /// </summary>
    public static string MakeRunFolder(string inParent, string inRunName)
    {
        Directory.CreateDirectory(inParent);
        string path = Path.Combine(inParent, inRunName);
        for (int i = 2; Path.Exists(path); i++)
            path = Path.Combine(inParent, inRunName + "-" + i.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(path);
        return path;
    }

    private void OnShown(View inView)
    {
        // A screen made again (the office's, each time the office loads) is the same screen.
        Type type = inView.GetType();
        string objectName = inView.SceneObject.Name;
        if (!m_Seen.Add(type.FullName + "/" + objectName))
            return;
        string name = m_SeenTypes.Add(type) ? type.Name : type.Name + "-" + FileSafe(objectName);
        m_Pending.Add(new Pending(inView, name, Clock.UnscaledTime));
    }

    /// <summary>Looks at the screens after a frame: writes a finished picture, or asks for the next one.</summary>
    public void Frame()
    {
        if (m_Request is not null)
        {
            if (!m_Request.IsDone)
                return;
            if (m_Request.Texture is { } texture)
            {
                string path = Path.Combine(Folder, (m_Written.Count + 1).ToString("00", CultureInfo.InvariantCulture) + "-" + m_RequestName + ".png");
                File.WriteAllBytes(path, texture.EncodeToPNG());
                m_Written.Add(path);
            }
            m_Request = null;
        }
        for (int i = 0; i < m_Pending.Count; i++)
        {
            Pending pending = m_Pending[i];
            // A screen destroyed before it settled is not drawn.
            if (pending.View == null)
            {
                m_Pending.RemoveAt(i--);
                continue;
            }
            if (pending.View.IsShowing && Clock.UnscaledTime - pending.ShownAt < SETTLE_SECONDS)
                continue;
            m_Pending.RemoveAt(i);
            m_RequestName = pending.Name;
            m_Request = Compositor.Current.CaptureScreenAsync();
            return;
        }
    }

    public void Dispose() => View.Shown -= OnShown;

    private static string FileSafe(string inName)
    {
        char[] name = inName.ToCharArray();
        for (int i = 0; i < name.Length; i++)
            if (!char.IsAsciiLetterOrDigit(name[i]) && name[i] != '-' && name[i] != '_')
                name[i] = '_';
        return new string(name);
    }
}
