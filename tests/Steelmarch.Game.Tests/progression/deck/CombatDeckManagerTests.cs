/*
 * Runs the deck screen against the shipped balance table and a temporary profile. A test creates a
 * CombatDeckManager, calls Start as a visit to the screen would, clicks slots or cards, and then
 * compares the buttons, the card list and the stored deck. GameData, Stat, MatchInfo and
 * RandomEpic are static, so state carries over between managers; a new manager plus Start stands
 * for the next visit. The balance has to be loaded before Start, because cards and their tiers
 * come from it.
 */
using game;
using Steelmarch.Tools;
using Steelmarch.contracts;

namespace Steelmarch.Game.Tests.progression.deck
{
    /// <summary>
    /// Tests of one xUnit collection do not run in parallel, which the shared static profile needs.
    /// </summary>
    [Collection(ProfileCollection.NAME)]
    public sealed class CombatDeckManagerTests
    {
        private static void LoadShippedBalance() =>
            Assert.True(Stat.LoadData(File.ReadAllBytes(Path.Combine(RepoFiles.Root(), "assets", "Data", "balance"))));

        /// <summary>
        /// An empty slot shows up as UID.None, so the array keeps its length and slot order.
        /// </summary>
        private static UID[] Slots(CombatDeckManager m) => m.DeckButtons.Select(b => b.Uid).ToArray();

        /// <summary>
        /// Loading a deck also fills the shared GameData.CombatDeck; ToArray takes a copy that
        /// later loads cannot change.
        /// </summary>
        private static UID[] Stored(NATION nation) => GameData.GetCombatDeckByNation(nation).ToArray();

        [Fact]
        public void First_visit_stores_the_three_default_decks_and_shows_USA_full()
        {
            LoadShippedBalance();
            using var p = new TempProfile();
            var m = new CombatDeckManager();
            m.Start();
            Assert.Equal(NATION.USA, GameData.GetCombatNation());
            Assert.Equal(CombatDeckManager.DefaultDeck(NATION.USA), Slots(m));
            Assert.False(m.buttonMask);
            Assert.Equal(NATION.USA, m.SlotManager.Nation);
            // The profile is reopened before the check, so the GER and SOV decks, which were never
            // on screen, are judged by what was stored.
            p.Reopen();
            foreach (NATION n in new[] { NATION.USA, NATION.GER, NATION.SOV })
                Assert.Equal(CombatDeckManager.DefaultDeck(n), Stored(n));
        }

        [Fact]
        public void Removing_slot_3_and_adding_a_card_fills_that_slot_and_stores_it()
        {
            LoadShippedBalance();
            using var p = new TempProfile();
            var m = new CombatDeckManager();
            m.Start();
            // Slots count from 0. The default USA deck has U_Sniper in slot 3, and clicking the
            // filled slot empties it and frees that card.
            m.ClickSlot(3);
            Assert.Equal(UID.None, m.DeckButtons[3].Uid);
            // The mask is on as long as a slot is empty, and goes off again when the next card
            // fills the gap.
            Assert.True(m.buttonMask);
            Assert.False(m.SlotManager.Card(UID.U_Sniper)!.Selected);
            // A card click names no slot; the card goes to the empty one, which here can only be
            // slot 3.
            m.ClickCard(UID.U_Bar);
            Assert.False(m.buttonMask);
            Assert.True(m.SlotManager.Card(UID.U_Bar)!.Selected);
            p.Reopen();
            UID[] expected = CombatDeckManager.DefaultDeck(NATION.USA);
            expected[3] = UID.U_Bar;
            Assert.Equal(expected, Stored(NATION.USA));
        }

        [Fact]
        public void A_full_deck_ignores_card_clicks()
        {
            LoadShippedBalance();
            using var p = new TempProfile();
            var m = new CombatDeckManager();
            m.Start();
            m.ClickCard(UID.U_Bar);
            Assert.Equal(CombatDeckManager.DefaultDeck(NATION.USA), Slots(m));
            Assert.False(m.SlotManager.Card(UID.U_Bar)!.Selected);
        }

