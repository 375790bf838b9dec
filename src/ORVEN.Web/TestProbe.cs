using System.Text.Json;
using ORVEN.Core;
using ORVEN.Simulation;
using ORVEN.World;
using Stage;
using Stage.EventSystems;
using Stage.Rendering;
using Stage.UI;

namespace ORVEN.Web;

/// <summary>
/// For the browser tests only (the server's <c>--probe FOLDER</c>, never on by default): a person
/// sees where the buttons are, a test reads it here. Every few frames the worker writes what can
/// be clicked and where (the page's pixels from the upper left), with its label, and the texts
/// shown, to FOLDER/PLAYER.json; with them the office's people (where a click reaches them, what
/// they do, the right a client's case rests on) and the firm's record of trials and prestige. A file
/// FOLDER/PLAYER.capture asks for the next picture sent to be kept as FOLDER/PLAYER-FRAME.png.
/// While the worker holds the game (a hidden page), FOLDER/PLAYER.held names the last frame it
/// stepped, so a test waits for the hold itself; the next frame stepped removes it.
/// </summary>
public sealed class TestProbe(string inFolder, string inPlayer)
{
    private const int EVERY_FRAMES = 10;

    private readonly List<Component> m_Handlers = new();
    private readonly List<SceneObject> m_Roots = new();
    private readonly List<UIText> m_Texts = new();
    private bool m_Held;

    public const string ENVIRONMENT = "ORVEN_WEB_PROBE";

    public string CaptureRequest => Path.Combine(inFolder, inPlayer + ".capture");

    public string CapturePath(int inFrame) => Path.Combine(inFolder, inPlayer + "-" + inFrame + ".png");

    private string HeldPath => Path.Combine(inFolder, inPlayer + ".held");

    /// <summary>The worker holds the game after <paramref name="inFrame"/>; said once per hold.</summary>
    public void Held(int inFrame)
    {
        if (m_Held)
            return;
        m_Held = true;
        File.WriteAllText(HeldPath + ".tmp", inFrame.ToString(System.Globalization.CultureInfo.InvariantCulture));
        File.Move(HeldPath + ".tmp", HeldPath, true);
    }

