using System.Numerics;
using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;
using Stage.EventSystems;
using Stage.Input;
using Stage.Capture;
using Stage.Physics;
using Stage.Rendering;
using Stage.Testing;

namespace ORVEN.EndToEnd;

/// <summary>
/// Clicks where the player sees things in the office, sent through the page's way in (the input
/// entry), as a person in the browser sends them: a ready lawyer answers a click on any pixel seen
/// of the lawyer, the desk or the client seated there.
/// </summary>
[Collection("Engine")]
public sealed class OfficeClickTests
{
    private const int GRID = 8;
    private const string READY = "WaitingForTrial";

    [Fact]
    public void AtEveryDesk_APixelSeenOfTheReadyLawyer_TheDeskOrTheSeatedClient_ClicksThatLawyer()
    {
        using var office = new OfficeKit(inSeed: 5, inbScriptedPlayer: true, inFurnish: OfficeKit.HireAll);
        EngineSession session = office.Session;
        var entry = new InputEntry();
        var tested = new HashSet<LawyerCtrl>();
        // The scripted player leaves a ready lawyer alone until the grid has gone over its desk.
        PlayerHold.Hold = () => Untested(office, tested) != null;
        office.UntilTheFirstDayRuns();
        WorldCtrl world = office.World;
        Camera camera = GameCtrl.Camera!.WorldCamera!;

        var lawyerClicks = new List<LawyerCtrl>();
        var otherClicks = new List<string>();
        var trace = new List<string>();
        Messenger ears = Messenger.Require(new SceneObject("Ears"));
        ears.Register<LawyerCtrl>(LawyerCtrl.MsgOutput_Clicked, lawyerClicks.Add)
            .Register<ClientCtrl>(ClientCtrl.MsgOutput_Clicked, c => otherClicks.Add("the client " + c.SceneObject.Name))
            .Register<Vector3>(ORVEN.Simulation.Nav.FloorRegion.MsgOutput_Clicked, _ => otherClicks.Add("the floor"))
            .Register<TeamView.Request>(TeamView.MsgInput_Open, _ => otherClicks.Add("the team screen"))
            .Register<InteractElement>(InteractMgr.MsgInput_TryHover, e => trace.Add("hover " + e.SceneObject.Name))
            .Register<InteractElement>(InteractMgr.MsgInput_TryHoverEnd, e => trace.Add("end " + e.SceneObject.Name))
            .Register<InteractElement>(InteractMgr.MsgInput_TryClick, e => trace.Add("click " + e.SceneObject.Name));

        var failures = new List<string>();
        int desks = world.Lawyers!.ActiveLawyers.Count, points = 0;
        Assert.Equal(6, desks);
        while (tested.Count < desks)
        {
            office.RunUntil(() => OpenACard(session) && WithoutPaperweights(world) && Untested(office, tested) != null, 4 * 30 * 60 * 15,
                "a lawyer ready with a client at the desk (" + tested.Count + " done)");
            LawyerCtrl lawyer = Untested(office, tested)!;
            DeskCtrl desk = lawyer.Desk!;
            ClientCtrl client = lawyer.Client!;
            // The player's character stands still meanwhile: walking over, it would send the case to court.
            ORVEN.Simulation.Nav.Navigator walker = world.Player!.Navigator!;
            float speed = walker.SpeedMultiplier;
            walker.SpeedMultiplier = 0f;
            // Nor may it stand at the lawyer already, where a click is the interaction itself.
            world.Player.Transform.Position = world.Player.m_StartingPosition!.Position;
            session.Step(2);
            SceneObject[] figures = [lawyer.SceneObject, desk.SceneObject, client.SceneObject];
            foreach (Vector2 pixel in Grid(camera, figures))
            {
                // The camera comes back from the intake dialog's zoom over half a second, moving every
                // figure under the pointer between the press and the release: each point is clicked at rest.
                session.StepUntil(() => !GameCtrl.Camera!.IsTransitioning, 30 * 10, "the camera at rest in the office's view");
                Renderer? seen = Compositor.Current.DrawnAt(camera, pixel);
                SceneObject? figure = seen == null ? null : figures.FirstOrDefault(f => seen.Transform.IsChildOf(f.Transform));
                if (figure == null || UnderTheInterface(pixel))
                    continue;
                // A badge of the flag opens the team screen on its amendment instead.
                if (desk.Flag!.m_Buttons.Any(b => seen!.Transform.IsChildOf(b.Transform)))
                    continue;
                // The desk's clock is one of the desk's drawings: it shows only while the lawyer is in
                // court, and a click on it then counts as one on the desk.
                lawyerClicks.Clear();
                otherClicks.Clear();
                trace.Clear();
                Click(session, entry, pixel);
                points++;
                // A card that slid in over the point meanwhile took it, rightly; and a figure that moved
                // off it (an idle sway at its edge) is no longer what the point shows.
                Renderer? still = Compositor.Current.DrawnAt(camera, pixel);
                bool shown = still != null && still.Transform.IsChildOf(figure.Transform);
                if ((lawyerClicks.Count != 1 || lawyerClicks[0] != lawyer || otherClicks.Count != 0) && !UnderTheInterface(pixel) && shown)
                    failures.Add($"[hits {Top(pixel)}; {string.Join(", ", trace)}] {figure.Name} of {lawyer.SceneObject.Name} seen at {pixel} ({seen!.SceneObject.Name}): "
                        + (lawyerClicks.Count == 0 ? "no lawyer" : string.Join(", ", lawyerClicks.Select(l => l.SceneObject.Name)))
                        + (otherClicks.Count == 0 ? "" : "; " + string.Join(", ", otherClicks)));
            }
            walker.SpeedMultiplier = speed;
            // And off to court with a last click, the walk that was held.
            Click(session, entry, Head(camera, lawyer));
            tested.Add(lawyer);
        }
        Assert.True(failures.Count == 0, failures.Count + " of " + points + " points:\n" + string.Join("\n", failures.Take(40)));
        Assert.True(points > 6 * 60, points + " points");
        PlayerHold.Hold = null;
    }

