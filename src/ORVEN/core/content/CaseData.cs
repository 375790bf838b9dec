/*
 * Holds one client's case and links it to the amendment it turns on. Serialize fills the stored
 * fields, then GameDB.Resolve calls Resolve, which looks up the right's id and keeps the amendment
 * that RegisterVariables later reads. Solvability is separate state, computed from a FirmState by
 * RefreshSolvability. Filtered databases share these objects with the full one, so a change made
 * through either is seen in both.
 */
using ORVEN.Core.State;
using ORVEN.Text;
using ORVEN.World.Avatar;
using Stage.Serialization;

namespace ORVEN.Core.Content;

/// <summary>A client's case: the story, the right it involves (none for some), the client, its articles and analyzer questions.</summary>
public sealed class CaseData : ISerializedResolvable, ISerializedObject, IFilteredContent, IOptimizableContent,
    ISerializedVersion, IStringBankSource
{
    public const string UNKNOWN_AMENDMENT = "[UNKNOWN AMENDMENT]";

    private string? m_ID;
    private string? m_RightID;
    private string? m_Text;
    private string? m_Summary;
    /// <summary>
    /// A struct held by value: the Client property hands out a copy, so lasting changes must be
    /// made on this field, as SetAvatarRarity does.
    /// </summary>
    private ClientDetails m_Client;
    private ArticleData? m_WinArticle;
    private ArticleData? m_LoseArticle;
    private ArticleData? m_RivalArticle;
    private ContentRestriction m_Restriction;
    private QuestionData? m_Question1;
    private QuestionData? m_Question2;
    /// <summary>
    /// Not serialized. Null before Resolve, for a case without a right, and when the right's id is
    /// not in the database.
    /// </summary>
    private AmendmentData? m_Amendment;
    /// <summary>
    /// Not serialized. It starts as Solvable, the enumeration's 0, so it says nothing until
    /// RefreshSolvability has run.
    /// </summary>
    private CaseSolvability m_CaseSolvability;

    public CaseData() { }

    public CaseData(string inID, string? inRightID, string inText, string inSummary, ClientDetails inClient,
        ArticleData inWin, ArticleData inLose, ArticleData inRival, ContentRestriction inRestriction,
        QuestionData inQuestion1, QuestionData inQuestion2)
    {
        m_ID = inID;
        m_RightID = inRightID;
        m_Text = inText;
        m_Summary = inSummary;
        m_Client = inClient;
        m_WinArticle = inWin;
        m_LoseArticle = inLose;
        m_RivalArticle = inRival;
        m_Restriction = inRestriction;
        m_Question1 = inQuestion1;
        m_Question2 = inQuestion2;
    }

    public string ID => m_ID!;
    public string? AmendmentID => m_RightID;
    public AmendmentData? Amendment => m_Amendment;
    public string? Description => m_Text;
    public string? Summary => m_Summary;
    public ClientDetails Client => m_Client;
    public ArticleData? WinArticle => m_WinArticle;
    public ArticleData? LoseArticle => m_LoseArticle;
    public ArticleData? RivalArticle => m_RivalArticle;
    public QuestionData? Question1 => m_Question1;
    public QuestionData? Question2 => m_Question2;
    public CaseSolvability Solvability => m_CaseSolvability;
    public ContentRestriction Restriction => m_Restriction;

    /// <summary>True for a case with a right.</summary>
    public bool IsValid => !string.IsNullOrEmpty(m_RightID);

    public ushort Version => 2;

    /// <summary>
    /// Compares ids rather than references, so it does not depend on Resolve having run.
    /// </summary>
    public bool Matches(AmendmentData inAmendment) => string.Equals(inAmendment.ID, m_RightID, StringComparison.Ordinal);

    public bool Resolve(GameDB inDB)
    {
        // Tested before the look-up because GetAmendment logs an error for an id it cannot find,
        // while a case without a right is valid content and must count as resolved.
        if (string.IsNullOrEmpty(m_RightID))
        {
            m_Amendment = null;
            return true;
        }
        // An unknown id leaves null here and returns false, which makes the result of
        // GameDB.Resolve false.
        m_Amendment = inDB.GetAmendment(m_RightID);
        return m_Amendment is not null;
    }

    public void RefreshSolvability(FirmState inFirm)
    {
        // The firm is asked only about cases with a right; the others get NoRight, never
        // Unsolvable.
        if (!IsValid)
            m_CaseSolvability = CaseSolvability.NoRight;
        else
            m_CaseSolvability = inFirm.CanResolve(this) ? CaseSolvability.Solvable : CaseSolvability.Unsolvable;
    }

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Serialize("id", ref m_ID);
        ioSerializer.Serialize("right", ref m_RightID, (string?)null);
        ioSerializer.Serialize("text", ref m_Text);
        ioSerializer.Serialize("summary", ref m_Summary);
        ioSerializer.Object("client", ref m_Client);
        ioSerializer.Object("winArticle", ref m_WinArticle);
        ioSerializer.Object("loseArticle", ref m_LoseArticle);
        ioSerializer.Object("rivalArticle", ref m_RivalArticle);
        ioSerializer.Object("restrict", ref m_Restriction, FieldOptions.Optional);
        // The questions belong to version 2 and later, the version this class reports.
        if (RecordVersion.AtLeast(ioSerializer, 2))
        {
            ioSerializer.Object("question1", ref m_Question1);
            ioSerializer.Object("question2", ref m_Question2);
        }
        else
        {
            // Older records hold no questions; empty ones keep Question1 and Question2 from being
            // null after such a read.
            m_Question1 = new QuestionData();
            m_Question2 = new QuestionData();
        }
    }

    public bool Filter(GameDB.FilterParams inParams) => m_Restriction.Filter(inParams);

    public void OptimizeContent()
    {
        ContentText.Optimize(ref m_Text);
        ContentText.Optimize(ref m_Summary);
        // Called on the field, since the Client property would return a copy and the rewritten
        // names would be lost with it.
        m_Client.OptimizeContent();
        // The articles and questions may be null, for instance in a case made with the empty
        // constructor, and are then skipped.
        m_WinArticle?.OptimizeContent();
        m_LoseArticle?.OptimizeContent();
        m_RivalArticle?.OptimizeContent();
        m_Question1?.OptimizeContent();
        m_Question2?.OptimizeContent();
    }

    /// <summary>The content tools store how many catalogue heads can draw this client.</summary>
    internal void SetAvatarRarity(int inRarity) => m_Client.AvatarRarity = inRarity;

    public void RegisterVariables(ref IStringBank ioBank)
    {
        // The fallback covers a missing amendment and also a present one whose text is null, such
        // as the short number of an amendment record below version 3.
        ioBank.Set(DynamicMacros.ByHash.CASE_RIGHT_TITLE, m_Amendment?.Title ?? UNKNOWN_AMENDMENT);
        ioBank.Set(DynamicMacros.ByHash.CASE_RIGHT_NUMBER, m_Amendment?.NumberText ?? UNKNOWN_AMENDMENT);
        ioBank.Set(DynamicMacros.ByHash.CASE_RIGHT_NUMBER_SHORT, m_Amendment?.NumberTextShort ?? UNKNOWN_AMENDMENT);
        // Both flags are written on each call, true or false, so a bank used again for another
        // case keeps no flag from the previous client. Both are false for a gender that is neither
        // Male nor Neutral.
        ioBank.Set(DynamicMacros.CLIENT_GENDER_MALE, m_Client.Gender == Gender.Male);
        ioBank.Set(DynamicMacros.CLIENT_GENDER_NEUTRAL, m_Client.Gender == Gender.Neutral);
    }

    /// <summary>Who the client of a case is. AvatarRarity 0 or less keeps the case from ever being given out.</summary>
    public struct ClientDetails : ISerializedObject, IOptimizableContent, ISerializedVersion
    {
        /// <summary>
        /// Public fields rather than properties, because Serialize and OptimizeContent pass them by
        /// reference.
        /// </summary>
        public string? FirstName;
        public string? LastName;
        public Gender Gender;
        [BitMask]
        public AvatarAttribute Attributes;
        /// <summary>
        /// Computed by GameDB.ResolveAvatars from the gender and attributes, so it must be computed
        /// again when either changes.
        /// </summary>
        public int AvatarRarity;

        public ClientDetails(string inFirstName, string inLastName, Gender inGender, AvatarAttribute inAttributes)
        {
            FirstName = inFirstName;
            LastName = inLastName;
            Gender = inGender;
            Attributes = inAttributes;
            // No heads have been counted yet; GameDB.ResolveAvatars has to run before a case built
            // this way can be given out.
            AvatarRarity = 0;
        }

        /// <summary>
        /// The client's own version, separate from the version of the case around it; raise it when
        /// the fields of this struct change.
        /// </summary>
        public readonly ushort Version => 2;

        public void Serialize(Serializer ioSerializer)
        {
            ioSerializer.Serialize("firstName", ref FirstName);
            ioSerializer.Serialize("lastName", ref LastName);
            ioSerializer.Enum("gender", ref Gender, Gender.Neutral);
            ioSerializer.Enum("attributes", ref Attributes, AvatarAttribute.None);
            // A new client read from a version 1 record keeps rarity 0.
            if (RecordVersion.AtLeast(ioSerializer, 2))
                ioSerializer.Serialize("avatarRarity", ref AvatarRarity, FieldOptions.Optional);
        }

        /// <summary>
        /// Changes the struct in place, so it has to be called on a variable and not on a returned
        /// copy.
        /// </summary>
        public void OptimizeContent()
        {
            ContentText.Optimize(ref FirstName);
            ContentText.Optimize(ref LastName);
        }
    }
}
