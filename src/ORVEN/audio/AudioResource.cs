/*
 * Gives code compile-time names for the 32-bit ids that the audio tables are keyed by. The nested
 * classes follow the kinds of resource, so one name can stand in two of them: MASTER is both a
 * bank and a bus, with different ids. Bank keeps separate tables for samples, buses, events and
 * params, so an event id has to go to an event lookup and a param id to a param lookup; GetEvent
 * with an unknown id logs a warning and returns null. The classes hold constants and enums only,
 * with no state to set up first.
 */
namespace ORVEN.Audio;

/// <summary>
/// The game's audio ids by name. Every id is the engine's string hash of the name the sound bank
/// uses; code posts events and sets buses and parameters through these constants. A parameter
/// with named values is a group holding its id as GROUP and its values as VALUE.
/// </summary>
public static class AudioResource
{
    /// <summary>
    /// Being const, the values are copied into the code that uses them when it is compiled, so an
    /// assembly that refers to them must be rebuilt after an id changes.
    /// </summary>
    public static class BANKS
    {
        public const int MASTER = 419004945;
    }

    /// <summary>
    /// Ids in the form that Bank.GetBus(int) and TryGetBus take. In bus data a duck source id of 0
    /// means no source, so 0 can't name a duck source; none of these ids is 0.
    /// </summary>
    public static class BUSES
    {
        public const int MASTER = 745998925;
        public const int MUSIC = 1778600877;
        /// <summary>
        /// A negative id is as valid as a positive one: ids use all 32 bits and are looked up by
        /// equality, so a test such as id &gt; 0 would reject this bus.
        /// </summary>
        public const int UI = -2097302895;
        public const int VO = 1085490279;
        public const int WORLD = -1658423132;
    }

