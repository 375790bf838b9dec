/*
 * Keeps the firm's state in fixed slot arrays and derives quick lookups from them. A new firm is
 * built by the constructor, which hires through the same path as later hires; a loaded one goes
 * through Serialize and then Resolve, which links records and recounts lawyers and desks. Hiring
 * and firing keep the count and desk occupancy current. None of them, nor buying an upgrade, calls
 * Refresh, so IsHired, CanResolve and PatienceUpgradeLevel show the state of the last Refresh.
 */
using System.Diagnostics.CodeAnalysis;
using ORVEN.Core.Content;
using ORVEN.Text;
using ORVEN.World.Avatar;
using Stage;
using Stage.Serialization;

namespace ORVEN.Core.State;

/// <summary>
/// The firm's saved record: the player's look, the partner, six lawyer slots, six desks, the office
/// upgrades, the case totals and the prestige. Desk occupancy and the lawyer count are rebuilt by
/// <see cref="Resolve"/>; the hired and arguable sets and the patience level by <see cref="Refresh"/>.
/// </summary>
public sealed class FirmState : ISerializedResolvable, ISerializedObject, IStringBankSource
{
    public const int MAX_LAWYERS = 6;
    public const int MAX_DESKS = 6;
    /// <summary>
    /// A zero-based index, so this is the fourth desk.
    /// </summary>
    public const int PARTNER_DESK = 3;

    /// <summary>
    /// Each of these ids among the office upgrades adds one to the patience level in Refresh;
    /// upgrades bought for a single desk do not count.
    /// </summary>
    internal static readonly string[] PATIENCE_UPGRADES = ["couch_adv", "table", "wifi", "cat", "dog"];


    private AvatarData? m_PlayerCharacter;
    private string? m_PartnerID;
    private LawyerState?[]? m_Lawyers = new LawyerState?[MAX_LAWYERS];
    private DeskState?[]? m_Desks = new DeskState?[MAX_DESKS];
    private List<string>? m_OfficeUpgrades = new();
    private int m_CasesWon;
    private int m_CasesLost;
    private int m_Prestige;
    /// <summary>
    /// Not saved: hiring and firing adjust it and Resolve counts the filled slots again, so code
    /// that changes a slot directly must adjust it too.
    /// </summary>
    private int m_NumLawyers;
    private LawyerData? m_Partner;
    private int m_PatienceLevel;
    /// <summary>
    /// Both sets hold ids and are filled only by Refresh; a new or freshly loaded firm has them
    /// empty until then.
    /// </summary>
    private readonly HashSet<string> m_HiredLawyers = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_SolvableAmendments = new(StringComparer.Ordinal);

    public FirmState() { }

    /// <summary>A new firm: the partner at desk 3, the additional lawyers at the first free desks.</summary>
    public FirmState(SaveCreationParams.FirmParams inParams)
    {
        m_PlayerCharacter = inParams.Player;
        m_Partner = inParams.Partner;
        m_PartnerID = inParams.Partner?.ID;
        m_Prestige = inParams.Prestige;
        // The desks must exist before the first hire: a wanted desk that is null counts as
        // unavailable, so the partner would land at desk 0 instead of 3. With the partner at 3,
        // additional lawyers take desks 0, 1, 2, 4 and 5 in turn.
        for (int i = 0; i < MAX_DESKS; i++)
            Desks[i] = new DeskState();
        if (inParams.Partner is not null)
            HireLawyer(inParams.Partner, true, PARTNER_DESK);
        if (inParams.AdditionalLawyers is not null)
            foreach (LawyerData lawyer in inParams.AdditionalLawyers)
                HireLawyer(lawyer, false, -1);
    }

    public AvatarData? PlayerAvatar => m_PlayerCharacter;
    public string? PartnerID => m_PartnerID;
    public LawyerData? Partner => m_Partner;
    public AvatarData? PartnerAvatar => m_Partner?.Avatar;
    public int NumLawyers => m_NumLawyers;
    public int Prestige { get => m_Prestige; set => m_Prestige = value; }
    public int CasesWon { get => m_CasesWon; set => m_CasesWon = value; }
    public int CasesLost { get => m_CasesLost; set => m_CasesLost = value; }
    public int PatienceUpgradeLevel => m_PatienceLevel;

