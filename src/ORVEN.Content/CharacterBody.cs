using System.Numerics;
using ORVEN.Audio;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Rendering;
using Stage.Routines;

namespace ORVEN.Content;

/// <summary>
/// What every character object carries for its display: the world layer's pause group, the audio
/// object, the avatar root the rig hangs under and the ground shadow, with the display's editor
/// values (the idle it stands in; for a lawyer, the ease of its drop into the chair). The walker
/// and the behaviour come with the character's own template.
/// </summary>
public static class CharacterBody
{
    private static Sprite? s_Shadow;

    public static ClientDisplay AddClient(SceneObject inObject) => Add<ClientDisplay>(inObject, AvatarAnimation.Idle);

    public static PlayerDisplay AddPlayer(SceneObject inObject) => Add<PlayerDisplay>(inObject, AvatarAnimation.ActiveIdle);

    /// <param name="inFigureOffset">
    /// Where the lawyer is seen sitting, from the lawyer's own place (its desk's mount, where a
    /// visiting player stands): the figure, its shadow and its click box move there together.
    /// </param>
    public static LawyerDisplay AddLawyer(SceneObject inObject, Vector3 inFigureOffset = default)
    {
        LawyerDisplay display = Add<LawyerDisplay>(inObject, AvatarAnimation.Sitting);
        display.m_AvatarRoot!.LocalPosition = inFigureOffset;
        display.m_Shadow!.LocalPosition = inFigureOffset;
        display.m_DropCurve = Curve.BounceOut;
        return display;
    }

    private static T Add<T>(SceneObject inObject, AvatarAnimation inIdle) where T : CharacterDisplay, new()
    {
        // Wired before the display wakes: its creation reads the shadow.
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        inObject.Add<RoutineIdentity>().Group = (int)ObjectLayer.World;
        inObject.Add<PauseGroup>();
        inObject.Add<AudioObject>();
        var avatarRoot = new SceneObject("Avatar", inObject);
        var shadow = new SceneObject("Shadow", inObject);
        SpriteRenderer renderer = shadow.Add<SpriteRenderer>();
        renderer.Sprite = s_Shadow ??= new Drawing(64, 20).Ellipse(32f, 10f, 31.5f, 9.5f, new Color(0f, 0f, 0f, 0.3f)).ToSprite("Shadow");
        renderer.SortingOrder = -1;
        shadow.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        T display = inObject.Add<T>();
        display.m_AvatarRoot = avatarRoot.Transform;
        display.m_Shadow = shadow.Transform;
        display.m_DefaultIdle = inIdle;
        return display;
    }
}
