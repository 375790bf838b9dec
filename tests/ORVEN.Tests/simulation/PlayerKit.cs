using System.Numerics;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Patches;
using ORVEN.Simulation;
using ORVEN.Simulation.Nav;
using ORVEN.UI.Screens;
using Stage;
using Stage.Input;
using Stage.Physics;
using Stage.Rendering;
using Stage.Testing;

namespace ORVEN.Tests.Simulation;

/// <summary>
/// The clients' small office (<see cref="ClientKit"/>) with the player's side: the world that knows
/// the client manager, the player's character from the content's builder (its day starting at 'p'),
/// the interaction manager, the intake dialog (its two instances, the tutorial's tooltip host it
/// speaks to beside it), the walkable floor with its click region,
/// and a camera straight above the floor whose physics raycaster feeds the game's event system, so
/// clicks go through the scripted mouse like a player's.
/// </summary>
internal sealed class PlayerKit : IDisposable
{
    /// <summary>The clients' office with a lawyer's place: 'l' where the lawyer stands, 'k' its client's chair (entered from the row above).</summary>
    public const string DESK_OFFICE = """
        d.s......p
        x.e.......
        ..........
        ..........
        ...a.b.c..
        ..........
        ..k.....l.
        """;

    public readonly ClientKit Office;
    public readonly WorldCtrl World;
    public readonly PlayerCtrl Player;
    public readonly InteractMgr Interact;
    public readonly ClientLawyerViewMgr Dialogs;
    public readonly Camera Camera;
    public readonly SceneObject Floor;

    public PlayerKit(string inPicture = ClientKit.OFFICE, string inLowSeats = "ab", string inHighSeats = "c", int inDay = 1,
        float inDt = 0.05f)
    {
        Office = new ClientKit(inPicture, inLowSeats, inHighSeats, inDt: inDt);
        World = new SceneObject("Office").Add<WorldCtrl>();
        World.m_Clients = Office.Clients;
        GameCtrl.Link(World);
        Interact = OfficeCharacters.InteractionManager(null);
        Player = OfficeCharacters.Player(null, Office.Centre('p'));
        Dialogs = IntakeDialog.Build(new SceneObject("ClientLawyerView", null, inRectTransform: true));
        new SceneObject("TutorialTooltipUI").Add<TutorialTooltipUI>();

        NavMesh mesh = Office.World.Mesh!;
        float width = mesh.Grid.Width * mesh.NodeSize, depth = mesh.Grid.Height * mesh.NodeSize;
        var middle = new Vector3(mesh.Corner.X + width / 2f, 0f, mesh.Corner.Z - depth / 2f);
        Floor = new SceneObject("Floor");
        Floor.Transform.Position = middle + new Vector3(0f, -0.05f, 0f);
        Floor.Add<BoxCollider>().Size = new Vector3(width, 0.1f, depth);
        Floor.Add<FloorRegion>();
        var eye = new SceneObject("Camera");
        eye.Transform.Position = middle + new Vector3(0f, 20f, 0f);
        eye.Transform.Rotation = MathUtil.Euler(90f, 0f, 0f);
        Camera = eye.Add<Camera>();
        Camera.OrthographicSize = depth / 2f + 1f;
        eye.Add<NonAllocPhysicsRaycaster>();
        GameInput.AddEventSystem(new SceneObject("EventSystem"));

        Office.Save.Day = inDay;
        Office.Send(WorldCtrl.MsgInput_RefreshWorld);
        Session.Step();
    }

    public EngineSession Session => Office.Session;

    /// <summary>The dialog that shows, if any.</summary>
    public ClientLawyerView? Dialog => ORVEN.Tests.UI.IntakeDriver.Showing(Dialogs);

    /// <summary>Answers the dialog that shows through its buttons (a badge first for a match).</summary>
    public void Answer(ClientLawyerView.Button inValue, int inBadge = -1) => ORVEN.Tests.UI.IntakeDriver.Answer(Session, Dialogs, inValue, inBadge);

    public ClientMgr Clients => Office.Clients;

    public void DayStart()
    {
        Office.Send(DayCtrl.MsgOutput_OnDayStart);
        Session.Step();
    }

    public void DayEnd()
    {
        Office.Send(DayCtrl.MsgOutput_OnDayEnd, new DayStats());
        Session.Step();
    }

    /// <summary>The screen point over a world position.</summary>
    public Vector2 ScreenPoint(Vector3 inWorld)
    {
        Vector3 screen = Camera.WorldToScreenPoint(inWorld);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>Clicks the floor at a position with the scripted mouse; steps until the player sets off.</summary>
    public void ClickFloor(Vector3 inWorld)
    {
        Mouse.Click(ScreenPoint(inWorld));
        Session.StepUntil(() => Player.IsActing, 10, "the player to take the floor click");
    }

    /// <summary>A drink station in effect, its click region on as during a day.</summary>
    public SpeedBuffCtrl Station(SpeedBuffCtrl.ItemType inType, float inBoost = 8f)
    {
        SpeedBuffCtrl station = OfficeProps.DrinkStation(null, Office.Centre('p') + new Vector3(0f, 0f, -3f), inType);
        station.m_BoostDuration = inBoost;
        station.EnableUpgrade(false);
        return station;
    }

    /// <summary>A drink from the station, handed to the player as the station does.</summary>
    public void Drink(SpeedBuffCtrl inStation)
    {
        Office.Send(Player, SpeedBuffCtrl.MsgOutput_ApplyBuff, inStation);
        Session.Step();
    }

    public void Dispose() => Office.Dispose();
}