    /// <summary>
    /// Rewrites the ids of lawyers that were renamed, so old saves find their content. Applied to every
    /// partner and lawyer id read from a save.
    /// </summary>
    public static void CorrectLawyerID(ref string? ioID)
    {
        // The match is case-sensitive: "PellamTellIt" becomes "PellamTellit", while null and
        // unlisted ids pass unchanged. No new id is itself an old one, so applying this twice does
        // no harm.
        ioID = ioID switch
        {
            "PellamTellIt" => "PellamTellit",
            "BrumSprocket" => "FennWillowby",
            "QuillanStrade" => "MarrenTowne",
            _ => ioID,
        };
    }

    public LawyerState HireLawyer(LawyerData inLawyer, bool inbIsPartner, int inDeskID)
    {
        var state = new LawyerState(inLawyer, inbIsPartner);
        // The level is set before placing the lawyer and comes from the built-in default settings
        // when no configuration is loaded.
        state.Level = (DataCtrl.Config ?? GameSettings.Defaults).GetStartingLawyerLevel();
        HireLawyer(ref state, inDeskID);
        return state;
    }

    /// <summary>
    /// Places a lawyer in the first empty slot, at the wanted desk or else the first free one. A firm
    /// that is full refuses with an error and leaves the lawyer unhired.
    /// </summary>
    public void HireLawyer(ref LawyerState ioLawyer, int inDeskID)
    {
        LawyerState?[] lawyers = Lawyers;
        DeskState?[] desks = Desks;
        int slot = System.Array.IndexOf(lawyers, null);
        if (slot < 0)
        {
            Log.Error("[FirmState] No free lawyer slot to hire " + ioLawyer.LawyerID);
            return;
        }

        int desk = inDeskID;
        // The range is tested before the array is indexed, which lets callers pass -1 for no
        // preference. An occupied desk also leads to the search below.
        if (desk < 0 || desk >= MAX_DESKS || desks[desk] is null || desks[desk]!.Occupied)
        {
            desk = -1;
            for (int i = 0; i < MAX_DESKS; i++)
            {
                // A null entry counts as free here; the desk object is created further down, once
                // it is chosen.
                if (desks[i] is null || !desks[i]!.Occupied)
                {
                    desk = i;
                    break;
                }
            }
            if (desk < 0)
            {
                Log.Error("[FirmState] No free desk to hire " + ioLawyer.LawyerID);
                return;
            }
        }

        // Nothing has been changed up to this point, so both refusals above leave the slots, desks
        // and count as they were. From here on slot, desk and count must change together.
        ioLawyer.Hire(desk);
        lawyers[slot] = ioLawyer;
        desks[desk] ??= new DeskState();
        desks[desk]!.Occupied = true;
        m_NumLawyers++;
    }

    /// <summary>
    /// A lawyer who is in no slot is ignored, so the count cannot drop twice for the same one. The
    /// desk number is read before Fire runs, so freeing the desk does not depend on what Fire does
    /// to it.
    /// </summary>
    public void FireLawyer(ref LawyerState ioLawyer)
    {
        int slot = System.Array.IndexOf(Lawyers, ioLawyer);
        if (slot < 0)
            return;
        int desk = ioLawyer.DeskID;
        if (desk >= 0 && desk < MAX_DESKS && Desks[desk] is not null)
            Desks[desk]!.Occupied = false;
        Lawyers[slot] = null;
        ioLawyer.Fire();
        m_NumLawyers--;
    }

    public LawyerState? GetLawyer(string? inID)
    {
        foreach (LawyerState? lawyer in Lawyers)
            if (lawyer is not null && string.Equals(lawyer.LawyerID, inID, StringComparison.Ordinal))
                return lawyer;
        return null;
    }

    /// <summary>
    /// Takes a slot index from 0 to 5 and throws outside that range, unlike GetDesk, which returns
    /// null. An empty slot gives null.
    /// </summary>
    public LawyerState? GetLawyer(int inIndex) => Lawyers[inIndex];

    /// <summary>
    /// Looks for the same LawyerData instance, so a slot whose Data is still null is not found;
    /// GetLawyer by id would still find it.
    /// </summary>
    public int GetLawyerIndex(LawyerData inLawyer)
    {
        for (int i = 0; i < Lawyers.Length; i++)
            if (Lawyers[i] is not null && ReferenceEquals(Lawyers[i]!.Data, inLawyer))
                return i;
        return -1;
    }

