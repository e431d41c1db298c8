/*
 * Supplies the strings that callers hand to Lang.Get, many of them the English wording itself, so
 * a key without a row still shows something readable. The lookup is ordinal, so a value here has
 * to match the first column of its table row character for character. Unit keys are a prefix
 * joined to the enum member's name: UnitName reads them from a table filled once at static
 * initialisation, while UnitDetail joins its string on each call. All gathers the constants by
 * reflection, those in LangKeysBattle.cs included, then adds the keys that the mission classes,
 * LanguageList and the unit enum contribute.
 */
using System.Reflection;

/// <summary>
/// Every language-table key the program looks up by name. Code that shows one of these texts uses the constant,
/// and a test checks that every language of the shipped table has each of them. Keys built at run time
/// ("UNIT_" and "DETAIL_" with a unit kind's member name) come from <see cref="UnitName"/> and <see cref="UnitDetail"/>.
/// </summary>
public static partial class LangKeys
{
    /// <summary>
    /// Half a key, not a row of the table, which is why All leaves this and DETAIL_PREFIX out by
    /// name. Another public prefix constant would need the same exclusion, or All would list it as
    /// a key that needs a text.
    /// </summary>
    public const string UNIT_PREFIX = "UNIT_";
    public const string DETAIL_PREFIX = "DETAIL_";

    // Start-up, lobby, decks, shop.
    public const string VERIFYING_DATA = "Verifying data";
    public const string DAY = "Day";
    public const string LEVEL = "Level";
    public const string NOT_ENOUGH_GOLD = "Not enough gold";
    public const string SOLDIERS = "Soldiers";
    public const string ARMORED = "Armored";
    public const string LEVEL_MAP = "Level map";
    public const string CLEAR = "Clear";
    public const string CLEAR_ALL = "Clear all";
    public const string LEFT_ARMY = "Left army";
    public const string RIGHT_ARMY = "Right army";
    public const string SCENERY = "Scenery";
    public const string LOCKED_LEVEL = "Locked level";
    public const string LOBBY_AD = "Watch a video for more gold";
    public const string CUSTOM_AD = "Watch a video for an epic";
    public const string WIN = "win";
    public const string LOSS = "loss";
    /// <summary>
    /// Differs from DRAW only in case. Lang compares keys ordinally, so "draw" and "DRAW" are two
    /// rows with their own translations.
    /// </summary>
    public const string DRAW_RECORD = "draw";
    public const string BUY_SUCCESS = "Buy success";
    /// <summary>
    /// The full stop belongs to the key. Rewording the constant without its table row makes
    /// Lang.Get miss and return the English key in every language.
    /// </summary>
    public const string NOT_ENOUGH_GEM = "Not enough gem.";
    /// <summary>
    /// The placeholder is part of the key and is still there after the lookup, so the caller puts
    /// the number in afterwards. LangTable.Build reports a translation whose placeholders differ
    /// from the English text, for example one that drops {0}.
    /// </summary>
    public const string PURCHASED_GEMS = "Successfully purchased {0} gems.";
    public const string PURCHASED_ALL_EPIC = "Purchased all epic units";
    public const string PURCHASED = "Purchased";
    public const string ONE_TIME_EPIC = "One-Time Epic";
    public const string LOADING = "Loading";
    public const string PROCESSING = "Processing";
    public const string DONE = "Done";
    public const string PLAYER = "Player";
    public const string USER = "User";
    public const string COM = "COM";