    /// <summary>
    /// Ids for Bank.GetEvent(int). An event renamed in the sound bank hashes to another id, so the
    /// number here must change with it; changing the C# name alone has no effect on which event is
    /// found.
    /// </summary>
    public static class EVENTS
    {
        public const int END_GAME_FINAL_SCORE = 799920836;
        public const int END_GAME_FULL_TEAM_BONUS = -847014262;
        public const int END_GAME_LINE_ITEM_NUMBER_APPEAR = -1307650545;
        public const int END_GAME_LINE_ITEM_SCORE = -295224719;
        public const int END_GAME_LINE_ITEM_SWOOP_IN = 446266330;
        /// <summary>
        /// The three count events have unrelated ids, so a later one can't be reached by adding to
        /// the first: -337405304 + 1 is not END_GAME_SCORE_COUNT_2. Choose them by name.
        /// </summary>
        public const int END_GAME_SCORE_COUNT_1 = -337405304;
        public const int END_GAME_SCORE_COUNT_2 = 1927990066;
        public const int END_GAME_SCORE_COUNT_3 = 99482532;
        public const int GAME_AMBIENCE_MAIN = 1436786498;
        public const int GAME_AMBIENCE_TITLE = -103713084;
        /// <summary>
        /// Hex and decimal literals both end up as plain ints. From 0x80000000 up a hex literal is
        /// a uint, and casting such a constant to int doesn't compile without unchecked. The cast
        /// keeps the bits, so 0xBADCC6B3 (3135030963) becomes 3135030963 - 4294967296 =
        /// -1159936333.
        /// </summary>
        public const int GAME_BALLOON_POP = unchecked((int)0xBADCC6B3);
        public const int GAME_CASE_ANALYZER_CONSUME_USE = 823888636;
        public const int GAME_CASE_ANALYZER_INCORRECT = -1693723198;
        public const int GAME_CASE_ANALYZER_NO_RIGHT = -1253593175;
        public const int GAME_CASE_ANALYZER_OUT_OF_USES = 335900001;
        public const int GAME_CASE_ANALYZER_RECOMMEND_RIGHT = 1613404300;
        public const int GAME_CASE_ANALYZER_SCAN = 1643975701;
        public const int GAME_CHARACTER_CHATTER = 0x10662E76;
        public const int GAME_CHARACTER_FOOTSTEP = 0x098C0864;
        public const int GAME_CHARACTER_WHEELCHAIR = 0x770D1BF7;
        public const int GAME_CLIENT_NO_RIGHT = 0x4DBE58A1;
        public const int GAME_CLIENT_PHONE_IDLE = unchecked((int)0x875080AC);
        public const int GAME_CLIENT_RAGE_FULL = 0x61EB83C6;
        public const int GAME_CLIENT_RAGE_NEAR = unchecked((int)0xF7D84B77);
        public const int GAME_CLIENT_SIT_DOWN = 0x561864E0;
        public const int GAME_CLIENT_STAND_UP = 0x76AC58D2;
        public const int GAME_CLIENT_WALK_IN = unchecked((int)0xFE79CBEC);
        public const int GAME_CREATION_AVATAR_CLOTHES = -486007951;
        public const int GAME_CREATION_AVATAR_GLASSES = 634647851;
        public const int GAME_CREATION_AVATAR_HEAD = -2079210568;
        public const int GAME_CREATION_AVATAR_WHEELCHAIR = -21535277;
        public const int GAME_CREATION_SWITCH_PARTNERS = 1298784514;
        public const int GAME_DAY_BANNER = -866183286;
        public const int GAME_DAY_TIMER_OPENS = -549701339;
        public const int GAME_DAY_TIMER_SHUTS = 1133143421;
        public const int GAME_DOOR_CLOSE = 1263131310;
        public const int GAME_DOOR_OPEN = -2073560935;
        public const int GAME_DOOR_OPEN_ANGRY = unchecked((int)0xE8EFF09D);
        public const int GAME_DRINK_COFFEE = unchecked((int)0xAA2AC9FB);
        public const int GAME_DRINK_WATER = unchecked((int)0xED0C3346);
        public const int GAME_FLITTER_POST = unchecked((int)0xC5D642EF);
        public const int GAME_LAWYER_DEFEAT = 0x7B99AF57;
        public const int GAME_LAWYER_DROP = 0x46D4A861;
        public const int GAME_LAWYER_LEAVE_FOR_TRIAL = unchecked((int)0x9E8C2669);
        public const int GAME_LAWYER_LEGAL_EAGLE_UPGRADE = 0x1E3048AA;
        public const int GAME_LAWYER_LEVEL_UP = -1606706148;
        public const int GAME_LAWYER_LEVEL_UP_FINISH = -1177172961;
        public const int GAME_LAWYER_READY_FOR_TRIAL = unchecked((int)0xB9C26CB3);
        public const int GAME_LAWYER_RETURN_FROM_TRIAL = unchecked((int)0xD8894F29);
        public const int GAME_LAWYER_VICTORY = unchecked((int)0xF5AD0377);
        public const int GAME_PAPERWEIGHT_DROP = unchecked((int)0xE7F5E1C7);
        public const int GAME_PAPERWEIGHT_HOVER = 0x2A2F41C7;
        public const int GAME_PET_CAT_FIDGET = 0x71E60960;
        public const int GAME_PET_CAT_INTERACT = unchecked((int)0xE0FB9DA9);
        public const int GAME_PET_DOG_FIDGET = unchecked((int)0xAE5E0B11);
        public const int GAME_PET_DOG_INTERACT = 0x0A8C65CB;
        public const int GAME_PLAYER_CLICKED_FLOOR = 0x6EC7402D;
        public const int GAME_PLAYER_CLICKED_OBJECT = 0x317478C0;
        public const int GAME_PRESTIGE_GAINED = -1773968563;
        public const int GAME_PRESTIGE_LOST = -514480956;
        public const int GAME_PRESTIGE_SPENT = 1540254502;
        public const int GAME_RECORD_PLAYER_STOP = 0x43DAC79C;
        public const int GAME_SLOW_MO_START = 0x15A325E1;
        public const int GAME_UI_BUTTON_CLICK = -305475665;
        public const int GAME_UI_BUTTON_HOVER = -781521217;
        public const int GAME_UI_DIALOG_CLOSE = -14918906;
        public const int GAME_UI_DIALOG_OPEN = -631740571;
        public const int GAME_UI_GLOSSARY_WORD = 284877675;
        public const int GAME_UI_LAWYER_HIRE_INFO_CLOSE = 522244559;
        public const int GAME_UI_LAWYER_HIRE_INFO_OPEN = 859549807;
        public const int GAME_UI_LAWYER_MATCH_PANEL_LOCKED = -1581919620;
        public const int GAME_UI_NOTIFICATION_CLOSE = 1118887389;
        public const int GAME_UI_NOTIFICATION_OPEN = -886267755;
        public const int GAME_UI_PANEL_CLOSE = -1625309128;
        public const int GAME_UI_PANEL_OPEN = 1766690042;
        public const int GAME_UI_SCROLL = 447079719;
        public const int GAME_UPGRADE_SELECTED = 1955259078;
        public const int GAME_VO_SLOT = 1765824706;
        public const int INTRO_BANNER_UNFURL = -1774128325;
        public const int INTRO_CROWD_CHEER = -1098722939;
        public const int INTRO_CROWD_CHEER_2 = -2017899661;
        public const int INTRO_CROWD_JUMP = 1247409260;
        public const int INTRO_CROWD_LAND = 1172973474;
        public const int INTRO_RIBBON_DROP = 2055424414;
        public const int INTRO_SCISSORS = -1342464300;
        public const int NEWSWEBSITE_CLOSE = 351913192;
        public const int NEWSWEBSITE_OPEN = 837924512;
        public const int TITLE_SCREEN_OPEN = -1392364939;
        public const int TITLE_SCREEN_OPEN_MENU = 1013467434;
        public const int UI_BUTTON_TOGGLE_OFF = 268669092;
        public const int UI_BUTTON_TOGGLE_ON = -665123096;
        public const int UI_ERROR_PANEL = 672107058;
        public const int UI_ERROR_PANEL_RETRY = -534435127;
        public const int UI_SETTINGS_VOLUME_SLIDER = -1454860790;
    }

