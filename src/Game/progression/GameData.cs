using System.Globalization;
using game;
using Steelmarch;
using Steelmarch.progression.storage;
using Steelmarch.contracts;

/// <summary>
/// The player's saved profile, the only state of the game that outlives the process. Every item is kept in the
/// encrypted preferences store under a fixed decimal key (the keys address data already saved by players, so
/// they never change); the migration stage lives in the plain store. Besides the stored items it holds a few
/// process-wide flags and the working copy of one combat deck.
/// </summary>
public static class GameData
{
    public const int MAX_LEVEL = 90;

    public const string LastLevel = "1028457";
    public const string CurrentLevel = "20852511";
    public const string LevelRating = "22429717";
    public const string Gem = "6989320";
    public const string Unit = "4900906";
    public const string LevelNation = "22429720";
    public const string CustomNation = "22429721";
    public const string CombatDeckNation = "22429722";
    public const string CombatDeckUSA = "22429723";
    public const string CombatDeckGER = "22429724";
    public const string CombatDeckSOV = "22429725";
    public const string MigrationFlag = "102457736";
    public const string BGM = "1049794790";
    public const string NAME = "1999970643";
    public const string WIN = "216284274";
    public const string LOSS = "684711690";
    public const string DRAW = "288229493";
    public const string KeyLastDateTime = "288229499";
    public const string KeyAttendanceCount = "10284571";
    public const string KeyDailyMissionDateTime = "10284572";
    public const string KeyDailyCustomWin = "10284573";
    public const string KeyDailyPvERealTimeWin = "10284574";
    public const string KeyDailyPvPRealTimeWin = "10284575";
    public const string KeyDailyLevelWin = "10284576";
    public const string LANG = "1525970111";
    public const string KeyAdvRefreshTime = "1525970112";
    public const string KeyFirstPurchaseEventExpireTime = "684711691";
    public const string KeyFirstYearEventExpireTime = "684711692";
    public const string KeyFirstPurchasedTime = "684711693";

    public const string DECK_FORMAT = "{0}, {1}, {2}, {3}, {4}, {5}, {6}, {7}";
    public const int DECK_SIZE = 8;

    public static readonly DateTime EPOCH = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static IPreferences _storage = new MemoryPreferences();
    private static IPreferences _plain = new MemoryPreferences();

    /// <summary>The encrypted store holding the profile.</summary>
    public static IPreferences Storage => _storage;

    /// <summary>The plain store (migration stage, sound switches).</summary>
    public static IPreferences PlainStorage => _plain;

    /// <summary>The device's clock; tests give one they can move.</summary>
    public static IClock Clock { get; set; } = SystemClock.INSTANCE;

    /// <summary>The device's interface language as a two-letter code.</summary>
    public static Func<string> DeviceLanguage { get; set; } = SystemLanguage.Current;

    // In memory only.
    public static readonly List<UID> CombatDeck = new List<UID>();
    public static bool IsBattlePvPMode;
    public static bool IsAttendance;
    public static bool IsFirstExecution = true;

    /// <summary>Puts the profile on these stores (the game's files at start-up, a temporary folder in tests).</summary>
    public static void Install(IPreferences encrypted, IPreferences plain)
    {
        _storage = encrypted;
        _plain = plain;
    }

    /// <summary>Writes every value still unwritten; the game calls it when it exits.</summary>
    public static void Flush()
    {
        _storage.Flush();
        _plain.Flush();
    }

    // ---- levels

    public static int GetLastLevel() => _storage.GetInt(LastLevel, 1);

    public static void SetLastLevel(int level) => SetLevel(LastLevel, level);

    public static int GetCurrentLevel() => _storage.GetInt(CurrentLevel, 1);

    public static void SetCurrentLevel(int level) => SetLevel(CurrentLevel, level);

    public static int GetLevelNation() => _storage.GetInt(LevelNation, 0);

    public static void SetLevelNation(int n) => SetFlushed(LevelNation, n);

    public static int GetCustomNation() => _storage.GetInt(CustomNation, 0);

    public static void SetCustomNation(int n) => SetFlushed(CustomNation, n);

    public static int GetRating(int level) => _storage.GetInt(LevelRating + level.ToString(CultureInfo.InvariantCulture), 0);

