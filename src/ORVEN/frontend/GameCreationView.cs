using System.Globalization;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.UI.Framework;
using ORVEN.World.Avatar;
using Stage;

namespace ORVEN.Frontend;

/// <summary>
/// The new-game wizard: the game mode, the player's look (the character creator), the player's
/// names and the partner, in that order with no way back; its last Continue hands the game's
/// parameters to the flow. Every panel's handlers act only while it is the current panel. The
/// screen also carries the intro's tap-to-cut prompt.
///
/// Names are kept as typed (after the capitalising rule): the partner panel shows them as plain
/// text and the firm registers them as literal variables, so nothing in a name reads as a key,
/// a macro or markup.
///
/// Hooks: the base creation hook hides it once its animator is ready; on its first frame it
/// registers its handlers, builds the creator's lists and hooks its buttons. Disabling it stops
/// its routines and returns it to no panel.
/// </summary>
public sealed partial class GameCreationView : View
{
    /// <summary>Starts the wizard.</summary>
    public static readonly MsgType MsgInput_Show = MsgType.Declare("GameCreationView::Show").Force();

    /// <summary>Shows the tap-to-cut prompt of the intro's ribbon.</summary>
    public static readonly MsgType MsgInput_TapToCut = MsgType.Declare("GameCreationView::TapToCut").Force();

    /// <summary>The ribbon has been cut.</summary>
    public static readonly MsgType MsgOutput_TapToCutComplete = MsgType.Declare("GameCreationView::TapToCutComplete").Force();

    private const string LOG_PREFIX = "[GameCreationView] ";

    // The creator's lists, any gender for glasses and heads; a gender's torsos and bottoms pair up by position.
    internal List<GlassesData>? m_PlayerGlassesPool;
    internal List<HeadData>? m_PlayerHeadPool;
    internal List<TorsoData>? m_PlayerTorsoPoolMale;
    internal List<TorsoData>? m_PlayerTorsoPoolFemale;
    internal List<BottomData>? m_PlayerBottomPoolMale;
    internal List<BottomData>? m_PlayerBottomPoolFemale;

    internal readonly PlayerAvatarState m_PlayerAvatarConstructor = new();

    /// <summary>The look being edited.</summary>
    public PlayerAvatarState PlayerAvatar => m_PlayerAvatarConstructor;

    /// <summary>
    /// Builds the six lists the creator steps through from the avatar service. Before the
    /// catalogue has loaded there is nothing to list: the wizard builds them when it starts.
    /// </summary>
    public void PopulatePartList()
    {
        AvatarMgr? avatars = DataCtrl.Avatars;
        m_PlayerAvatarConstructor.Initialize(this);
        if (avatars?.DB is null)
            return;
        m_PlayerGlassesPool ??= new List<GlassesData>();
        m_PlayerHeadPool ??= new List<HeadData>();
        m_PlayerTorsoPoolMale ??= new List<TorsoData>();
        m_PlayerTorsoPoolFemale ??= new List<TorsoData>();
        m_PlayerBottomPoolMale ??= new List<BottomData>();
        m_PlayerBottomPoolFemale ??= new List<BottomData>();
        avatars!.GetPlayerGlasses(ref m_PlayerGlassesPool, Gender.Invalid);
        avatars.GetPlayerHeads(ref m_PlayerHeadPool, Gender.Invalid);
        avatars.GetPlayerTorsos(ref m_PlayerTorsoPoolMale, Gender.Male);
        avatars.GetPlayerTorsos(ref m_PlayerTorsoPoolFemale, Gender.Female);
        avatars.GetPlayerBottoms(ref m_PlayerBottomPoolMale, Gender.Male);
        avatars.GetPlayerBottoms(ref m_PlayerBottomPoolFemale, Gender.Female);
        m_PartListsBuilt = true;
        WarnIfEmpty(m_PlayerGlassesPool, "glasses");
        WarnIfEmpty(m_PlayerHeadPool, "heads");
        WarnIfEmpty(m_PlayerTorsoPoolMale, "male outfits");
        WarnIfEmpty(m_PlayerTorsoPoolFemale, "female outfits");
    }

    private bool m_PartListsBuilt;

    // The creator copes (the look keeps its own part), but the player cannot choose there.
    private void WarnIfEmpty<T>(List<T> inList, string inWhat)
    {
        if (inList.Count == 0)
            Log.Warning(LOG_PREFIX + "The avatar catalogue offers the player no " + inWhat + "; that choice keeps the look's own part.", this);
    }

    /// <summary>The first position whose part has the id (ordinal), or -1.</summary>
    public static int FindPartIndex<T>(List<T>? inPartTypes, string? inPartID) where T : RegionData
    {
        if (inPartTypes is null || inPartID is null)
            return -1;
        for (int i = 0; i < inPartTypes.Count; i++)
            if (string.Equals(inPartTypes[i].ID, inPartID, StringComparison.Ordinal))
                return i;
        return -1;
    }

    // ---- names ----

    /// <summary>
    /// The validator of every name field: at the first position white space is refused (NUL) and
    /// any other character is upper-cased; elsewhere a character passes as typed.
    /// </summary>
    public static char CapitalizeFirstLetter(string inText, int inCharIndex, char inAddedChar)
    {
        if (inCharIndex != 0)
            return inAddedChar;
        return char.IsWhiteSpace(inAddedChar) ? '\0' : char.ToUpper(inAddedChar, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The rule a stored name follows after every change: a name whose first character is not an
    /// upper-case letter is trimmed when it starts with white space and gets its first character
    /// upper-cased. A name already starting upper case is kept as it is, trailing spaces and all.
    /// </summary>
    public static string CapitalizeName(string? inName)
    {
        if (string.IsNullOrEmpty(inName) || char.IsUpper(inName[0]))
            return inName ?? string.Empty;
        string name = char.IsWhiteSpace(inName[0]) ? inName.Trim() : inName;
        if (name.Length == 0)
            return name;
        char first = char.ToUpper(name[0], CultureInfo.InvariantCulture);
        return first == name[0] ? name : first + name.Substring(1);
    }
}
