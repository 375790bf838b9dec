/*
 * Checks that an upgrade element shows and hides its renderers as it is switched, and that a
 * waiting area does the same for its floor regions. Objects are assembled while the engine's
 * lifecycle is suspended, so their fields are filled before creation code runs; ending the
 * suspension lets it run, and the assertions follow. A recording subclass logs the element's
 * callbacks so that their order and number can be compared.
 */
using System.Numerics;
using ORVEN.Simulation;
using ORVEN.Simulation.Nav;
using ORVEN.Tests.Simulation.Nav;
using ORVEN.World.Avatar;
using Stage;
using Stage.Rendering;
using Stage.Testing;

namespace ORVEN.Tests.Simulation;

[Collection("Engine")]
public sealed class UpgradeElementTests
{
    private sealed class Probe : UpgradeElement
    {
        public readonly List<string> Calls = new();

        protected internal override void OnEnableUpgrade()
        {
            base.OnEnableUpgrade();
            Calls.Add("enable");
        }

        protected internal override void OnDisableUpgrade()
        {
            base.OnDisableUpgrade();
            Calls.Add("disable");
        }

        public override void PlayUpgradeAnimation() => Calls.Add("animate");

        public override void CancelUpgradeAnimation() => Calls.Add("cancel");
    }

    /// <summary>
    /// Builds an element whose single renderer sits on a child object, so hiding it leaves the
    /// element's own object active. The suspension ends on return, so the caller receives an
    /// element that has already been through creation with its renderer assigned.
    /// </summary>
    private static T Element<T>(out SceneObject outShown) where T : UpgradeElement, new()
    {
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        var root = new SceneObject("Element");
        outShown = new SceneObject("Shown", root);
        SpriteRenderer renderer = outShown.Add<SpriteRenderer>();
        T element = root.Add<T>();
        element.m_Renderers = [renderer];
        return element;
    }

    [Fact]
    public void Element_IsHiddenAtCreation_AndEnablingOrDisablingTwiceActsOnce()
    {
        using var session = new EngineSession();
        Probe probe = Element<Probe>(out SceneObject shown);
        Assert.False(shown.ActiveSelf);

        probe.EnableUpgrade(true);
        probe.EnableUpgrade(true);
        Assert.True(probe.UpgradeEnabled);
        Assert.True(shown.ActiveSelf);
        probe.DisableUpgrade();
        probe.DisableUpgrade();
        Assert.False(shown.ActiveSelf);
        probe.EnableUpgrade(false);
        // The repeated calls add nothing. Enabling with true gives enable then animate, disabling
        // gives cancel then disable, and the last call, with false, enables without animating.
        Assert.Equal(["enable", "animate", "cancel", "disable", "enable"], probe.Calls);
    }

    [Fact]
    public void WaitingArea_MakesASeatStatePerSeatAtCreation_AndItsFloorRegionsFollowTheUpgrade()
    {
        using var session = new EngineSession();
        NavGridPicture.Parse("""
            ....
            ....
            """, false).CreateMesh(Vector3.Zero);
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        var root = new SceneObject("Couch");
        var seats = new SeatingArea[2];
        for (int i = 0; i < seats.Length; i++)
        {
            var seat = new SceneObject("Seat" + i, root);
            seat.Transform.Position = new Vector3(i + 0.5f, 0f, -0.5f);
            var entrance = new SceneObject("Entrance", seat);
            entrance.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
            seats[i] = seat.Add<SeatingArea>();
            seats[i].Entrance = entrance.Transform;
            seats[i].Facing = AvatarOrientation.South;
        }
        NavRegion region = new SceneObject("Floor", root).Add<NavRegion>();
        region.Transform.Position = new Vector3(1f, 0f, -0.5f);
        region.Flags = NodeFlags.Disabled;
        WaitRegion area = root.Add<WaitRegion>();
        area.m_Seats = seats;
        area.m_Regions = [region];
        area.m_Priority = 2;
        // Ended by hand so that creation runs before the assertions; the using disposes the scope
        // once more when the method ends.
        scope.Dispose();

        Assert.Equal(2, area.Seats.Length);
        Assert.Same(seats[1], area.Seats[1].Seat);
        // The state takes the entrance's place, not the chair's: seat 1 is at z -0.5 and its
        // entrance one further down, at -1.5.
        Assert.Equal(new Vector3(1.5f, 0f, -1.5f), area.Seats[1].Position);
        Assert.Null(area.Seats[0].Occupant);
        Assert.Equal(-1, area.m_PreviewHighlightSortingOrder);

        area.EnableUpgrade(false);
        Assert.True(region.IsActive);
        area.DisableUpgrade();
        Assert.False(region.IsActive);

        WaitRegion low = new SceneObject("Bench").Add<WaitRegion>();
        // Priority 2 sorts ahead of a bench whose priority is left unset; both directions are
        // compared, as a sort needs them to agree.
        Assert.True(area.CompareTo(low) < 0);
        Assert.True(low.CompareTo(area) > 0);
    }
}