        [Fact]
        public void An_unbought_epic_in_the_stored_deck_opens_as_an_empty_slot_until_bought()
        {
            LoadShippedBalance();
            using var p = new TempProfile();
            // The first visit stores the default decks, which gives the next lines a full deck to
            // alter.
            new CombatDeckManager().Start();
            GameData.GetCombatDeckByNation(NATION.USA);
            // The order matters: the getter loads the USA deck into the shared list, this line
            // changes slot 6 there, and the setter writes that list back.
            GameData.CombatDeck[6] = UID.U_Pershing;
            GameData.SetCombatDeckByNation(NATION.USA);

            var m = new CombatDeckManager();
            m.Start();
            Assert.Equal(UID.None, m.DeckButtons[6].Uid);
            Assert.True(m.buttonMask);
            Assert.True(m.SlotManager.Card(UID.U_Pershing)!.Locked);
            Assert.Null(m.LoadCombatMode()); // the start buttons do nothing while a slot is empty

            GameData.AddUnitPurchased(UID.U_Pershing);
            m = new CombatDeckManager();
            m.Start();
            // Buying the epic is enough to bring it back to slot 6, so the earlier visit only
            // showed the slot empty and left the stored deck alone.
            Assert.Equal(UID.U_Pershing, m.DeckButtons[6].Uid);
            Assert.False(m.SlotManager.Card(UID.U_Pershing)!.Locked);
        }

        [Theory]
        [InlineData(UID.G_Tiger, false)] // another nation's epic: no USA card changes
        [InlineData(UID.U_Pershing, true)]
        public void The_one_time_epic_unlocks_only_its_own_nations_card(UID epic, bool unlocked)
        {
            LoadShippedBalance();
            using var p = new TempProfile();
            // Every other epic is bought, so the advert's random draw can only fall on the case's kind.
            foreach (UID u in Enum.GetValues<UID>().Where(u => u.Check() && u != epic && Stat.Get(u)?._tier == TIER.E))
                GameData.AddUnitPurchased(u);
            var m = new CombatDeckManager();
            m.Start();
            // The state is copied into tuples, so the list stays as it was when the advert changes
            // the cards.
            var before = m.SlotManager.Groups.SelectMany(g => g).Select(c => (c.Uid, c.Locked, c.Selected)).ToList();
            m.ViewAdMovieComplete();
            Assert.True(RandomEpic.Check(epic));
            var after = m.SlotManager.Groups.SelectMany(g => g).Select(c => (c.Uid, c.Locked, c.Selected)).ToList();
            Assert.True(m.AdMovieFlag);
            if (unlocked)
            {
                Assert.False(m.SlotManager.Card(epic)!.Locked);
                // Zip pairs the cards by position, so this also fails if the list is reordered.
                // Exactly one tuple may differ: the epic's, whose Locked goes from true to false.
                Assert.Single(before.Zip(after), x => x.First != x.Second);
            }
            else
            {
                Assert.Equal(before, after);
            }
            // The next visit drops the one-time epic again.
            new CombatDeckManager().Start();
            Assert.False(RandomEpic.Check(epic));
        }

        [Fact]
        public void Cards_come_in_tier_groups_in_ascending_order()
        {
            LoadShippedBalance();
            using var p = new TempProfile();
            var m = new CombatDeckManager();
            m.Start();
            // Index 1 of the dropdown is GER; choosing it stores the nation and loads that
            // nation's deck into the slots.
            m.Dropdown_IndexChanged(1);
            Assert.Equal(NATION.GER, GameData.GetCombatNation());
            Assert.Equal(CombatDeckManager.DefaultDeck(NATION.GER), Slots(m));
            Assert.Equal(3, m.SlotManager.Groups.Count);
            for (int g = 0; g < 3; g++)
            {
                UID[] ids = m.SlotManager.Groups[g].Select(c => c.Uid).ToArray();
                // Checked first because Assert.All passes on an empty array, which would let the
                // checks below succeed without a card.
                Assert.NotEmpty(ids);
                Assert.All(ids, u => Assert.Equal(CombatSlotManager.GROUPS[g], Stat.Get(u)!._tier));
                Assert.All(ids, u => Assert.StartsWith("G_", u.ToString()));
                // The order is that of the enum's numeric values, not of the names or of the
                // balance table.
                Assert.Equal(ids.OrderBy(u => (int)u), ids);
            }
        }

