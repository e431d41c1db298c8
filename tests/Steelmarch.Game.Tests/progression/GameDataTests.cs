/*
 * Pins down how the player's progress is stored and read back through the static GameData class.
 * TempProfile supplies the storage, clock and device language for a test, and Reopen simulates a
 * restart, so a value read after it must have reached the store. Two stores are involved:
 * GameData.Storage holds the current values, and GameData.PlainStorage holds the old plain ones
 * together with the migration flag. CheckMigration copies from the second to the first in stages.
 * The deck tests also share the static list GameData.CombatDeck, which some of them clear when
 * done.
 */
using game;
using Steelmarch.contracts;

namespace Steelmarch.Game.Tests.progression
{
    /// <summary>
    /// GameData is static, so tests that swap its profile must not run side by side; xUnit runs the
    /// tests of one collection one after another.
    /// </summary>
    [Collection(ProfileCollection.NAME)]
    public sealed class GameDataTests
    {
        /// <summary>
        /// Each row holds a label for the failure message, a getter and its default. The getter is
        /// a delegate because it must run after the test has opened its profile, not while the
        /// table is being built.
        /// </summary>
        public static TheoryData<string, Func<object>, object> FreshReads => new()
        {
            { "last level", () => GameData.GetLastLevel(), 1 },
            { "current level", () => GameData.GetCurrentLevel(), 1 },
            { "gems", () => GameData.GetGem(), 0 },
            { "purchased", () => GameData.CheckUnitPurchased(UID.G_Tiger), false },
            { "combat nation", () => GameData.GetCombatNation(), NATION.NONE },
            { "music", () => GameData.GetBGM(), true },
            { "name", () => GameData.GetName(), "" },
            { "win", () => GameData.GetWin(), 0 },
            { "loss", () => GameData.GetLoss(), 0 },
            { "draw", () => GameData.GetDraw(), 0 },
            { "level mission", () => GameData.DailyLevelPlay, "default" },
            { "custom mission", () => GameData.DailyCustomPlay, "default" },
            { "training mission", () => GameData.DailyPvERealTimePlay, "default" },
            { "online mission", () => GameData.DailyPvPRealTimePlay, "default" },
            { "attendance date", () => GameData.LastDateTime, GameData.EPOCH },
            { "mission date", () => GameData.DailyMissionDateTime, GameData.EPOCH },
            { "advert date", () => GameData.AdvRefreshTime, GameData.EPOCH },
            { "first purchase offer", () => GameData.FirstPurchaseEventExpireTime, GameData.EPOCH },
            { "anniversary offer", () => GameData.FirstYearEventExpireTime, GameData.EPOCH },
            { "attendance count", () => GameData.AttendanceRewardCount, 0 },
            { "bought in store", () => GameData.IsExistFirstPurchasedTime, false },
        };

        [Theory]
        [MemberData(nameof(FreshReads))]
        public void Fresh_install_reads_the_defaults(string item, Func<object> read, object expected)
        {
            using var p = new TempProfile();
            // Equals on boxed values compares the type too, so a getter that returned a long 0
            // would not match the int 0. For dates it compares ticks and ignores Kind.
            Assert.True(expected.Equals(read()), item);
            // The same after the start-up migration has written the defaults, and after a restart.
            GameData.CheckMigration();
            // The first check reads an empty store. This second one reads stored defaults, so the
            // getter's fallback and the value written by the migration have to agree.
            p.Reopen();
            Assert.True(expected.Equals(read()), item);
            // 2 is the finished stage; the -1 fallback would show a flag that was never written.
            Assert.Equal(2, GameData.PlainStorage.GetInt(GameData.MigrationFlag, -1));
        }

        /// <summary>
        /// A date is kept without its Kind. The fallback date is Utc, but a date that went through
        /// the store comes back Unspecified, so code that converts between local time and UTC has
        /// to treat the two differently.
        /// </summary>
        [Fact]
        public void Fresh_dates_are_utc_and_stored_dates_come_back_unspecified()
        {
            using var p = new TempProfile();
            Assert.Equal(DateTimeKind.Utc, GameData.DailyMissionDateTime.Kind);
            var t = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
            GameData.LastDateTime = t;
            p.Reopen();
            // Ticks are compared on their own because they survive the round trip unchanged, while
            // Kind does not.
            Assert.Equal(t.Ticks, GameData.LastDateTime.Ticks);
            Assert.Equal(DateTimeKind.Unspecified, GameData.LastDateTime.Kind);
        }