    public static void SetRating(int level, int rating) => SetFlushed(LevelRating + level.ToString(CultureInfo.InvariantCulture), rating);

    // ---- gems

    public static int GetGem() => _storage.GetInt(Gem, 0);

    public static string GetGemStr() => GetGem().ToString("#,##0", CultureInfo.CurrentCulture);

    /// <summary>Adds (or, negative, spends) gems; the balance never goes below 0.</summary>
    public static void AddGem(int delta)
    {
        long sum = (long)GetGem() + delta;
        SetFlushed(Gem, (int)Math.Clamp(sum, 0, int.MaxValue));
    }

    // ---- purchased units

    public static bool CheckUnitPurchased(UID uid)
    {
        string wanted = ((int)uid).ToString(CultureInfo.InvariantCulture);
        foreach (string entry in _storage.GetString(Unit, "").Split(','))
        {
            if (entry == wanted)
            {
                return true;
            }
        }
        return false;
    }

    public static void AddUnitPurchased(UID uid)
    {
        string list = _storage.GetString(Unit, "") + ((int)uid).ToString(CultureInfo.InvariantCulture) + ",";
        _storage.SetString(Unit, list);
        _storage.Flush();
    }

    // ---- combat decks

    public static NATION GetCombatNation() => (NATION)_storage.GetInt(CombatDeckNation, (int)NATION.NONE);

    public static void SetCombatNation(NATION nation) => SetFlushed(CombatDeckNation, (int)nation);

    /// <summary>Loads the stored deck of a nation into <see cref="CombatDeck"/> and returns that list itself.</summary>
    public static List<UID> GetCombatDeckByNation(NATION nation)
    {
        string? key = DeckKey(nation);
        if (key != null)
        {
            LoadDeckByNation(_storage.GetString(key, ""));
        }
        return CombatDeck;
    }

    /// <summary>Stores <see cref="CombatDeck"/> as the deck of a nation (nothing for other values); flushes in every case.</summary>
    public static void SetCombatDeckByNation(NATION nation)
    {
        string? key = DeckKey(nation);
        if (key != null)
        {
            _storage.SetString(key, SerializeDeck());
        }
        _storage.Flush();
    }

    /// <summary>The first eight entries of <see cref="CombatDeck"/> as "1, 2, 3, 4, 5, 6, 7, 8".</summary>
    public static string SerializeDeck()
    {
        if (CombatDeck.Count < DECK_SIZE)
        {
            throw new InvalidOperationException("a combat deck holds " + DECK_SIZE + " entries, this one " + CombatDeck.Count);
        }
        var args = new object[DECK_SIZE];
        for (int i = 0; i < DECK_SIZE; i++)
        {
            args[i] = (int)CombatDeck[i];
        }
        return string.Format(CultureInfo.InvariantCulture, DECK_FORMAT, args);
    }

    /// <summary>
    /// Replaces <see cref="CombatDeck"/> with the comma-separated entries of <paramref name="text"/>, each a
    /// decimal <see cref="UID"/> or a member name. A piece that is neither stops the load with a
    /// <see cref="FormatException"/>, leaving the entries read before it.
    /// </summary>
    public static void LoadDeckByNation(string text)
    {
        CombatDeck.Clear();
        foreach (string piece in text.Split(','))
        {
            string p = piece.Trim();
            if (p.Length == 0 || !Enum.TryParse(p, ignoreCase: false, out UID uid))
            {
                throw new FormatException("\"" + p + "\" in the deck \"" + text + "\" is not a unit kind");
            }
            CombatDeck.Add(uid);
        }
    }

    // ---- online record and identity

    public static string GetName() => _storage.GetString(NAME, "");

    public static void SetName(string name) => _storage.SetString(NAME, name);

    public static int GetWin() => _storage.GetInt(WIN, 0);

    public static void SetWin(int n) => _storage.SetInt(WIN, n);

    public static int GetLoss() => _storage.GetInt(LOSS, 0);

    public static void SetLoss(int n) => _storage.SetInt(LOSS, n);

    public static int GetDraw() => _storage.GetInt(DRAW, 0);

    public static void SetDraw(int n) => _storage.SetInt(DRAW, n);

    // ---- settings

    /// <summary>Music is on only when the stored value is exactly 1.</summary>
    public static bool GetBGM() => _storage.GetInt(BGM, 1) == 1;

