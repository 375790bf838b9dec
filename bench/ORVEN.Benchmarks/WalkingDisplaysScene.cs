/*
 * Builds a repeatable walking load on an engine session that it owns and disposes. The constructor
 * starts the office world, lays out a grid with one row per walker, then gives each body a
 * display, a navigator and an endless routine between the ends of its row. After that it spawns
 * the looping bursts. The caller can step the session to run the whole chain, or use
 * CallHandlersDirectly to run the display and burst work without the navigation.
 */
using System.Collections;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Simulation.Nav;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Assets;
using Stage.Particles;
using Stage.Routines;
using Stage.Templates;
using Stage.Testing;

namespace ORVEN.Benchmarks;

/// <summary>
/// An office floor with six clients and the player walking their own rows back and forth in step,
/// their displays showing them (real rigs, effects and sounds from the content, loaded through the
/// game loader), and ten bursts that keep emitting, so their check runs every frame. Walkers
/// cross a node together every <see cref="FRAMES_PER_NODE"/> frames.
/// </summary>
internal sealed class WalkingDisplaysScene : IDisposable
{
    public const int CLIENTS = 6;
    public const int BURSTS = 10;
    public const int LENGTH = 40;
    public const float SPEED = 2f;
    /// <summary>
    /// Not computed from SPEED, so the two must change together: 30 frames of 1/60 s last 0.5 s, in
    /// which a walker at speed 2 covers 1 unit.
    /// </summary>
    public const int FRAMES_PER_NODE = 30;

    public readonly EngineSession Session = new();
    public readonly List<CharacterDisplay> Displays = new();
    public readonly List<Navigator> Walkers = new();
    public readonly List<ParticleEffect> Bursts = new();
    private readonly NavMesh m_Mesh;

    public WalkingDisplaysScene()
    {
        // Comes first because the rest of the scene is built in the world it starts, and the
        // bursts are spawned from the manager it returns.
        EffectMgr effects = OfficeWorld.Start(Session);

        // One row more than there are clients, the last being the player's. The field must be set
        // before the routines start, as they read their end points from it.
        m_Mesh = Floor(LENGTH, CLIENTS + 1);
        new SceneObject("Navigation").Add<NavigationMgr>();

        for (int row = 0; row <= CLIENTS; row++)
        {
            var body = new SceneObject(row < CLIENTS ? "Client " + row : "Player");
            // Nodes are numbered row by row, so row * LENGTH is the row's first node: row 2 starts
            // at 80. BackAndForth uses the same node as its start, so the first walk covers the
            // full row.
            body.Transform.LocalPosition = m_Mesh.GetPositionForNode(row * LENGTH);
            CharacterDisplay display;
            if (row < CLIENTS)
            {
                ClientDisplay client = CharacterBody.AddClient(body);
                client.Initialize(Client(row));
                display = client;
            }
            else
            {
                PlayerDisplay player = CharacterBody.AddPlayer(body);
                player.Initialize(Firm());
                display = player;
            }
            Navigator walker = body.Add<Navigator>();
            walker.Speed = SPEED;
            Displays.Add(display);
            Walkers.Add(walker);
            Routine.Start(walker, BackAndForth(walker, row));
        }

        for (int i = 0; i < BURSTS; i++)
        {
            Effect effect = effects.Spawn(Effect.Type.BeamMeUp)!;
            ParticleEffect burst = effect.Get<ParticleEffect>()!;
            foreach (PauseableParticleSystem system in burst.m_ParticleSystems)
            {
                ParticleSystem particles = system.ParticleSystem!;
                // Looping keeps the systems emitting, so that the bursts stay alive and go on
                // being checked instead of finishing.
                particles.Loop = true;
                particles.EmissionRate = 20f;
            }
            Bursts.Add(burst);
        }
    }

    private static NavMesh Floor(int inWidth, int inHeight)
    {
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        // Created inside the suspend scope, which lasts until the method returns, so the grid is
        // sized, connected and flagged before lifecycle handling resumes.
        NavMesh mesh = new SceneObject("NavMesh").Add<NavMesh>();
        mesh.Initialize(inWidth, inHeight);
        NavGridBuilder.ConnectNeighbours(mesh.Grid.Nodes, inWidth, inHeight, false);
        // A carpet in the middle of every row.
        for (int y = 0; y < inHeight; y++)
            for (int x = inWidth / 3; x < 2 * inWidth / 3; x++)
                mesh.Grid[y * inWidth + x].Flags |= NodeFlags.Soft;
        return mesh;
    }

    private IEnumerator BackAndForth(Navigator inWalker, int inRow)
    {
        Vector3 start = m_Mesh.GetPositionForNode(inRow * LENGTH);
        Vector3 end = m_Mesh.GetPositionForNode(inRow * LENGTH + LENGTH - 1);
        // Never ends by itself. Each yield waits for one walk to finish before the next begins,
        // and equal row lengths and speeds keep the walkers in step.
        while (true)
        {
            yield return inWalker.PathTo(end, NavigationMgr.Requirement.Exact, Navigator.PathMode.Walking);
            yield return inWalker.PathTo(start, NavigationMgr.Requirement.Exact, Navigator.PathMode.Walking);
        }
    }

    private static ClientState Client(int inIndex)
    {
        var client = new ClientState();
        // Even indexes are male and odd ones female, and the number follows the index: 0 gives
        // M01, 1 gives F02, 5 gives F06. The leading zero is fixed text, so an index of 9 would
        // give F010.
        bool male = inIndex % 2 == 0;
        client.Avatar.SetAppearance(male ? Gender.Male : Gender.Female, male ? "M0" + (inIndex + 1) : "F0" + (inIndex + 1),
            male ? "T01" : "T02", male ? "B01" : "B04", null, null, inIndex % 2, 0, -1, false);
        client.Avatar.SetName("Client", inIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return client;
    }

    private static FirmState Firm()
    {
        var player = new AvatarData("Pat", "Doe");
        player.SetAppearance(Gender.Male, "M07", "P01", "P01", null, null, 0, 0, -1, false);
        return new FirmState(new SaveCreationParams.FirmParams { Player = player, Prestige = 100 });
    }

    /// <summary>The work the displays and bursts do in a frame, called directly: a direction and a node per walker, a check per burst.</summary>
    public bool CallHandlersDirectly(int inNode)
    {
        bool done = false;
        foreach (CharacterDisplay display in Displays)
        {
            display.OnChangeDirection(Vector3.UnitX);
            display.OnChangePosition(inNode);
        }
        foreach (ParticleEffect burst in Bursts)
            done |= burst.IsDone();
        return done;
    }

    public void Dispose() => Session.Dispose();
}
