using System.Numerics;
using ORVEN.Core;
using ORVEN.World;
using Stage;
using Stage.Rendering;
using Stage.UI;

namespace ORVEN.UI.Framework;

/// <summary>
/// Places interface buttons over office objects: the world point is projected to the screen with
/// the office camera, then to a point of the button's parent rectangle with the interface camera.
/// The buttons are anchored at their parent's pivot, so that point is their anchored position.
/// </summary>
public static class ScreenAnchor
{
    /// <summary>Where a button under the parent stands over the world point; the parent's pivot without a camera.</summary>
    public static Vector2 Over(RectTransform inParent, Vector3 inWorldPoint)
    {
        CameraCtrl? cameras = GameCtrl.Camera;
        Camera? world = cameras == null ? null : cameras.WorldCamera;
        if (world == null)
            return Vector2.Zero;
        Vector3 screen = world.WorldToScreenPoint(inWorldPoint);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(inParent, new Vector2(screen.X, screen.Y), cameras!.UICamera, out Vector2 local);
        return local;
    }

    /// <summary>Moves the button over the world point.</summary>
    public static void Place(RectTransform inButton, Vector3 inWorldPoint)
    {
        if (inButton.Parent is RectTransform parent)
            inButton.AnchoredPosition = Over(parent, inWorldPoint);
    }
}