        /// <summary>
        /// The cases are an empty text, a text with an entry that is no number, and three good
        /// numbers where a deck needs MAX_DECK of them.
        /// </summary>
        [Theory]
        [InlineData("")]
        [InlineData("1, 2, x")]
        [InlineData("1, 2, 3")]
        public void A_missing_damaged_or_short_stored_deck_still_opens(string stored)
        {
            LoadShippedBalance();
            using var p = new TempProfile();
            GameData.SetCombatNation(NATION.SOV);
            // Writes the raw text under the SOV key, past the setter, which stores a list of units
            // and could not produce damaged text. SOV is made the current nation first, so that
            // Start opens this very deck.
            GameData.Storage.SetString(GameData.CombatDeckSOV, stored);
            var m = new CombatDeckManager();
            m.Start();
            Assert.Equal(NATION.SOV, GameData.GetCombatNation());
            Assert.Equal(CombatDeckManager.MAX_DECK, m.DeckButtons.Count);
            // Buttons and the shared deck must both have full length whatever was stored, since
            // slots are reached by index.
            Assert.Equal(CombatDeckManager.MAX_DECK, GameData.CombatDeck.Count);
        }

        [Fact]
        public void A_full_deck_starts_a_match_against_the_computer_with_the_deck_in_slot_order()
        {
            LoadShippedBalance();
            using var p = new TempProfile();
            var sink = new RecordingSink();
            // The fixed seed makes the random choices of the run the same each time.
            var m = new CombatDeckManager(sink, new SysRand(3));
            m.Start();
            // The returned text is the scene to load; with an empty slot the same call returns
            // null.
            Assert.Equal("GameCombat", m.LoadCombatMode());
            Assert.Equal(GAME_MODE.COMBAT_PVE, MatchInfo._gameMode);
            Assert.Equal(CombatDeckManager.DefaultDeck(NATION.USA), MatchInfo.Down._unitInfos.Select(u => u.uid).ToArray());
            Assert.Equal(PLAYER_MODE.INPUT_AI, MatchInfo.Up._playerMode);
            // The test gives no deck for the computer's side, so these 8 units are picked by the
            // manager itself.
            Assert.Equal(8, MatchInfo.Up._unitInfos.Count);
            var (name, args) = Assert.Single(sink.Events);
            Assert.Equal("combat_pve_start", name);
            // Compared as a sequence, so the order of the parameters counts as well as their
            // names.
            Assert.Equal(new[] { "nation", "ad" }, args.Select(a => a.Key));
            Assert.Equal("USA", args[0].Value);
            Assert.Equal(false, args[1].Value);
        }

        [Fact]
        public void An_empty_name_becomes_Player_and_the_local_milliseconds_and_is_stored()
        {
            // Noon with an offset of nine hours is 21:00 local time, so a name built from the
            // unshifted clock would not match.
            using var p = new TempProfile(new TestClock(new DateTime(2026, 6, 1, 12, 0, 0), TimeSpan.FromHours(9)));
            string name = CombatDeckManager.SetPlayerName(p.Clock);
            // A tick is 100 ns, so 10000 ticks make a millisecond; the number counts from the year
            // 1, not from 1970.
            long ms = new DateTime(2026, 6, 1, 21, 0, 0).Ticks / 10000;
            Assert.Equal("Player" + ms, name);
            p.Reopen();
            Assert.Equal(name, GameData.GetName());
            GameData.SetName("Kurt");
            // A stored name that is not empty is returned as it is, without a number.
            Assert.Equal("Kurt", CombatDeckManager.SetPlayerName(p.Clock));
        }

        private sealed class RecordingSink : IAnalyticsSink
        {
            public readonly List<(string, List<KeyValuePair<string, object>>)> Events = new();

            public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
            {
                // Every event a real flow sends must match the game's table of events.
                Assert.Null(Steelmarch.progression.analytics.AnalyticsCustomEvent.Check(eventName, parameters));
                // The parameters are copied, so the record holds even if the sender reuses its
                // list.
                Events.Add((eventName, parameters.ToList()));
            }
        }
    }
}
