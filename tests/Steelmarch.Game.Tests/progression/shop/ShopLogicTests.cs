/*
 * Tests gem packs, epics bought with gems and the stat screen against the shipped balance and
 * language data. The constructor loads that data into the static Stat and Lang and then opens a
 * fresh profile; Dispose resets the purchaser, the profile and the language. Tests set up a player
 * through GameData, act through the shop's own classes, and read the outcome back from GameData,
 * the models and the recorded analytics.
 */
using System.Text;
using game;
using Steelmarch.Tools;
using Steelmarch.contracts;
using Steelmarch.notify;

namespace Steelmarch.Game.Tests.progression.shop
{
    [Collection(ProfileCollection.NAME)]
    public sealed class ShopLogicTests : IDisposable
    {
        private readonly TempProfile _profile;

        private sealed class Sink : IAnalyticsSink
        {
            public readonly List<(string Name, IReadOnlyList<KeyValuePair<string, object>> Ps)> Events = new();

            /// <summary>
            /// Keeps the very list it is handed, without copying it.
            /// </summary>
            public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters) => Events.Add((eventName, parameters));
        }

        public ShopLogicTests()
        {
            // LoadData reports failure only by its result here, so it is asserted; otherwise a bad
            // file would show up later as a missing unit.
            Assert.True(Stat.LoadData(File.ReadAllBytes(RepoFiles.Get("assets", "Data", "balance"))));
            Lang.Init("English", File.ReadAllText(RepoFiles.Get("assets", "Data", "lang"), Encoding.UTF8));
            _profile = new TempProfile(new TestClock(new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc)));
        }

        public void Dispose()
        {
            // Purchaser.Instance is shared by all tests in the process, so its state must not
            // reach the next one.
            Purchaser.Reset();
            _profile.Dispose();
            Lang.Clear();
        }

        [Theory]
        [InlineData(false, 1500)]
        [InlineData(true, 1000)]
        public void A_pack_of_500_offers_three_times_before_the_first_purchase_and_twice_after(bool boughtBefore, int offered)
        {
            if (boughtBefore)
            {
                GameData.IsExistFirstPurchasedTime = true;
            }
            using var popup = new ShopGemPopupModel(Purchaser.Instance, new NotificationHub(), firstPurchaseOffer: false);
            ShopGemItem pack = popup.Items.Single(i => i._value == 500);
            // The 500 pack gives 500 x 3 = 1500 before any purchase and 500 x 2 = 1000 after one.
            Assert.Equal(offered, pack.RewardValue);
            Assert.Equal(offered.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), pack.RewardText);
            Assert.Equal(Lang.Get("Loading"), pack.PriceLabel); // no store here: no price, not clickable
            // Without a price the click must not start a purchase, so the pack's busy flag stays
            // down.
            popup.Click(pack);
            Assert.False(pack._purchasing);

            using var offer = new ShopGemPopupModel(Purchaser.Instance, new NotificationHub(), firstPurchaseOffer: true);
            // The first purchase offer triples the pack even in the row where a purchase was
            // already made, where the plain popup gave 1000.
            Assert.Equal(1500, offer.Items.Single(i => i._value == 500).RewardValue);
        }

        [Theory]
        [InlineData(-1, false)]
        [InlineData(0, true)]
        [InlineData(1, true)]
        public void An_epic_is_bought_with_gems_only_when_they_reach_its_price(int overPrice, bool bought)
        {
            UID epic = PurchaseGrant.UnboughtEpics(NATION.GER).First();
            int price = Stat.Get(epic)!._gem;
            // A fresh profile holds no gems, so this leaves the player one short of the price,
            // exactly at it, or one over.
            GameData.AddGem(price + overPrice);
            var sink = new Sink();
            Assert.Equal(bought, EpicPurchase.Buy(epic, sink, out string toast));
            Assert.Equal(Lang.Get(bought ? "Buy success" : "Not enough gem."), toast);
            Assert.Equal(bought, GameData.CheckUnitPurchased(epic));
            // A purchase takes exactly the price, leaving 0 or 1; a refused one leaves the price -
            // 1 gems untouched.
            Assert.Equal(bought ? overPrice : price - 1, GameData.GetGem());
            Assert.Equal(bought ? 1 : 0, sink.Events.Count(e => e.Name == "purchase_epic"));
            Assert.Equal(bought, !PurchaseGrant.UnboughtEpics(NATION.GER).Contains(epic));
        }

        [Fact]
        public void Gems_one_short_of_a_3000_price_buy_nothing()
        {
            UID epic = PurchaseGrant.UnboughtEpics(NATION.GER).First();
            // This writes into the loaded balance entry that every later Stat.Get returns, hence
            // the reload in the finally block.
            Stat.Get(epic)!._gem = 3000;
            try
            {
                GameData.AddGem(2999);
                // No sink is needed on this path, as a refused purchase sends no event.
                Assert.False(EpicPurchase.Buy(epic, null, out string toast));
                Assert.Equal(Lang.Get("Not enough gem."), toast);
                Assert.Equal(2999, GameData.GetGem());
            }
            finally
            {
                // Reloading puts the shipped price back even when an assertion above failed, so
                // 3000 does not leak into other tests.
                Assert.True(Stat.LoadData(File.ReadAllBytes(RepoFiles.Get("assets", "Data", "balance"))));
            }
        }

        [Theory]
        [InlineData(0, "U_")]
        [InlineData(1, "G_")]
        [InlineData(2, "S_")]
        public void The_stat_screen_shows_each_card_of_a_nation_but_its_air_strikes_and_a_buy_button_only_for_unbought_epics(int nation, string prefix)
        {
            var stat = new StatUI();
            stat.OnNationChanged(nation);
            // The expected list keeps CardList's order, and the comparison below checks order as
            // well as content.
            List<UID> expected = CardList.MakeCardList(prefix).Where(u => !u.CheckSkill()).ToList();
            // The screen has a fixed number of unit buttons, so a longer list would leave cards
            // with no button.
            Assert.True(expected.Count <= StatUI.UNIT_BUTTON_COUNT);
            Assert.Equal(expected, stat._uidList);
            Assert.Equal(0, stat._selected);
            // First throws when nothing matches, so each nation must have at least one epic and
            // one card of another tier.
            UID epic = stat._uidList.First(u => Stat.Get(u)!._tier == TIER.E);
            UID plain = stat._uidList.First(u => Stat.Get(u)!._tier != TIER.E);
            Assert.True(StatUI.CheckBuyButton(epic));
            Assert.False(StatUI.CheckBuyButton(plain));
            // Marks the epic as owned without paying, which alone must take its buy button away.
            GameData.AddUnitPurchased(epic);
            Assert.False(StatUI.CheckBuyButton(epic));

            List<StatDisplay> rows = StatDisplay.Get(plain);
            Assert.Equal(StatUI.STAT_DISPLAY_COUNT, rows.Count);
            Props p = Stat.Get(plain)!;
            Assert.Equal((p._maxRange / 100).ToString(System.Globalization.CultureInfo.InvariantCulture), rows[7].val);
            // Cool-down frames become seconds at 25 a second, always with two decimals: 40 frames
            // read as 1.60.
            Assert.Equal((p._attackCoolFrame / 25f).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " " + Lang.Get("SEC"), rows[8].val);
            Assert.EndsWith(" %", rows[11].val, StringComparison.Ordinal);
        }
    }
}