    // Unit statistics rows, target classes and attack classes.
    public const string STAT_TYPE = "TYPE";
    public const string STAT_ATTACK_TYPE = "ATTACK TYPE";
    public const string STAT_HP = "HP";
    public const string STAT_DAMAGE_HUMAN = "DAMAGE to HUMAN";
    public const string STAT_DAMAGE_LIGHT = "DAMAGE to LIGHT ARMOR";
    public const string STAT_DAMAGE_HEAVY = "DAMAGE to HEAVY ARMOR";
    public const string STAT_SPEED = "SPEED";
    public const string STAT_MAX_RANGE = "MAX RANGE";
    public const string STAT_COOLDOWN = "COOLDOWN";
    public const string STAT_SEC = "SEC";
    public const string STAT_RADIUS = "RADIUS";
    public const string STAT_COST = "COST";
    public const string STAT_ACCURACY = "ACCURACY";
    public const string TYPE_HUMAN = "HUMAN";
    public const string TYPE_LIGHT = "LIGHT";
    public const string TYPE_VEHICLE = "VEHICLE";
    public const string TYPE_BUILDING = "BUILDING";
    public const string TYPE_AIR = "AIR";
    public const string TYPE_ETC = "ETC";
    public const string ATTACK_NONE = "NONE";
    public const string ATTACK_GUN = "GUN";
    public const string ATTACK_CANNON = "CANNON";
    public const string ATTACK_EXPLOSIVE = "EXPLOSIVE";
    public const string ATTACK_FLAME = "FLAME";
    public const string ATTACK_GRENADE = "GRENADE";
    public const string ATTACK_SNIPER = "SNIPER";

    // Battles.
    public const string START = "Start";
    public const string NEXT = "Next";
    public const string FINISHED = "Finished";
    public const string ROUND = "Round";
    public const string GOLD = "gold";
    public const string YOU_WIN = "YOU WIN";
    public const string YOU_LOSE = "YOU LOSE";
    public const string DRAW = "DRAW";
    public const string LEFT_WIN = "LEFT WIN";
    public const string RIGHT_WIN = "RIGHT WIN";
    public const string UP_WIN = "UP WIN";
    public const string DOWN_WIN = "DOWN WIN";

    // Online play.
    public const string WAIT_FOR_SERVER = "Wait for server response";
    public const string DISCONNECTED = "Disconnected by server error";
    public const string NO_RESPONSE = "no response from server";
    public const string OPPONENT_LEFT = "Opponent left match";
    public const string INVALID_RESPONSE = "Invalid response";
    public const string INVALID_MESSAGE_COUNT = "Invalid message count";
    public const string INVALID_COMMAND = "Invalid command";
    /// <summary>
    /// Unlike its neighbours this key is an identifier and not a sentence, so without a row
    /// Lang.Get would return the bare "DESYNC_REPORT".
    /// </summary>
    public const string DESYNC_REPORT = "DESYNC_REPORT";

    // Labels of the screens (their own text is their key).
    public const string VERSION = "Version {0}";
    public const string SETTINGS = "Settings";
    public const string LANGUAGE = "Language";
    public const string MUSIC = "Music";
    public const string SOUND_EFFECTS = "Sound effects";
    public const string ON = "On";
    public const string OFF = "Off";
    public const string OK = "OK";
    public const string CANCEL = "Cancel";
    public const string CLOSE = "Close";
    public const string BACK = "Back";
    public const string RETRY = "Retry";
    public const string HOME = "Home";
    public const string SHOP = "Shop";
    public const string UNITS = "Units";
    public const string DECK = "Deck";
    public const string GEMS = "Gems";
    public const string PACKAGES = "Packages";
    public const string BUY = "Buy";
    public const string BATTLE = "Battle";
    public const string CAMPAIGN = "Campaign";
    public const string CUSTOM_BATTLE = "Custom battle";
    public const string REALTIME_TRAINING = "Real-time training";
    public const string REALTIME_ONLINE = "Real-time online";
    public const string DAILY_MISSIONS = "Daily missions";
    public const string ATTENDANCE_REWARD = "Attendance reward";
    public const string REWARD = "Reward";
    public const string COLLECT = "Collect";
    public const string FREE_GEMS = "Free gems";
    public const string WATCH_VIDEO = "Watch a video to earn gems";
    public const string NO_VIDEO = "No video available right now. Please try again later.";
    public const string FIRST_PURCHASE_BONUS = "First purchase bonus";
    public const string TRIPLE_GEMS = "Triple gems on your first purchase!";
    public const string ANNIVERSARY_OFFER = "Anniversary offer";
    public const string RANDOM_EPIC = "A random epic unit you do not own yet";
    public const string DO_NOT_SHOW = "Do not show again for 7 days";
    public const string NEW_VERSION = "A new version is available.";
    public const string UPDATE = "Update";
    public const string SEARCHING = "Searching for an opponent";
    public const string BUDGET = "Budget";
    public const string EPIC = "Epic";
    /// <summary>
    /// The nation keys are separate from the language names: "Germany" here and "German" in
    /// LanguageList are different rows.
    /// </summary>
    public const string NATION_USA = "USA";
    public const string NATION_GER = "Germany";
    public const string NATION_SOV = "Soviet Union";
    public const string AIR_STRIKE = "Air strike";
    public const string HEADQUARTERS = "Headquarters";
    public const string QUIT = "Quit";

