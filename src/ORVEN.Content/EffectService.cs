using ORVEN.World;
using Stage;

namespace ORVEN.Content;

/// <summary>
/// The effect manager of the data root, with its editor values. The shared set (loaded at boot, kept
/// for the whole run) holds what hangs on characters; the game set (loaded with the office) what
/// belongs to desks and pets. Each capacity covers the most that can be out at once.
/// </summary>
public static class EffectService
{
    /// <summary>Clients in the office at once.</summary>
    public const int MAX_CLIENTS = 6;

    /// <summary>Desks, and so lawyers, of the firm.</summary>
    public const int MAX_DESKS = 6;

    /// <summary>Hearts a pet shows while it is petted.</summary>
    public const int HEARTS_PER_PET = 5;

    public const int PETS = 2;

    public static readonly EffectMgr.EffectSettings[] SHARED_EFFECTS =
    [
        new(Effect.Type.RageEmote, MAX_CLIENTS),
        new(Effect.Type.HelpedIndicator, MAX_CLIENTS),
        // Every client and the player.
        new(Effect.Type.FollowingIndicator, MAX_CLIENTS + 1),
        new(Effect.Type.ChatEmote, MAX_DESKS),
        new(Effect.Type.SpeedBoost, 1),
        new(Effect.Type.PlayerTarget, 1),
        new(Effect.Type.GenericEmote, 1),
    ];

    public static readonly EffectMgr.EffectSettings[] GAME_EFFECTS =
    [
        new(Effect.Type.LawyerTimer, MAX_DESKS),
        // Each lawyer leaving for and coming back from trial at once.
        new(Effect.Type.BeamMeUp, 2 * MAX_DESKS),
        new(Effect.Type.BeamMeUpgrade, MAX_DESKS),
        new(Effect.Type.PetFriendship, PETS * HEARTS_PER_PET),
    ];

    /// <summary>Adds the manager to the data root's object, its idle effects under a child of it.</summary>
    public static EffectMgr Add(SceneObject inObject)
    {
        var poolRoot = new SceneObject("EffectPool", inObject);
        EffectMgr effects = inObject.Add<EffectMgr>();
        effects.m_PoolRoot = poolRoot.Transform;
        effects.m_SharedEffects = SHARED_EFFECTS;
        effects.m_GameEffects = GAME_EFFECTS;
        return effects;
    }
}
