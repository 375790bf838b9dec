using System.Numerics;
using ORVEN.UI.Framework;
using ORVEN.World;
using Stage;
using Stage.Animation;
using Stage.Physics;
using Stage.Rendering;

namespace ORVEN.Content;

/// <summary>
/// The amendment flag of a desk: a pole with four pennant buttons (a lawyer learns at most four
/// amendments), each clickable through the world camera's physics raycaster. Its animator's "On" hides it (0), drops
/// it in with the lawyer (1) or shows it at once (2).
/// </summary>
public static class DeskFlag
{
    public const int BUTTONS = 4;

    private static readonly Lazy<AnimatorGraph> s_Graph = new(() =>
    {
        var b = new AnimatorGraphBuilder("DeskFlag").Int("On");
        b.Layer("Flag").State("Hidden", 1f, true).State("DropIn", 0.4f).State("Shown", 1f, true)
            .Script("Hidden", new EffectLook.Show(false)).Script("DropIn", new EffectLook.Show(true)).Script("Shown", new EffectLook.Show(true))
            .AnyState("Hidden", t => t.When(AnimatorConditionMode.Equals, "On", 0))
            .AnyState("DropIn", t => t.When(AnimatorConditionMode.Equals, "On", 1))
            .AnyState("Shown", t => t.When(AnimatorConditionMode.Equals, "On", 2));
        return b.Build();
    });

    private static Sprite? s_Pole;
    private static Sprite? s_Plate;

    /// <summary>A white pennant with a notched tail.</summary>
    internal static Drawing Pennant()
    {
        var drawing = new Drawing(28, 16).Rect(0, 0, 28, 16, Color.White);
        for (int y = 4; y < 12; y++)
            drawing.Rect(24 + Math.Min(y - 4, 11 - y), y, 28, y + 1, Color.Clear);
        return drawing;
    }

    /// <summary>Adds the flag under the desk's object at the local position, and returns it.</summary>
    public static FlagCtrl Add(SceneObject inDesk, Vector3 inLocalPosition)
    {
        // Wired before the flag wakes: its creation binds the buttons.
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        var flag = new SceneObject("Flag", inDesk);
        flag.Transform.LocalPosition = inLocalPosition;
        Animator animator = flag.Add<Animator>();
        animator.Graph = s_Graph.Value;
        // Sorted by the pole's foot, so a character in front of the flag covers it and one behind does not.
        WorldSorting.SortAtFoot(flag);
        var pole = new SceneObject("Pole", flag);
        SpriteRenderer poleRenderer = pole.Add<SpriteRenderer>();
        poleRenderer.Sprite = s_Pole ??= new Drawing(3, 80).Rect(0, 0, 3, 80, new Color(0.45f, 0.35f, 0.25f)).ToSprite("FlagPole");
        pole.Transform.LocalPosition = new Vector3(0f, 1.25f, 0f);
        flag.Add<EffectLook>().m_Sprite = poleRenderer;

        var buttons = new SpriteButton[BUTTONS];
        for (int i = 0; i < BUTTONS; i++)
        {
            var pennant = new SceneObject("Button" + i, pole);
            pennant.Transform.LocalPosition = new Vector3(0.5f, 1f - i * 0.6f, 0f);
            SpriteRenderer renderer = pennant.Add<SpriteRenderer>();
            renderer.SortingOrder = 1;
            BoxCollider badge = pennant.Add<BoxCollider>();
            badge.Size = new Vector3(0.875f, 0.5f, 0.1f);
            // In front of the desk it stands on, it takes the clicks where it is drawn.
            badge.Drawing = pennant;
            // Behind the tinted pennant, untinted: what its cut-out number shows.
            var plate = new SceneObject("Plate", pennant);
            plate.Add<SpriteRenderer>().Sprite = s_Plate ??= Pennant().ToSprite("FlagPlate");
            SpriteButton button = pennant.Add<SpriteButton>();
            button.m_SpriteRenderer = renderer;
            buttons[i] = button;
        }
        FlagCtrl ctrl = flag.Add<FlagCtrl>();
        ctrl.m_Animator = animator;
        ctrl.m_Buttons = buttons;
        return ctrl;
    }
}
