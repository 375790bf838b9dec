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
    public const int COST = 783513928;
    public const int DAYS_LEFT = 1810030385;
    public const int DAY_NUMBER = -177418198;
    public const int LAWYER = -1860717583;
    public const int LAWYER_FIRSTNAME = 995684319;
    public const int LINKS_ENABLED = 1390684980;
    public const int PRESTIGE_EARNED = 0x0D0A4878;
    public const int RIGHTS_GROUP = 2105761036;
    public const int SELECTED_AMENDMENT_ABBREV = -400803532;
    public const int SELECTED_AMENDMENT_NAME = 0x074E294B;
    public const int SELECTED_AMENDMENT_NUMBER = unchecked((int)0x88A2B74C);
}