    public void GetLawyers([NotNull] ref LawyerState?[]? ioArray) => CopySlots(Lawyers, ref ioArray);

    public void GetDesks([NotNull] ref DeskState?[]? ioArray) => CopySlots(Desks, ref ioArray);

    public DeskState? GetDesk(int inDeskID) => inDeskID >= 0 && inDeskID < MAX_DESKS ? Desks[inDeskID] : null;

    public bool IsHired(LawyerData inLawyer) => m_HiredLawyers.Contains(inLawyer.ID);

    /// <summary>A copy of the partner's look, in the lawyers' suit when the partner wears the fancy suit.</summary>
    public AvatarData? GetPartnerAvatarWithCorrectOutfit()
    {
        if (m_Partner is null)
            return null;
        // Works on a new avatar because the suit is set on it below; changing the partner's own
        // avatar would alter the shared content record.
        var copy = new AvatarData(m_Partner.Avatar);
        // The fancy suit belongs to the hired state and not to the content record, hence the
        // search through the slots. A partner without a slot keeps the usual clothes.
        LawyerState? partner = GetLawyer(m_PartnerID);
        if (partner is not null && partner.HasFancySuit)
        {
            string suit = AvatarDB.LawyerSuit(copy.Gender);
            copy.SetClothes(suit, suit);
        }
        copy.Resolve(null);
        return copy;
    }

    public bool IsUpgradePurchased(string inID) => Upgrades.Contains(inID);

    public bool PurchaseUpgrade(string inID)
    {
        if (Upgrades.Contains(inID))
            return false;
        Upgrades.Add(inID);
        return true;
    }

    /// <summary>
    /// Hands out a copy, so editing the list does not buy or remove upgrades. A list passed in is
    /// cleared and reused.
    /// </summary>
    public void GetPurchasedUpgrades([NotNull] ref List<string>? ioList)
    {
        if (ioList is null)
        {
            ioList = new List<string>(Upgrades);
            return;
        }
        ioList.Clear();
        ioList.AddRange(Upgrades);
    }

    /// <summary>
    /// IsValid is tested first, so the amendment id of an invalid case is not looked up.
    /// </summary>
    public bool CanResolve(CaseData inCase) =>
        inCase.IsValid && m_SolvableAmendments.Contains(inCase.AmendmentID!);

    public bool CanResolve(AmendmentData inAmendment) => m_SolvableAmendments.Contains(inAmendment.ID);

    /// <summary>Rebuilds the hired and arguable sets and the patience level from the slots and the upgrades.</summary>
    public void Refresh()
    {
        m_SolvableAmendments.Clear();
        m_HiredLawyers.Clear();
        foreach (LawyerState? lawyer in Lawyers)
        {
            if (lawyer is null)
                continue;
            if (lawyer.LawyerID is not null)
                m_HiredLawyers.Add(lawyer.LawyerID);
            LawyerData? data = lawyer.Data;
            if (data is null)
                continue;
            // Only learned amendments count: a level 2 lawyer with 5 amendments adds the first 2,
            // and a level 4 lawyer with 3 adds all 3. Two lawyers who know the same one leave a
            // single entry in the set.
            int count = Math.Min(lawyer.Level, data.MaxLevel);
            for (int i = 0; i < count; i++)
            {
                AmendmentData? amendment = data.GetAmendment(i);
                if (amendment is not null)
                    m_SolvableAmendments.Add(amendment.ID);
            }
        }

        // Counted from zero each time, so repeated calls do not add up. Owning "wifi", "cat" and
        // one unlisted upgrade gives 2.
        m_PatienceLevel = 0;
        foreach (string id in Upgrades)
            if (System.Array.IndexOf(PATIENCE_UPGRADES, id) >= 0)
                m_PatienceLevel++;
    }

