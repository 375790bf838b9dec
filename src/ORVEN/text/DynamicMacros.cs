namespace ORVEN.Text;

/// <summary>
/// The game's text-variable ids by name, each the engine's string hash of its name; code sets
/// variables in string banks through these, never through a literal.
/// </summary>
public static class DynamicMacros
{
    public const int AD_TYPE = -896150446;
    public const int ANALYZER_USES = 1058614319;
    public const int ANALYZER_USES_MAX = -1562706640;
    public const int CLIENT_GENDER_MALE = 1808057824;
    /// <summary>Whether the client has a neutral look: the texts then use a form that is neither a man's nor a woman's.</summary>
    public const int CLIENT_GENDER_NEUTRAL = unchecked((int)0xaa3b38d8);
    public const int CLIENT_LASTNAME = unchecked((int)0xfede4373);
    public const int CLIENT_NAME = unchecked((int)0xc37d0088);
    public const int COST = 783513928;
    /// <summary>Whether the price is nothing: the line then says so instead of showing 0.</summary>
    public const int COST_FREE = unchecked((int)0x9435e99c);
    public const int DAYS = unchecked((int)0xdd7111d2);
    public const int DAYS_LEFT = 1810030385;
    public const int DAY_NUMBER = -177418198;
    public const int HOURS = 0x7d4e7f3d;
    public const int LAWYER = -1860717583;
    public const int LAWYER_FIRSTNAME = 995684319;
    /// <summary>Whether the lawyer is male: a lawyer's own, and the partner's in the global bank.</summary>
    public const int LAWYER_GENDER_MALE = unchecked((int)0xa7ead834);
    public const int LAWYER_LASTNAME = unchecked((int)0x74600da1);
    public const int LAWYER_NAME = unchecked((int)0x3e33759e);
    public const int LINKS_ENABLED = 1390684980;
    public const int MINUTES = unchecked((int)0x9f2eb4b9);
    public const int PARTNER_LASTNAME = unchecked((int)0xa4c68e71);
    public const int PLAYER_FIRSTNAME = unchecked((int)0x1823075f);
    public const int PLAYER_GENDER_MALE = unchecked((int)0x32b8094e);
    /// <summary>Whether the player's character has a neutral look.</summary>
    public const int PLAYER_GENDER_NEUTRAL = 0x4721edbe;
    public const int PLAYER_LASTNAME = unchecked((int)0xd6ef3256);
    public const int PLAYER_NAME = unchecked((int)0xb0fb93d9);
    public const int PRESTIGE_EARNED = 0x0D0A4878;
    public const int RIGHTS_GROUP = 2105761036;
    public const int SELECTED_AMENDMENT_ABBREV = -400803532;
    public const int SELECTED_AMENDMENT_NAME = 0x074E294B;
    public const int SELECTED_AMENDMENT_NUMBER = unchecked((int)0x88A2B74C);

    /// <summary>Ids the game knows only by their hash: named for what they hold, not what they hash from.</summary>
    public static class ByHash
    {
        /// <summary>The title key of a case's right.</summary>
        public const int CASE_RIGHT_TITLE = unchecked((int)0xe3b51746);
        /// <summary>The number label key of a case's right.</summary>
        public const int CASE_RIGHT_NUMBER = unchecked((int)0xfc6d3051);
        /// <summary>The short number label key of a case's right.</summary>
        public const int CASE_RIGHT_NUMBER_SHORT = unchecked((int)0x9cd3be29);
        /// <summary>The certificate's date of the ending.</summary>
        public const int CERTIFICATE_DATE = 941379908;
        /// <summary>The certificate's time of day of the ending.</summary>
        public const int CERTIFICATE_TIME = -48824709;
    }
}
