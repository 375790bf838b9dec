using System.Text.Json;
using Stage;
using Stage.EventSystems;
using Stage.UI;

namespace ORVEN.Web;

/// <summary>
/// For the browser tests only (the server's <c>--probe FOLDER</c>, never on by default): a person
/// sees where the buttons are, a test reads it here. Every few frames the worker writes what can
/// be clicked and where (the page's pixels from the upper left), with its label, and the texts
/// shown, to FOLDER/PLAYER.json; a file FOLDER/PLAYER.capture asks for the next picture sent to be
/// kept as FOLDER/PLAYER-FRAME.png.
/// </summary>
public sealed class TestProbe(string inFolder, string inPlayer)
{
    private const int EVERY_FRAMES = 10;

    private readonly List<Component> m_Handlers = new();
    private readonly List<SceneObject> m_Roots = new();
    private readonly List<UIText> m_Texts = new();

    public const string ENVIRONMENT = "ORVEN_WEB_PROBE";

    public string CaptureRequest => Path.Combine(inFolder, inPlayer + ".capture");

    public string CapturePath(int inFrame) => Path.Combine(inFolder, inPlayer + "-" + inFrame + ".png");

    public void Frame(int inFrame)
    {
        if (inFrame % EVERY_FRAMES != 0 || EventSystem.Current == null)
            return;
        var targets = new List<object>();
        var texts = new List<string>();
        var seen = new HashSet<SceneObject>();
        SceneManager scenes = Engine.Current.Scenes;
        for (int s = -1; s < scenes.LoadedCount; s++)
        {
            m_Roots.Clear();
            (s < 0 ? scenes.Persistent : scenes.GetLoaded(s)).GetRootObjects(m_Roots);
            foreach (SceneObject root in m_Roots)
            {
                if (!root.ActiveInHierarchy)
                    continue;
                m_Handlers.Clear();
                root.GetAllInChildren(m_Handlers);
                foreach (Component c in m_Handlers)
                {
                    if (c is not (IPointerClickHandler or Selectable) || !seen.Add(c.SceneObject))
                        continue;
                    if (c is Selectable selectable && !selectable.IsInteractable())
                        continue;
                    if (!ScreenPoint.TryFindOn(c.SceneObject, out System.Numerics.Vector2 point))
                        continue;
                    UIText? label = c.SceneObject.GetInChildren<UIText>();
                    targets.Add(new { name = c.SceneObject.Name, kind = c.GetType().Name, label = label == null ? "" : label!.Text, x = point.X, y = Screen.Height - point.Y });
                }
                m_Texts.Clear();
                root.GetAllInChildren(m_Texts);
                foreach (UIText text in m_Texts)
                    if (text.Text.Length > 0 && CanvasGroup.InheritedAlpha(text.SceneObject) > 0f)
                        texts.Add(text.Text);
            }
        }
        string path = Path.Combine(inFolder, inPlayer + ".json");
        File.WriteAllText(path + ".tmp", JsonSerializer.Serialize(new { frame = inFrame, targets, texts }));
        File.Move(path + ".tmp", path, true);
    }
}