    /// <summary>
    /// Ids for Bank.GetParam(int). A constant directly in this class is a param without named
    /// values; a nested class stands for one param whose numbers have names.
    /// </summary>
    public static class PARAMS
    {
        public const int IS_PLAYER = 0x597170BF;
        public const int LOADING_FADE = -1023573877;
        public const int NEWS_OCCLUSION = 1543613213;
        public const int PERCENT_OF_DAY_REMAINING = -1567383811;

        public static class AVATAR_GENDER
        {
            public const int GROUP = 0x5B404CDF;

            /// <summary>
            /// Each group has its own VALUE type, so the compiler rejects a value of one group
            /// where another group's is expected. C# needs an explicit cast to pass one as a
            /// number: (int)VALUE.FEMALE is 1.
            /// </summary>
            public enum VALUE
            {
                MALE = 0,
                FEMALE = 1,
            }
        }

        /// <summary>The certificate is on screen.</summary>
        public static class CERTIFICATE_VIEW
        {
            public const int GROUP = -1142564537;

            /// <summary>
            /// Reordering the members changes nothing while each keeps its number, since a cast
            /// yields the number and not the position.
            /// </summary>
            public enum VALUE
            {
                NO = 0,
                YES = 1,
            }
        }

        public static class COFFEE
        {
            public const int GROUP = 0x538529B3;

            public enum VALUE
            {
                NO = 0,
                YES = 1,
            }
        }

        public static class FLOOR_MATERIAL
        {
            public const int GROUP = 0x51457C72;

            public enum VALUE
            {
                WOOD = 0,
                CARPET = 1,
                CONCRETE = 2,
            }
        }

        public static class FULLSCREEN_POPUP
        {
            public const int GROUP = -1658948906;

            public enum VALUE
            {
                NO = 0,
                YES = 1,
            }
        }

        public static class GAME_STATE
        {
            public const int GROUP = -731717176;

            public enum VALUE
            {
                /// <summary>
                /// An unset VALUE is PAUSED, not RUNNING, because an enum defaults to 0: code that
                /// must start in another state has to assign it.
                /// </summary>
                PAUSED = 0,
                INTRO = 1,
                RUNNING = 2,
            }
        }

        public static class VIEWING_NOTIFICATION
        {
            public const int GROUP = 1497136231;

            /// <summary>
            /// Same names and numbers as in COFFEE and FULLSCREEN_POPUP, but a distinct type, so
            /// going from one to another takes an explicit cast.
            /// </summary>
            public enum VALUE
            {
                NO = 0,
                YES = 1,
            }
        }
    }
}