    public void Frame(int inFrame)
    {
        if (m_Held)
        {
            m_Held = false;
            File.Delete(HeldPath);
        }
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
                    targets.Add(new { name = c.SceneObject.Name, kind = c.GetType().Name, label = Label(c.SceneObject), x = point.X, y = Screen.Height - point.Y });
                }
                m_Texts.Clear();
                root.GetAllInChildren(m_Texts);
                foreach (UIText text in m_Texts)
                    if (text.Text.Length > 0 && CanvasGroup.InheritedAlpha(text.SceneObject) > 0f)
                        texts.Add(text.Text);
            }
        }
        string path = Path.Combine(inFolder, inPlayer + ".json");
        File.WriteAllText(path + ".tmp", JsonSerializer.Serialize(new { frame = inFrame, targets, texts, people = People(), firm = Firm() }));
        File.Move(path + ".tmp", path, true);
    }

    // A badge shows its amendment's number as rich text; a button its word as plain text.
    private static string Label(SceneObject inTarget)
    {
        UIText? plain = inTarget.GetInChildren<UIText>();
        if (plain != null)
            return plain!.Text;
        RichText? rich = inTarget.GetInChildren<RichText>();
        return rich == null ? "" : rich!.ParsedText;
    }

    // The clients and lawyers a click on the office reaches, as a person sees them walk, sit and work.
    private static List<object> People()
    {
        var people = new List<object>();
        WorldCtrl? world = GameCtrl.World;
        CameraCtrl? camera = GameCtrl.Camera;
        // While the camera moves the points would be stale by the time a click lands.
        if (world == null || camera == null || camera!.IsTransitioning)
            return people;
        if (world!.Player is { } player)
        {
            // The player need not be clickable; a point off the screen says so.
            System.Numerics.Vector2 at = ScreenPoint.TryFindOn(player.SceneObject, out System.Numerics.Vector2 p) ? p : new(-1, Screen.Height + 1);
            string state = (player.IsActing ? "acting" : "idle") + (player.HasClient ? " with a client" : "");
            people.Add(new { kind = "Player", name = "", state, right = "", x = at.X, y = Screen.Height - at.Y });
        }
        Camera? eye = camera.WorldCamera;
        if (eye == null)
            return people;
        if (world.Clients is { } clients)
            foreach (ClientCtrl client in clients.SpawnedClients)
            {
                if (!Middle(client.SceneObject, eye!, out System.Numerics.Vector2 point))
                    continue;
                string state = client.Status + (client.IsSitting ? " sitting" : "") + (client.FollowingPlayer != null ? " following" : "");
                people.Add(new { kind = "Client", name = client.State?.Avatar.FullName ?? "", state, right = client.State?.Case?.Amendment?.Number.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "", x = point.X, y = Screen.Height - point.Y });
            }
        if (world.Lawyers is { } lawyers)
            foreach (LawyerCtrl lawyer in lawyers.ActiveLawyers)
            {
                if (!Middle(lawyer.SceneObject, eye!, out System.Numerics.Vector2 point))
                    continue;
                people.Add(new { kind = "Lawyer", name = lawyer.State?.Data?.Avatar.FullName ?? lawyer.SceneObject.Name, state = lawyer.CurrentAction ?? "", right = Known(lawyer), x = point.X, y = Screen.Height - point.Y, head = Head(lawyer.SceneObject, eye!) });
            }
        return people;
    }

    // A point where the person is drawn and the click reaches them (the office takes clicks where
    // things are drawn); the middle of the person's own click box when none is found.
    private static bool Middle(SceneObject inPerson, Camera inCamera, out System.Numerics.Vector2 outPoint)
    {
        outPoint = default;
        if (!inPerson.ActiveInHierarchy || inPerson.GetInChildren<Stage.Physics.BoxCollider>() is not { } box)
            return false;
        // Where the person is drawn and takes the click; else the middle of the box.
        if (ScreenPoint.TryFindOn(box.SceneObject, out outPoint))
            return true;
        System.Numerics.Vector3 screen = inCamera.WorldToScreenPoint(box.Transform.TransformPoint(box.Center));
        outPoint = new System.Numerics.Vector2(screen.X, screen.Y);
        return screen.X >= 0 && screen.Y >= 0 && screen.X < Screen.Width && screen.Y < Screen.Height;
    }

    // Where the person's head is drawn on the page (left, top, width, height), or none: what a
    // person aims at, found from the drawing, not a click point.
    private static float[]? Head(SceneObject inPerson, Camera inCamera)
    {
        var renderers = new List<Stage.Rendering.Renderer>();
        inPerson.GetAllInChildren(renderers);
        foreach (Stage.Rendering.Renderer renderer in renderers)
        {
            if (!renderer.IsActiveAndEnabled || !renderer.SceneObject.Name.StartsWith("Head", StringComparison.Ordinal))
                continue;
            Stage.Bounds b = renderer.Bounds;
            float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
            for (int corner = 0; corner < 8; corner++)
            {
                var world = new System.Numerics.Vector3((corner & 1) == 0 ? b.Min.X : b.Max.X, (corner & 2) == 0 ? b.Min.Y : b.Max.Y, (corner & 4) == 0 ? b.Min.Z : b.Max.Z);
                System.Numerics.Vector3 seen = inCamera.WorldToScreenPoint(world);
                left = MathF.Min(left, seen.X);
                right = MathF.Max(right, seen.X);
                top = MathF.Min(top, Screen.Height - seen.Y);
                bottom = MathF.Max(bottom, Screen.Height - seen.Y);
            }
            return [left, top, right - left, bottom - top];
        }
        return null;
    }

    // The numbers of the amendments the lawyer has learned, as the badges show them.
    private static string Known(LawyerCtrl inLawyer)
    {
        if (inLawyer.State is not { Data: { } data } state)
            return "";
        var known = new List<string>();
        for (int i = 0; i < Math.Min(state.Level, data.MaxLevel); i++)
            if (data.GetAmendment(i) is { } amendment)
                known.Add(amendment.Number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return string.Join(' ', known);
    }

    private static object? Firm()
    {
        SessionCtrl? session = GameCtrl.Session;
        if (session == null || session!.State is not { } state)
            return null;
        return new { won = state.Stats.TotalWon, lost = state.Stats.TotalLost, prestige = state.Firm.Prestige };
    }
}