        /// <summary>
        /// A level of 91 is ignored rather than cut to 90: the result 1 is the untouched default.
        /// 90 is still accepted, and 0 and -3 are stored as they are.
        /// </summary>
        [Theory]
        [InlineData(true, 91, 1)]
        [InlineData(true, 90, 90)]
        [InlineData(true, 0, 0)]
        [InlineData(false, 91, 1)]
        [InlineData(false, 45, 45)]
        [InlineData(false, -3, -3)]
        public void Levels_above_90_are_dropped_and_there_is_no_lower_bound(bool last, int level, int expected)
        {
            using var p = new TempProfile();
            if (last)
            {
                GameData.SetLastLevel(level);
            }
            else
            {
                GameData.SetCurrentLevel(level);
            }
            p.Reopen(); // flushed at once
            Assert.Equal(expected, last ? GameData.GetLastLevel() : GameData.GetCurrentLevel());
        }

        /// <summary>
        /// The sum is held at both ends: 300 - 500 gives 0 instead of -200, and int.MaxValue + 1
        /// stays at int.MaxValue instead of wrapping to a negative number.
        /// </summary>
        [Theory]
        [InlineData(300, -500, 0)]
        [InlineData(300, -300, 0)]
        [InlineData(300, 200, 500)]
        [InlineData(int.MaxValue, 1, int.MaxValue)]
        public void Gems_never_go_below_zero(int start, int delta, int expected)
        {
            using var p = new TempProfile();
            // Starting from an empty profile, where the balance is 0, this first call sets the
            // start value.
            GameData.AddGem(start);
            GameData.AddGem(delta);
            p.Reopen();
            Assert.Equal(expected, GameData.GetGem());
        }

        [Fact]
        public void Gem_text_groups_thousands()
        {
            using var p = new TempProfile();
            GameData.AddGem(1234567);
            Assert.Equal("1,234,567", GameData.GetGemStr());
            GameData.AddGem(-1234567);
            Assert.Equal("0", GameData.GetGemStr());
        }

        /// <summary>
        /// U_Rifle has the id 1, and "1," is also the tail of "31,", so a plain substring search
        /// would wrongly report it as owned. The check has to compare whole entries.
        /// </summary>
        [Theory]
        [InlineData(new[] { UID.G_StrumTiger }, "31,", UID.G_StrumTiger, true)]
        [InlineData(new[] { UID.G_StrumTiger }, "31,", UID.U_Rifle, false)]
        [InlineData(new[] { UID.G_StugIII, UID.G_StrumTiger }, "27,31,", UID.G_StugIII, true)]
        [InlineData(new[] { UID.G_StrumTiger }, "31,", UID.U_Priest, false)] // 23 is not part of 31
        [InlineData(new UID[0], "", UID.None, false)]
        public void Purchased_list_is_decimal_ids_each_followed_by_a_comma(UID[] bought, string text, UID probe, bool owned)
        {
            using var p = new TempProfile();
            foreach (UID u in bought)
            {
                GameData.AddUnitPurchased(u);
            }
            // No Flush is called before the restart, so adding a purchase must write it to the
            // store by itself.
            p.Reopen();
            Assert.Equal(text, GameData.Storage.GetString(GameData.Unit, ""));
            Assert.Equal(owned, GameData.CheckUnitPurchased(probe));
        }

        [Fact]
        public void Deck_round_trips_through_its_text_and_the_store()
        {
            using var p = new TempProfile();
            UID[] deck = [(UID)1, (UID)2, (UID)4, (UID)5, (UID)17, (UID)18, (UID)19, (UID)23];
            // CombatDeck is the working copy; SetCombatDeckByNation takes no list and saves
            // whatever this one holds.
            GameData.CombatDeck.AddRange(deck);
            Assert.Equal("1, 2, 4, 5, 17, 18, 19, 23", GameData.SerializeDeck());
            GameData.SetCombatDeckByNation(NATION.GER);
            // Emptied so that the units found after the restart can only have come from the store.
            GameData.CombatDeck.Clear();
            p.Reopen();
            List<UID> loaded = GameData.GetCombatDeckByNation(NATION.GER);
            // The caller gets the shared working list itself, so changing the returned list
            // changes GameData.CombatDeck too.
            Assert.Same(GameData.CombatDeck, loaded);
            Assert.Equal(deck, loaded);
            // Other values load nothing and leave the working copy alone.
            Assert.Equal(deck, GameData.GetCombatDeckByNation(NATION.NONE));
            // Saving the German deck must not write under the key of the other nation.
            Assert.Equal("", GameData.Storage.GetString(GameData.CombatDeckUSA, ""));
        }

