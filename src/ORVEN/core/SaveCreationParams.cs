/*
 * Carries a new game's mode and firm choices in plain mutable fields, filled in after construction
 * except for the mode, which a constructor can take.
 */
using ORVEN.Core.Content;
using ORVEN.World.Avatar;

namespace ORVEN.Core;

/// <summary>What the game-creation screen chose for a new game.</summary>
public sealed class SaveCreationParams
{
    public GameMode Mode;
    /// <summary>
    /// Set under either constructor, so it starts non-null, with its player, partner and additional
    /// lawyers null and prestige 0.
    /// </summary>
    public FirmParams Firm = new();

    public SaveCreationParams() { }

    public SaveCreationParams(GameMode inMode)
    {
        Mode = inMode;
    }

    public sealed class FirmParams
    {
        public AvatarData? Player;
        public LawyerData? Partner;
        public int Prestige;
        public LawyerData[]? AdditionalLawyers;
    }
}