    /// <summary>The key of a unit kind's name.</summary>
    public static string UnitName(game.UID uid) =>
        UNIT_NAME_KEYS.TryGetValue(uid, out string? key) ? key : UNIT_PREFIX + uid.ToString();

    // Made once: the battle HUD names units every drawn frame.
    private static readonly System.Collections.Frozen.FrozenDictionary<game.UID, string> UNIT_NAME_KEYS = MakeUnitNameKeys();

    /// <summary>
    /// Runs once, from the initialiser of UNIT_NAME_KEYS, so that UnitName need not format an enum
    /// name and join strings on each call. A value without an enum member is not in the result;
    /// UnitName then builds the key itself.
    /// </summary>
    private static System.Collections.Frozen.FrozenDictionary<game.UID, string> MakeUnitNameKeys()
    {
        var keys = new Dictionary<game.UID, string>();
        // GetValues repeats a value that has two member names. Assigning through the indexer
        // accepts the repeat, where Add would throw and make the static initialisation fail.
        foreach (game.UID u in System.Enum.GetValues<game.UID>())
            keys[u] = UNIT_PREFIX + u.ToString();
        return System.Collections.Frozen.FrozenDictionary.ToFrozenDictionary(keys);
    }

    /// <summary>The key of a unit kind's one-line description.</summary>
    public static string UnitDetail(game.UID uid) => DETAIL_PREFIX + uid.ToString();

    /// <summary>
    /// Every key the program needs: the constants above, the mission titles, the language names and the name and
    /// description of every unit kind.
    /// </summary>
    public static IReadOnlyList<string> All()
    {
        var keys = new List<string>();
        // Reflection sees the whole partial class, so a new public string constant in either file
        // is listed without a change here. UNIT_NAME_KEYS is private and is not returned. The
        // order of GetFields is not guaranteed, so callers should not rely on the order of the
        // keys.
        foreach (FieldInfo f in typeof(LangKeys).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            // IsLiteral holds for const fields only; a key declared static readonly would be
            // passed over silently.
            if (f.IsLiteral && f.FieldType == typeof(string) && f.Name != nameof(UNIT_PREFIX) && f.Name != nameof(DETAIL_PREFIX))
            {
                // Reads the constant from metadata; the type test above makes the cast to string
                // valid.
                keys.Add((string)f.GetRawConstantValue()!);
            }
        }
        // Mission titles are constants or fields of their own classes, out of reach of the
        // reflection above, so another mission's title has to be added by hand.
        keys.Add(LevelWinMission.TITLE);
        keys.Add(CustomWinMission.TITLE);
        keys.Add(PvERealTimeWinMission.TITLE);
        keys.Add(PvPRealTimeWinMission.TITLE);
        // Only the key is needed, since a language's own name is shown untranslated. The same
        // string names the table's column and the row holding the translated language name.
        foreach (var (key, _) in LanguageList.ENTRIES)
        {
            keys.Add(key);
        }
        foreach (game.UID uid in Enum.GetValues<game.UID>())
        {
            // Goes through the methods that the lookups use, so the list holds the exact strings
            // they ask for: a member named X gives "UNIT_X" and "DETAIL_X", with its case kept.
            keys.Add(UnitName(uid));
            keys.Add(UnitDetail(uid));
        }
        // The list is built anew on each call and duplicates are not removed.
        return keys;
    }
}