    public static void SetBGM(bool on) => _storage.SetInt(BGM, on ? 1 : 0);

    /// <summary>The interface language; the first time, the device language decides (and is kept).</summary>
    public static string GetLang()
    {
        string stored = _storage.GetString(LANG, "");
        if (stored.Length > 0)
        {
            return stored;
        }
        string derived = SystemLanguage.ToGameLanguage(DeviceLanguage());
        SetLang(derived);
        return derived;
    }

    public static void SetLang(string name) => _storage.SetString(LANG, name);

    // ---- dated items

    public static DateTime LastDateTime
    {
        get => GetDate(KeyLastDateTime);
        set => SetDate(KeyLastDateTime, value);
    }

    public static DateTime AdvRefreshTime
    {
        get => GetDate(KeyAdvRefreshTime);
        set => SetDate(KeyAdvRefreshTime, value);
    }

    public static DateTime FirstPurchaseEventExpireTime
    {
        get => GetDate(KeyFirstPurchaseEventExpireTime);
        set => SetDate(KeyFirstPurchaseEventExpireTime, value);
    }

    public static DateTime FirstYearEventExpireTime
    {
        get => GetDate(KeyFirstYearEventExpireTime);
        set => SetDate(KeyFirstYearEventExpireTime, value);
    }

    public static DateTime DailyMissionDateTime
    {
        get => GetDate(KeyDailyMissionDateTime);
        set => SetDate(KeyDailyMissionDateTime, value);
    }

    public static int AttendanceRewardCount
    {
        get => _storage.GetInt(KeyAttendanceCount, 0);
        set => SetFlushed(KeyAttendanceCount, value);
    }

    /// <summary>True once the player made an in-app purchase; assigning records the purchase time (now).</summary>
    public static bool IsExistFirstPurchasedTime
    {
        get => _storage.GetLong(KeyFirstPurchasedTime, 0) != 0;
        set
        {
            _storage.SetLong(KeyFirstPurchasedTime, Clock.UtcNow.Ticks);
            _storage.Flush();
        }
    }

    public static string DailyLevelPlay
    {
        get => _storage.GetString(KeyDailyLevelWin, BaseMissionItem.FRESH);
        set => SetFlushed(KeyDailyLevelWin, value);
    }

    public static string DailyCustomPlay
    {
        get => _storage.GetString(KeyDailyCustomWin, BaseMissionItem.FRESH);
        set => SetFlushed(KeyDailyCustomWin, value);
    }

    public static string DailyPvERealTimePlay
    {
        get => _storage.GetString(KeyDailyPvERealTimeWin, BaseMissionItem.FRESH);
        set => SetFlushed(KeyDailyPvERealTimeWin, value);
    }

    public static string DailyPvPRealTimePlay
    {
        get => _storage.GetString(KeyDailyPvPRealTimeWin, BaseMissionItem.FRESH);
        set => SetFlushed(KeyDailyPvPRealTimeWin, value);
    }

    // ---- start-up