    [Fact]
    public void AClickInAGapOfAStandingClient_TakesTheClient_AndOneWellBesideIt_TheFloor()
    {
        using var office = new OfficeKit(inSeed: 3);
        EngineSession session = office.Session;
        var entry = new InputEntry();
        office.UntilTheFirstDayRuns();
        ClientMgr clients = office.World.Clients!;
        office.RunUntil(() => clients.SpawnedClients.Any(c => c.CurrentActionName == "WaitInPlace"), 30 * 120, "a client standing inside the door");
        ClientCtrl client = clients.SpawnedClients.First(c => c.CurrentActionName == "WaitInPlace");
        Camera camera = GameCtrl.Camera!.WorldCamera!;
        bool Shows(Vector2 inPixel) => Compositor.Current.DrawnAt(camera, inPixel) is { } seen && seen.Transform.IsChildOf(client.Transform);
        bool ShowsWithin(Vector2 inPixel, int inFrom, int inTo, int inStep)
        {
            for (int dx = inFrom; dx != inTo; dx += inStep)
                if (Shows(inPixel + new Vector2(dx, 0)))
                    return true;
            return false;
        }

        // Between its legs, or an arm and its side: not drawn there, drawn a few pixels to either side.
        (Vector2 min, Vector2 max) = ScreenBox(camera, [client.SceneObject]);
        Vector2? gap = null;
        for (int y = (int)max.Y - 4; y > min.Y && gap == null; y -= 2)
            for (int x = (int)min.X + 2; x < max.X - 2 && gap == null; x++)
            {
                var pixel = new Vector2(x, y);
                if (!Shows(pixel) && ShowsWithin(pixel, -1, -6, -1) && ShowsWithin(pixel, 1, 6, 1))
                    gap = pixel;
            }
        Assert.True(gap.HasValue, "no gap in " + client.SceneObject.Name + "'s figure");
        // Well beside it on the gap's row: 20 pixels left of the leftmost pixel drawn there.
        float left = gap!.Value.X;
        while (ShowsWithin(new Vector2(left, gap.Value.Y), -1, -20, -1))
            left--;
        var beside = new Vector2(left - 20, gap.Value.Y);

        var clicked = new List<string>();
        Messenger ears = Messenger.Require(new SceneObject("Ears"));
        ears.Register<ClientCtrl>(ClientCtrl.MsgOutput_Clicked, c => clicked.Add(c.SceneObject.Name))
            .Register<Vector3>(ORVEN.Simulation.Nav.FloorRegion.MsgOutput_Clicked, _ => clicked.Add("the floor"));
        Click(session, entry, gap!.Value);
        Assert.Equal([client.SceneObject.Name], clicked);
        clicked.Clear();
        Click(session, entry, beside);
        Assert.Equal(["the floor"], clicked);
    }

