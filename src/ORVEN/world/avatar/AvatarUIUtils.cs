/*
 * Fills a portrait's head image and optional glasses image from the catalogue's records for a
 * look. PopulateHead resolves the head first, then the glasses, and returns early when one is
 * missing, so the layout arithmetic runs only with both drawings at hand. That arithmetic converts
 * the head's front mount from world units to the units of the head image. Nothing is kept between
 * calls; the results live in the images passed in.
 */
using System.Numerics;
using ORVEN.Core;
using Stage;
using Stage.Rendering;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.World.Avatar;

/// <summary>Draws the head of a look, with its glasses, into interface images (portraits).</summary>
public static class AvatarUIUtils
{
    private const string LOG_PREFIX = "[AvatarUIUtils] ";

    /// <summary>
    /// Shows the front of the look's head in <paramref name="inHeadMount"/> and, when given, its
    /// glasses in <paramref name="inGlassesMount"/>, placed and sized in the head image's units as
    /// the head's own glasses mount places them on a rig. Without glasses the glasses image is hidden.
    /// </summary>
    public static void PopulateHead(AvatarData inAvatar, Image inHeadMount, Image? inGlassesMount)
    {
        AvatarMgr? avatars = DataCtrl.Avatars;
        AvatarDB? db = avatars != null ? avatars.DB : null;
        // Without a catalogue both images stay as they were, unlike the unknown-head case below,
        // which clears them.
        if (db is null)
        {
            Log.Error(LOG_PREFIX + "PopulateHead needs the avatar catalogue, which is not loaded.");
            return;
        }
        HeadData? head = db.GetHead(inAvatar.Head);
        if (head is null)
        {
            Log.Warning(LOG_PREFIX + "No portrait of " + inAvatar.FirstName + " " + inAvatar.LastName
                + ": the catalogue has no head \"" + inAvatar.Head + "\".", inHeadMount);
            inHeadMount.Sprite = null;
            HideGlasses(inGlassesMount);
            return;
        }
        Sprite? front = head.Head.Front;
        inHeadMount.Sprite = front;
        if (inGlassesMount == null)
            return;
        // The null check on the head drawing guards the layout below, which divides by that
        // drawing's height.
        if (string.IsNullOrEmpty(inAvatar.Glasses) || !head.GlassesEnabled.Front || front is null)
        {
            HideGlasses(inGlassesMount);
            return;
        }
        GlassesData? glasses = db.GetGlasses(inAvatar.Glasses);
        Sprite? drawing = glasses?.Glasses.Front;
        if (glasses is null || drawing is null)
        {
            Log.Warning(LOG_PREFIX + inAvatar.FirstName + " " + inAvatar.LastName + ": the catalogue has no drawing of glasses \""
                + inAvatar.Glasses + "\"; the portrait shows none.", inGlassesMount);
            HideGlasses(inGlassesMount);
            return;
        }

        // Interface units per world unit of the head drawing.
        float height = inHeadMount.RectTransform!.Size.Y;
        // A head drawing 200 pixels high at 100 pixels per unit is 2 units; shown 100 high, it
        // gives a scale of 50.
        float scale = height / WorldHeight(front);
        Vector3 mount = head.GlassesMount.Front;
        var frontSize = new Vector2(front.Rect.width, front.Rect.height);
        // The mount is measured from the drawing's pivot, so the pivot's shift from the middle is
        // added. At scale 50 and height 100, mount (0.1, 0.5) with the pivot at fractions (0.5,
        // 0.25) gives (5, 25) + (0, -25) = (5, 0).
        Vector2 position = new Vector2(mount.X, mount.Y) * scale + height * (front.Pivot / frontSize - new Vector2(0.5f));
        // Height comes from the glasses' own pixels per unit and width from their aspect: 120 by
        // 40 pixels at 100 per unit becomes 60 by 20 at scale 50.
        Vector2 size = new Vector2(drawing.Rect.width / drawing.Rect.height, 1f) * (WorldHeight(drawing) * scale);

        RectTransform rect = inGlassesMount!.RectTransform!;
        Vector3 euler = rect.GetLocalEulerAngles();
        rect.LocalRotation = MathUtil.Euler(euler.X, euler.Y, head.GlassesRotation.Front);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        inGlassesMount.Sprite = drawing;
        inGlassesMount.Color = GlassesTint(glasses, inAvatar.GlassesColor, inGlassesMount);
        inGlassesMount.SceneObject.SetActive(true);
    }

    private static float WorldHeight(Sprite inSprite) => inSprite.Rect.height / inSprite.PixelsPerUnit;

    private static Color GlassesTint(GlassesData inGlasses, int inColor, Image inImage)
    {
        // A negative index gives white silently; an index past the end, or a missing colour list,
        // also gives white but logs a warning.
        if (inColor < 0)
            return Color.White;
        if (inGlasses.Colors is { } colors && inColor < colors.Length)
            return colors[inColor];
        Log.Warning(LOG_PREFIX + "Colour " + inColor + " is not one of the colours of glasses \"" + inGlasses.ID
            + "\"; they are drawn untinted.", inImage);
        return Color.White;
    }

    private static void HideGlasses(Image? inGlassesMount)
    {
        if (inGlassesMount == null)
            return;
        inGlassesMount.Sprite = null;
        inGlassesMount.SceneObject.SetActive(false);
    }
}