    /// <summary>
    /// Carries the profile of an older release from the plain store into the encrypted one, in two stages
    /// counted by the plain migration flag. It runs once per profile: that it ran is recorded in the encrypted
    /// profile itself, so a deleted, damaged or hand-made settings file cannot start it again; and a plain
    /// value never replaces one the encrypted profile already holds. Copied values are checked (levels 1..90,
    /// gems not below 0, known nations and unit kinds). The copies are written before the flags that say they
    /// were, so an interrupted migration runs again rather than losing them.
    /// </summary>
    public static void CheckMigration()
    {
        if (!_storage.CanWrite)
        {
            return; // a profile this process may not write: nothing to record the migration in
        }
        if (_storage.GetInt(MigrationFlag, 0) >= 2)
        {
            if (_plain.GetInt(MigrationFlag, 0) != 2)
            {
                _plain.SetInt(MigrationFlag, 2);
                _plain.Flush();
            }
            return;
        }
        if (_plain.GetInt(MigrationFlag, 0) == 0)
        {
            Carry(Gem, Math.Max(0, _plain.GetInt(Gem, 0)));
            Carry(Unit, CheckedUnitList(_plain.GetString(Unit, "")));
            _storage.Flush();
            _plain.SetInt(MigrationFlag, 1);
            _plain.Flush();
        }
        if (_plain.GetInt(MigrationFlag, 0) == 1)
        {
            Carry(LastLevel, Math.Clamp(_plain.GetInt(LastLevel, 1), 1, MAX_LEVEL));
            Carry(CurrentLevel, Math.Clamp(_plain.GetInt(CurrentLevel, 1), 1, MAX_LEVEL));
            Carry(LevelRating, _plain.GetInt(LevelRating, 0));
            Carry(LevelNation, ChoiceIndex(_plain.GetInt(LevelNation, 0)));
            Carry(CustomNation, ChoiceIndex(_plain.GetInt(CustomNation, 0)));
            int nation = _plain.GetInt(CombatDeckNation, 0);
            Carry(CombatDeckNation, nation >= (int)NATION.NONE && nation <= (int)NATION.SOV ? nation : (int)NATION.NONE);
            Carry(CombatDeckUSA, CheckedDeck(_plain.GetString(CombatDeckUSA, "")));
            Carry(CombatDeckGER, CheckedDeck(_plain.GetString(CombatDeckGER, "")));
            Carry(CombatDeckSOV, CheckedDeck(_plain.GetString(CombatDeckSOV, "")));
            _storage.Flush();
            _plain.SetInt(MigrationFlag, 2);
            _plain.Flush();
        }
        _storage.SetInt(MigrationFlag, 2);
        _storage.Flush();
    }

    private static void Carry(string key, int value)
    {
        if (!_storage.HasKey(key))
        {
            _storage.SetInt(key, value);
        }
    }

    private static void Carry(string key, string value)
    {
        if (!_storage.HasKey(key))
        {
            _storage.SetString(key, value);
        }
    }

    private static int ChoiceIndex(int n) => n >= 0 && n <= 2 ? n : 0;

    /// <summary>The purchased-units list with only real unit kinds kept, in the stored form ("27,31,").</summary>
    private static string CheckedUnitList(string text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (string piece in text.Split(','))
        {
            if (int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out int uid) && uid > 0 && Enum.IsDefined((UID)uid))
            {
                sb.Append(uid.ToString(CultureInfo.InvariantCulture)).Append(',');
            }
        }
        return sb.ToString();
    }

    /// <summary>A stored deck of eight known kinds (0 for an empty slot) as it is, anything else as no deck.</summary>
    private static string CheckedDeck(string text)
    {
        string[] pieces = text.Split(',');
        if (pieces.Length != DECK_SIZE)
        {
            return "";
        }
        foreach (string piece in pieces)
        {
            if (!int.TryParse(piece.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int uid) || !Enum.IsDefined((UID)uid))
            {
                return "";
            }
        }
        return text;
    }

    // ---- helpers

    private static string? DeckKey(NATION nation) => nation switch
    {
        NATION.USA => CombatDeckUSA,
        NATION.GER => CombatDeckGER,
        NATION.SOV => CombatDeckSOV,
        _ => null,
    };

    private static void SetLevel(string key, int level)
    {
        if (level > MAX_LEVEL)
        {
            return;
        }
        SetFlushed(key, level);
    }

    private static void SetFlushed(string key, int value)
    {
        _storage.SetInt(key, value);
        _storage.Flush();
    }

    private static void SetFlushed(string key, string value)
    {
        _storage.SetString(key, value);
        _storage.Flush();
    }

    /// <summary>0 or absent reads as 1970-01-01 UTC; other tick counts come back with the zone unspecified (UTC by convention).</summary>
    private static DateTime GetDate(string key)
    {
        long ticks = _storage.GetLong(key, 0);
        if (ticks == 0)
        {
            return EPOCH;
        }
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
        {
            d2.Log.Error("stored date " + ticks + " under " + key + " is out of range; reading it as 1970-01-01");
            return EPOCH;
        }
        return new DateTime(ticks, DateTimeKind.Unspecified);
    }

    private static void SetDate(string key, DateTime value)
    {
        // Every stored date is UTC; a local time handed in by mistake is converted rather than stored shifted.
        DateTime utc = value.Kind == DateTimeKind.Local ? value.ToUniversalTime() : value;
        _storage.SetLong(key, utc.Ticks);
        _storage.Flush();
    }
}