    // No desk with the paperweight (the store sells it between days): a lawyer at such a desk leaves
    // for court a second after the case is ready, on its own, before a grid could go over it.
    private static bool WithoutPaperweights(WorldCtrl inWorld)
    {
        foreach (LawyerCtrl lawyer in inWorld.Lawyers!.ActiveLawyers)
            if (lawyer.Desk is { State: { } state } desk && state.IsUpgradePurchased(DeskUpgradeGroup.PAPERWEIGHT))
                desk.State = new ORVEN.Core.State.DeskState { Occupied = state.Occupied };
        return true;
    }

    // A card left small holds the day's end: opened, the scripted player reads and closes it.
    private static bool OpenACard(EngineSession inSession)
    {
        if (inSession.Frame % 30 != 0 || GameCtrl.World is not { m_GameViewLoader: { IsLoaded: true } loader })
            return true;
        NotificationView? view = loader.Groups.SelectMany(g => g.LoadedViews).Select(v => v == null ? null : v.Get<NotificationView>())
            .FirstOrDefault(v => v != null);
        foreach (NotificationSlot card in view?.ActiveNotifications ?? [])
        {
            if (!card.IsOn || card.IsMaximized || card.Request is null)
                continue;
            Stage.UI.Button? open = card.m_MaximizeButtons.FirstOrDefault(b => b.SceneObject.ActiveInHierarchy);
            if (open != null)
                Mouse.Click(open.SceneObject.RectTransform!.WorldRect.center);
            break;
        }
        return true;
    }

    // A ready lawyer with a client seated at the desk that the grid has not gone over yet.
    private static LawyerCtrl? Untested(OfficeKit inOffice, HashSet<LawyerCtrl> inTested)
    {
        // Not while the player leads a client: a click on a ready lawyer then sends the case to court at once.
        if (GameCtrl.World is not { Lawyers: { } lawyers, Player: { HasClient: false } })
            return null;
        return lawyers.ActiveLawyers.FirstOrDefault(l => !inTested.Contains(l) && l.CurrentAction == READY
            && l.Client != null && l.Desk != null);
    }

    // A pixel seen of the lawyer's head: the top of the figure's drawing, where the grid found the lawyer.
    internal static Vector2 Head(Camera inCamera, LawyerCtrl inLawyer)
    {
        foreach (Vector2 pixel in Grid(inCamera, [inLawyer.SceneObject]))
            if (Compositor.Current.DrawnAt(inCamera, pixel) is { } seen && seen.Transform.IsChildOf(inLawyer.Transform)
                && seen.SceneObject.GetInParent<ChatEmote>() == null)
                return pixel;
        throw new InvalidOperationException("nothing of " + inLawyer.SceneObject.Name + " is seen");
    }

