/*
 * Prints, for reading by eye, the state of the store after its Lawyers button is pressed: the
 * alpha and raycast blocking of the panel parts, the animator's panel number, and the objects hit
 * at one fixed screen point. It asserts nothing, so it fails only when a step throws. The kit has
 * to be started before it is opened, and opened before a button is pressed.
 */
using System.Numerics;
using ORVEN.Content;
using ORVEN.UI.Screens;
using Stage;
using Stage.UI;
using Xunit;
using Xunit.Abstractions;
using Mode = ORVEN.Simulation.UpgradePath.UpgradeMode;
namespace ORVEN.Tests.UI;
/// <summary>
/// xUnit runs the classes of one collection one after another; these tests need that, as they share
/// static state such as EventSystem.Current.
/// </summary>
[Collection("Engine")]
public sealed class StoreDebugTests(ITestOutputHelper o)
{
    [Fact]
    public void Dump()
    {
        using var kit = new StoreKit();
        kit.Spot("Couch", new Vector3(-2f, 0f, 1f), [(Mode.Additive, ["couch", "sofa"])]);
        kit.Start();
        kit.Open();
        kit.Press(StoreView.Button.Lawyers);
        // No time is stepped after the press, so the alphas printed may still be on their way to
        // their final values.
        var parts0 = kit.Store.Get<StateParts>()!;
        foreach (var p in parts0.m_Parts) o.WriteLine(p!.SceneObject.Name + " " + p.Alpha + " " + p.BlocksRaycasts);
        o.WriteLine("PanelType " + kit.Store.GetAnimator().GetInteger("PanelType") + " hire showing " + kit.Hire.IsShowing);
        var results = new System.Collections.Generic.List<Stage.EventSystems.RaycastResult>();
        var probe = new Stage.EventSystems.PointerEventData(0, Stage.EventSystems.EventSystem.Current!) { Position = new Vector2(762, 54) };
        Stage.EventSystems.EventSystem.Current!.RaycastAll(probe, results);
        o.WriteLine("hits " + string.Join(",", results.Select(r => r.SceneObject!.Name)));
        if (results.Count >= 0) return;
        kit.Press(StoreView.Button.Office);
        UpgradeButton button = kit.Upgrades.Buttons[0];
        kit.Session.StepUntil(() => button.Transform.LocalScale.X >= 1f, 30, "the spot's button");
        o.WriteLine("button at " + button.SceneObject.RectTransform!.WorldRect);
        kit.Click(button);
        kit.Session.Step(3);
        var parts = kit.Store.Get<StateParts>()!;
        foreach (var p in parts.m_Parts) o.WriteLine(p!.SceneObject.Name + " " + p.Alpha + " " + p.BlocksRaycasts + " active " + p.SceneObject.ActiveInHierarchy);
        o.WriteLine("button at " + button.SceneObject.RectTransform!.WorldRect);
        o.WriteLine("back at " + kit.ButtonOf(StoreView.Button.Back).SceneObject.RectTransform!.WorldRect);
    }
}