    /// <summary>Looks up the partner and every hired lawyer and rebuilds desk occupancy; every slot is resolved even after a failure.</summary>
    public bool Resolve(GameDB inDB)
    {
        m_Partner = inDB.GetLawyer(m_PartnerID);
        // Occupancy is cleared on all desks before any lawyer is seated, otherwise a desk left by
        // a former lawyer would stay taken.
        foreach (DeskState? desk in Desks)
            if (desk is not null)
                desk.Occupied = false;
        m_NumLawyers = 0;

        bool lawyersFound = true;
        foreach (LawyerState? lawyer in Lawyers)
        {
            if (lawyer is null)
                continue;
            // The &= operator still calls Resolve when an earlier lawyer failed. A lawyer whose
            // content is missing keeps the slot and desk and is counted, but makes the result
            // false.
            lawyersFound &= lawyer.Resolve(inDB);
            m_NumLawyers++;
            int desk = lawyer.DeskID;
            if (desk >= 0 && desk < MAX_DESKS)
            {
                Desks[desk] ??= new DeskState();
                Desks[desk]!.Occupied = true;
            }
        }

        m_PlayerCharacter?.Resolve(inDB);
        return m_Partner is not null && lawyersFound;
    }

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Object("player", ref m_PlayerCharacter);
        ioSerializer.Serialize("partnerID", ref m_PartnerID);
        // Must happen before Resolve, which looks the partner up by this id.
        if (ioSerializer.IsReading)
            CorrectLawyerID(ref m_PartnerID);
        ioSerializer.Array("lawyers", ref m_Lawyers);
        ioSerializer.Array("desks", ref m_Desks);
        ioSerializer.Serialize("casesWon", ref m_CasesWon);
        ioSerializer.Serialize("casesLost", ref m_CasesLost);
        ioSerializer.Serialize("prestige", ref m_Prestige);
        ioSerializer.List("upgrades", ref m_OfficeUpgrades, FieldOptions.Optional);
        if (ioSerializer.IsReading)
        {
            // The rest of the game relies on exactly six slots of each kind.
            m_Lawyers = FitSlots(m_Lawyers, MAX_LAWYERS);
            // A stored array of 4 gains two null entries, and one of 8 loses its last two.
            m_Desks = FitSlots(m_Desks, MAX_DESKS);
        }
    }

    public void RegisterVariables(ref IStringBank ioBank)
    {
        // Names as written: the player's are typed, and a name that looks like a key or markup is still a name.
        ioBank.SetLiteral(DynamicMacros.PLAYER_NAME, m_PlayerCharacter?.FullName);
        ioBank.SetLiteral(DynamicMacros.PLAYER_FIRSTNAME, m_PlayerCharacter?.FirstName);
        ioBank.SetLiteral(DynamicMacros.PLAYER_LASTNAME, m_PlayerCharacter?.LastName);
        ioBank.SetLiteral(DynamicMacros.PARTNER_LASTNAME, m_Partner?.Avatar.LastName);
        // Two flags are needed for the player because a false male flag alone would not tell a
        // neutral player from a female one. LAWYER_GENDER_MALE describes the partner here, while
        // LawyerData.RegisterVariables sets the same macro from its own avatar.
        ioBank.Set(DynamicMacros.PLAYER_GENDER_MALE, m_PlayerCharacter is not null && m_PlayerCharacter.Gender == Gender.Male);
        ioBank.Set(DynamicMacros.PLAYER_GENDER_NEUTRAL, m_PlayerCharacter is not null && m_PlayerCharacter.Gender == Gender.Neutral);
        ioBank.Set(DynamicMacros.LAWYER_GENDER_MALE, m_Partner is not null && m_Partner.Avatar.Gender == Gender.Male);
    }

    /// <summary>
    /// These three accessors replace a null field with an empty array or list, so the methods above
    /// can use them without null checks.
    /// </summary>
    private LawyerState?[] Lawyers => m_Lawyers ??= new LawyerState?[MAX_LAWYERS];
    private DeskState?[] Desks => m_Desks ??= new DeskState?[MAX_DESKS];
    private List<string> Upgrades => m_OfficeUpgrades ??= new List<string>();

    /// <summary>
    /// Copies the slots, not the objects in them, so a change to a returned lawyer or desk reaches
    /// the firm. A shorter array receives only the first slots that fit.
    /// </summary>
    private static void CopySlots<T>(T?[] inSlots, [NotNull] ref T?[]? ioArray) where T : class
    {
        ioArray ??= new T?[inSlots.Length];
        System.Array.Copy(inSlots, ioArray, Math.Min(inSlots.Length, ioArray.Length));
    }

    private static T?[] FitSlots<T>(T?[]? inSlots, int inCount) where T : class
    {
        if (inSlots is not null && inSlots.Length == inCount)
            return inSlots;
        var slots = new T?[inCount];
        if (inSlots is not null)
            System.Array.Copy(inSlots, slots, Math.Min(inSlots.Length, inCount));
        return slots;
    }
}