    /// <summary>The screen rect (y down) that the figures' drawings cover, unclipped.</summary>
    internal static (Vector2 Min, Vector2 Max) ScreenBox(Camera inCamera, IEnumerable<SceneObject> inFigures)
    {
        var renderers = new List<Renderer>();
        foreach (SceneObject figure in inFigures)
            figure.GetAllInChildren(renderers);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Renderer renderer in renderers.Where(r => r.IsActiveAndEnabled))
        {
            Bounds b = renderer.Bounds;
            for (int corner = 0; corner < 8; corner++)
            {
                var world = new Vector3((corner & 1) == 0 ? b.Min.X : b.Max.X, (corner & 2) == 0 ? b.Min.Y : b.Max.Y, (corner & 4) == 0 ? b.Min.Z : b.Max.Z);
                Vector3 seen = inCamera.WorldToScreenPoint(world);
                var down = new Vector2(seen.X, inCamera.PixelHeight - seen.Y);
                min = Vector2.Min(min, down);
                max = Vector2.Max(max, down);
            }
        }
        return (min, max);
    }

    /// <summary>Every 8th pixel (y down) of the screen rect that the figures' drawings cover.</summary>
    internal static IEnumerable<Vector2> Grid(Camera inCamera, IEnumerable<SceneObject> inFigures)
    {
        (Vector2 min, Vector2 max) = ScreenBox(inCamera, inFigures);
        for (int y = (int)MathF.Ceiling(Math.Max(0f, min.Y) / GRID) * GRID; y <= Math.Min(max.Y, Screen.Height - 1); y += GRID)
            for (int x = (int)MathF.Ceiling(Math.Max(0f, min.X) / GRID) * GRID; x <= Math.Min(max.X, Screen.Width - 1); x += GRID)
                yield return new Vector2(x, y);
    }

    internal static string Top(Vector2 inPixel)
    {
        var results = new List<RaycastResult>();
        var probe = new PointerEventData(int.MinValue, EventSystem.Current!) { Position = new Vector2(inPixel.X, Screen.Height - inPixel.Y) };
        EventSystem.Current!.RaycastAll(probe, results);
        return string.Join(",", results.Select(r => r.SceneObject!.Name + "/" + r.SceneObject.Parent?.Name + "/" + r.Depth));
    }

    /// <summary>What the event system finds first at the pixel (y down), or nothing.</summary>
    internal static SceneObject? TopHit(Vector2 inPixel)
    {
        var results = new List<RaycastResult>();
        var probe = new PointerEventData(int.MinValue, EventSystem.Current!) { Position = new Vector2(inPixel.X, Screen.Height - inPixel.Y) };
        EventSystem.Current!.RaycastAll(probe, results);
        return results.Count > 0 ? results[0].SceneObject : null;
    }

    /// <summary>Whether an interface element takes the pointer at the pixel (y down) before the world does.</summary>
    internal static bool UnderTheInterface(Vector2 inPixel)
    {
        var results = new List<RaycastResult>();
        var probe = new PointerEventData(int.MinValue, EventSystem.Current!) { Position = new Vector2(inPixel.X, Screen.Height - inPixel.Y) };
        EventSystem.Current!.RaycastAll(probe, results);
        return results.Count > 0 && results[0].Module is not PhysicsRaycaster;
    }

    /// <summary>A press and a release at the pixel, through the page's way in, and the frames that take them.</summary>
    internal static void Click(EngineSession inSession, InputEntry inEntry, Vector2 inPixel)
    {
        inEntry.Post(new InputEntry.Event(InputEntry.Kind.MouseDown, 0, inPixel));
        inEntry.Post(new InputEntry.Event(InputEntry.Kind.MouseUp, 0, inPixel));
        for (int i = 0; i < 3; i++)
        {
            inEntry.Deliver();
            inSession.Step();
        }
    }
}

/// <summary>
/// The office at the busiest moment of the last day, every upgrade bought and every desk taken:
/// each clickable figure (clients in seats, lawyers, desks, pets, drink stations, the props) is
/// sampled where it is seen, and a point that the pointer would take to another figure, or to
/// nothing, is reported; so is a figure drawn under the HUD's strip or cut at the screen's edge.
/// </summary>
[Collection("Engine")]
public sealed class OfficeClickCheckTests
{
    private const int GRID = 8;
    private const int LAST_DAY = 6;

    [Fact]
    public void OnTheLastDaysBusiestMoment_EveryClickableFigure_TakesTheClicksWhereItIsSeen()
    {
        using var office = new OfficeKit(inSeed: 2, inbScriptedPlayer: true, inFurnish: firm =>
        {
            OfficeKit.HireAll(firm);
            foreach (string id in OfficeScene.OFFICE_UPGRADES)
                firm.PurchaseUpgrade(id);
        });
        office.RunUntil(() => office.TimeStarts == LAST_DAY + 1, (LAST_DAY + 1) * 30 * 60 * 15, "the last day's start");
        Camera camera = GameCtrl.Camera!.WorldCamera!;
        WorldCtrl world = office.World;
        int most = -1, checks = 0;
        List<string> report = [];
        office.RunUntil(() =>
        {
            int seated = world.Clients!.SpawnedClients.Count(c => c.IsSitting);
            if (seated > most && !GameCtrl.Camera!.IsTransitioning)
            {
                most = seated;
                checks++;
                report = Check(camera, Figures(world));
            }
            return office.DayEnds.Count == LAST_DAY + 1;
        }, 30 * 60 * 15, "the last day's end");
        Assert.True(most >= 3 && checks > 0, most + " clients seated at most");
        Assert.True(report.Count == 0, string.Join("\n", report));
    }