        /// <summary>
        /// Entries are trimmed and may be numbers or UID names, even mixed: " U_Rifle ,2,G_Tiger"
        /// gives 1, 2, 30. The row of nine zeros shows that loading checks neither for duplicates
        /// nor for the eight units of the other decks.
        /// </summary>
        [Theory]
        [InlineData("8, 9, 11, 12, 26, 27, 28, 32", new[] { 8, 9, 11, 12, 26, 27, 28, 32 })]
        [InlineData(" U_Rifle ,2,G_Tiger", new[] { 1, 2, 30 })]
        [InlineData("0, 0, 0, 0, 0, 0, 0, 0, 0", new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
        public void Deck_text_takes_numbers_and_member_names(string text, int[] expected)
        {
            GameData.LoadDeckByNation(text);
            Assert.Equal(Array.ConvertAll(expected, v => (UID)v), GameData.CombatDeck);
            // The list is static and outlives the test, so it is emptied for the next one.
            GameData.CombatDeck.Clear();
        }

        /// <summary>
        /// Entries are added as they are parsed, with no rollback. "1, 2, Panzer, 4" throws at the
        /// third entry, leaving 1 and 2 in the list and never reaching 4. Empty text throws as well
        /// instead of giving an empty deck.
        /// </summary>
        [Theory]
        [InlineData("", 0)]
        [InlineData("1, 2, Panzer, 4", 2)]
        [InlineData("1,,3", 1)]
        public void Bad_deck_text_fails_keeping_what_came_before(string text, int kept)
        {
            Assert.Throws<FormatException>(() => GameData.LoadDeckByNation(text));
            Assert.Equal(kept, GameData.CombatDeck.Count);
            GameData.CombatDeck.Clear();
        }

        /// <summary>
        /// Writing is stricter than loading: a deck of one unit throws instead of being saved.
        /// </summary>
        [Fact]
        public void A_short_deck_cannot_be_written()
        {
            GameData.CombatDeck.Clear();
            GameData.CombatDeck.Add(UID.U_Rifle);
            Assert.Throws<InvalidOperationException>(() => GameData.SerializeDeck());
            GameData.CombatDeck.Clear();
        }

        /// <summary>
        /// The first GetLang maps the device code to a language name and stores it. Codes without a
        /// mapping, here "zh" and "iv", become English.
        /// </summary>
        [Theory]
        [InlineData("de", "German")]
        [InlineData("fr", "French")]
        [InlineData("ja", "Japanese")]
        [InlineData("ko", "Korean")]
        [InlineData("pt", "Portuguese")]
        [InlineData("ru", "Russian")]
        [InlineData("es", "Spanish")]
        [InlineData("en", "English")]
        [InlineData("zh", "English")]
        [InlineData("iv", "English")]
        public void Language_defaults_from_the_device_once(string device, string expected)
        {
            using var p = new TempProfile(device: device);
            Assert.Equal(expected, GameData.GetLang());
            Assert.Equal(expected, GameData.Storage.GetString(GameData.LANG, ""));
            // A later change of the device language has no effect, because the stored choice now
            // wins.
            GameData.DeviceLanguage = () => "ko";
            Assert.Equal(expected, GameData.GetLang());
        }

        /// <summary>
        /// The part before the region, encoding or list separator is the code, so "pt_BR:en" gives
        /// "pt". "C", "POSIX" and empty text name no language and give null.
        /// </summary>
        [Theory]
        [InlineData("de_DE.UTF-8", "de")]
        [InlineData("pt_BR:en", "pt")]
        [InlineData("ja", "ja")]
        [InlineData("C.UTF-8", null)]
        [InlineData("POSIX", null)]
        [InlineData("", null)]
        public void Device_language_comes_from_the_locale(string locale, string? code)
        {
            Assert.Equal(code, SystemLanguage.FromLocale(locale));
        }

        /// <summary>
        /// The test is for exactly 1, not for non-zero, so 2 and -1 count as off.
        /// </summary>
        [Theory]
        [InlineData(1, true)]
        [InlineData(0, false)]
        [InlineData(2, false)]
        [InlineData(-1, false)]
        public void Music_is_on_only_for_a_stored_1(int stored, bool on)
        {
            using var p = new TempProfile();
            GameData.Storage.SetInt(GameData.BGM, stored);
            Assert.Equal(on, GameData.GetBGM());
        }

        [Fact]
        public void Music_switch_stores_1_or_0_and_waits_for_a_flush()
        {
            using var p = new TempProfile();
            GameData.SetBGM(false);
            Assert.Equal(0, GameData.Storage.GetInt(GameData.BGM, -1));
            // SetBGM changes the value in memory only. Unlike the levels, it needs an explicit
            // Flush to survive a restart.
            Assert.True(p.Storage.Encrypted.HasUnflushedChanges);
            GameData.Flush();
            p.Reopen();
            Assert.False(GameData.GetBGM());
        }

        /// <summary>
        /// Assigning the property acts as a trigger: even false stores the current clock ticks,
        /// after which the property reads true.
        /// </summary>
        [Fact]
        public void First_purchase_records_the_time_whatever_is_assigned()
        {
            using var p = new TempProfile();
            GameData.IsExistFirstPurchasedTime = false;
            p.Reopen();
            Assert.True(GameData.IsExistFirstPurchasedTime);
            Assert.Equal(p.Clock.UtcNow.Ticks, GameData.Storage.GetLong(GameData.KeyFirstPurchasedTime, 0));
        }

        /// <summary>
        /// Columns: label, migration flag (null when none is stored), old plain values, and what
        /// the new store must hold afterwards. The stage 1 row shows the split: gems and purchased
        /// units belong to the first group and are not copied again, while the last level belongs
        /// to the second.
        /// </summary>
        public static TheoryData<string, int?, (string Key, string Value)[], (string Key, string Expected)[]> Migrations => new()
        {
            {
                "fresh install writes the defaults", null, [],
                [(GameData.Gem, "0"), (GameData.Unit, ""), (GameData.LastLevel, "1"), (GameData.CurrentLevel, "1"),
                 (GameData.LevelRating, "0"), (GameData.CombatDeckNation, "0"), (GameData.CombatDeckGER, "")]
            },
            {
                "stage 0 copies everything", 0,
                [(GameData.Gem, "500"), (GameData.Unit, "27,"), (GameData.LastLevel, "12"), (GameData.CurrentLevel, "9"),
                 (GameData.LevelRating, "3"), (GameData.LevelNation, "2"), (GameData.CustomNation, "1"),
                 (GameData.CombatDeckNation, "2"), (GameData.CombatDeckUSA, "1, 2, 3, 4, 5, 6, 15, 16")],
                [(GameData.Gem, "500"), (GameData.Unit, "27,"), (GameData.LastLevel, "12"), (GameData.CurrentLevel, "9"),
                 (GameData.LevelRating, "3"), (GameData.LevelNation, "2"), (GameData.CustomNation, "1"),
                 (GameData.CombatDeckNation, "2"), (GameData.CombatDeckUSA, "1, 2, 3, 4, 5, 6, 15, 16")]
            },
            {
                "stage 1 copies only the second group", 1,
                [(GameData.Gem, "500"), (GameData.Unit, "27,"), (GameData.LastLevel, "12")],
                [(GameData.Gem, "<absent>"), (GameData.Unit, "<absent>"), (GameData.LastLevel, "12")]
            },
            {
                "stage 2 copies nothing", 2,
                [(GameData.Gem, "500"), (GameData.LastLevel, "12")],
                [(GameData.Gem, "<absent>"), (GameData.LastLevel, "<absent>")]
            },
        };

        [Theory]
        [MemberData(nameof(Migrations))]
        public void Migration_moves_old_plain_values_in_stages(string name, int? flag, (string Key, string Value)[] plain, (string Key, string Expected)[] expected)
        {
            using var p = new TempProfile();
            IPreferences old = GameData.PlainStorage;
            // Without a flag the profile counts as a fresh install, which is a different case from
            // a stored 0.
            if (flag != null)
            {
                old.SetInt(GameData.MigrationFlag, flag.Value);
            }
            foreach (var (key, value) in plain)
            {
                // Numbers are written as text too, so each value can be compared as a string
                // below.
                old.SetString(key, value);
            }
            old.Flush();
            GameData.CheckMigration();
            p.Reopen();
            foreach (var (key, value) in expected)
            {
                // HasKey separates a missing key from a stored empty string; a fresh install must
                // really store "" for the units.
                string actual = GameData.Storage.HasKey(key) ? GameData.Storage.GetString(key, "") : "<absent>";
                Assert.True(value == actual, name + ": " + key + " is \"" + actual + "\", expected \"" + value + "\"");
            }
            // Whatever the starting stage, the flag ends at 2, so a further run would copy
            // nothing.
            Assert.Equal(2, GameData.PlainStorage.GetInt(GameData.MigrationFlag, -1));
            foreach (var (key, value) in plain)
            {
                Assert.Equal(value, GameData.PlainStorage.GetString(key, "")); // left in place
            }
        }

        /// <summary>
        /// These switches live in the plain store, not in GameData.Storage, and a missing value
        /// reads as 1.
        /// </summary>
        [Fact]
        public void Sound_switches_read_the_plain_store_and_default_on()
        {
            using var p = new TempProfile();
            Assert.Equal(1, SoundOptions.GetOptionBGM());
            GameData.PlainStorage.SetInt(SoundOptions.OPTION_EFFECT, 0);
            Assert.Equal(0, SoundOptions.GetOptionEffect());
        }
    }
}
