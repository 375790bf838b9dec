using System.Collections;
using System.Numerics;
using ORVEN.Messaging;
using ORVEN.Simulation.Nav;
using Stage;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.Tests.Simulation.Nav;

/// <summary>
/// An engine with the bus, a mesh drawn as a picture (corner at the origin, 1-unit nodes), the
/// navigation manager, and walkers whose messages are recorded by name.
/// </summary>
public sealed class NavWorld : IDisposable
{
    public readonly EngineSession Session;
    public readonly NavGridPicture Picture;
    public readonly NavMesh Mesh;
    public readonly NavigationMgr Manager;

    public NavWorld(string inPicture, bool inDiagonals = true)
    {
        Session = new EngineSession(seed: 1, dt: 1f / 60f);
        Messenger.Initialize();
        Picture = NavGridPicture.Parse(inPicture, inDiagonals);
        Mesh = Picture.CreateMesh(Vector3.Zero);
        Manager = new SceneObject("Navigation").Add<NavigationMgr>();
    }

    public void Dispose() => Session.Dispose();

    public Vector3 Centre(char inMarker) => Mesh.GetPositionForNode(Picture[inMarker]);

    public Walker Walker(char inMarker, float inSpeed = 5f) => Walker(Centre(inMarker), inSpeed, "Walker " + inMarker);

    public Walker Walker(Vector3 inPosition, float inSpeed, string inName)
    {
        var owner = new SceneObject(inName);
        owner.Transform.LocalPosition = inPosition;
        Navigator navigator = owner.Add<Navigator>();
        navigator.Speed = inSpeed;
        return new Walker(navigator);
    }

    /// <summary>Runs a routine on a host of its own and returns its handle.</summary>
    public Routine Run(IEnumerator inSteps) => Routine.Start(inSteps);

    /// <summary>The slot holding a walker's job, -1 when none.</summary>
    public int SlotOf(Navigator inNavigator)
    {
        for (int i = 0; i < NavigationMgr.MAX_JOBS; ++i)
        {
            NavigationMgr.PathJob job = Manager.GetJob(i);
            if (job.Status != NavigationMgr.PathJobState.Inactive && job.Request.Navigator == inNavigator)
                return i;
        }

        return -1;
    }
}

/// <summary>A walker and the names of the messages it announced, in order.</summary>
public sealed class Walker
{
    public readonly Navigator Navigator;
    public readonly List<string> Messages = new();
    public readonly List<Vector3> StaticTargets = new();
    public readonly List<int> Nodes = new();

    public Walker(Navigator inNavigator)
    {
        Navigator = inNavigator;
        Messenger messenger = Messenger.Require(inNavigator);
        messenger.Register(Navigator.MsgOutput_StartMoving, () => Messages.Add("StartMoving"));
        messenger.Register(Navigator.MsgOutput_StopMoving, () => Messages.Add("StopMoving"));
        messenger.Register(Navigator.MsgOutput_TargetCleared, () => Messages.Add("TargetCleared"));
        messenger.Register<int>(Navigator.MsgOutput_ChangePosition, node =>
        {
            Messages.Add("ChangePosition");
            Nodes.Add(node);
        });
        messenger.Register<Vector3>(Navigator.MsgOutput_TargetSetStatic, end =>
        {
            Messages.Add("TargetSetStatic");
            StaticTargets.Add(end);
        });
        messenger.Register<Navigator>(Navigator.MsgOutput_TargetSetDynamic, _ => Messages.Add("TargetSetDynamic"));
    }

    public int Count(string inMessage) => Messages.Count(m => m == inMessage);

    public Vector3 Position => Navigator.Transform.LocalPosition;
}