    /// <summary>Each clickable figure now: its name and the collider the pointer should find on it.</summary>
    private static List<(string Name, BoxCollider Collider)> Figures(WorldCtrl inWorld)
    {
        var figures = new List<(string, BoxCollider)>();
        void Add(string inName, SceneObject? inHolder)
        {
            if (inHolder != null && inHolder.GetInChildren<BoxCollider>() is { Drawing: not null, IsActiveAndEnabled: true } box)
                figures.Add((inName, box));
        }
        foreach (ClientCtrl client in inWorld.Clients!.SpawnedClients.Where(c => c.IsSitting))
            Add("the client " + client.SceneObject.Name, client.SceneObject);
        foreach (LawyerCtrl lawyer in inWorld.Lawyers!.ActiveLawyers.Where(l => l.SceneObject.ActiveInHierarchy))
        {
            Add("the lawyer " + lawyer.SceneObject.Name, lawyer.SceneObject);
            if (lawyer.Desk?.m_ClickRegion is { } region)
                Add("the desk of " + lawyer.SceneObject.Name, region.SceneObject);
        }
        foreach (Transform? root in inWorld.m_WorldObjects)
        {
            if (root == null)
                continue;
            var stations = new List<SpeedBuffCtrl>();
            root.SceneObject.GetAllInChildren(stations);
            foreach (SpeedBuffCtrl station in stations)
                Add("the " + station.Name, station.m_Collider);
            if (root.SceneObject.GetInChildren<FlitterCtrl>() is { } flitter)
                Add("the " + flitter.Name, flitter.m_Collider?.SceneObject);
            if (root.SceneObject.GetInChildren<RecordPlayerCtrl>() is { } records)
                Add("the " + records.Name, records.m_Collider?.SceneObject);
        }
        foreach (AnimalCtrl? pet in new[] { inWorld.Animals!.m_Cat, inWorld.Animals.m_Dog })
            if (pet != null && pet.SceneObject.ActiveInHierarchy)
                foreach (AnimalCtrl.FacingGroup facing in new[] { pet.m_FacingRight, pet.m_FacingLeft })
                    Add("the " + pet.Name, facing.Collider?.SceneObject);
        return figures;
    }

    /// <summary>Every 8th pixel seen of each figure whose top hit is not the figure, in words.</summary>
    private static List<string> Check(Camera inCamera, List<(string Name, BoxCollider Collider)> inFigures)
    {
        var report = new List<string>();
        foreach ((string name, BoxCollider collider) in inFigures)
        {
            var own = new HashSet<Renderer>();
            Drawn(collider.Drawing!.Transform, true, own);
            int wrong = 0;
            string? first = null;
            // Nothing of the office is cut at the screen's edges, nor drawn under the HUD's strip: there it takes no click.
            (Vector2 min, Vector2 max) = OfficeClickTests.ScreenBox(inCamera, [collider.Drawing]);
            if (min.X < 0f || min.Y < 0f || max.X > Screen.Width || max.Y > Screen.Height)
                report.Add($"{name} is cut at the screen's edge: drawn from {min} to {max}");
            foreach (Vector2 pixel in OfficeClickTests.Grid(inCamera, [collider.Drawing]))
            {
                if (Compositor.Current.DrawnAt(inCamera, pixel) is not { } seen || !own.Contains(seen))
                    continue;
                if (OfficeClickTests.UnderTheInterface(pixel))
                {
                    if (OfficeClickTests.TopHit(pixel) is { } over && over.GetInParent<ORVEN.UI.HudView>() != null)
                    {
                        wrong++;
                        first ??= $"{name} is drawn under the HUD's {over.Name} at {pixel} ({seen.SceneObject.Name})";
                    }
                    continue;
                }
                SceneObject? top = OfficeClickTests.TopHit(pixel);
                if (top != null && top.TryGet(out BoxCollider hit) && hit.Drawing == collider.Drawing)
                    continue;
                wrong++;
                first ??= $"a click on {name} reaches {(top == null ? "nothing" : top.Name + (top.Parent is { } p ? " of " + p.Name : ""))} at {pixel} ({seen.SceneObject.Name})";
            }
            if (first != null)
                report.Add(first + (wrong > 1 ? $" and {wrong - 1} more points" : ""));
        }
        return report;
    }

    // The renderers of a figure's drawing, without those of a figure it carries.
    private static void Drawn(Transform inAt, bool inbRoot, HashSet<Renderer> ioOwn)
    {
        if (!inAt.SceneObject.ActiveInHierarchy || (!inbRoot && inAt.SceneObject.TryGet(out DrawnShape _)))
            return;
        var renderers = new List<Renderer>();
        inAt.SceneObject.GetAll(renderers);
        ioOwn.UnionWith(renderers);
        for (int i = 0; i < inAt.ChildCount; i++)
            Drawn(inAt.GetChild(i), false, ioOwn);
    }
}
