/*
 * Plays a purchase from end to end in a real window. The first game buys a gem pack, cancels
 * another and spends gems on an epic unit; a second game on the same profile then buys one more on
 * the stat screen. Clicks aim at the spots the game reports under report-ui=1, and each step waits
 * for a log line before the next begins, so the order of steps matters: the gems of the first
 * purchase pay for both units.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Steelmarch.Tests.presentation.screens
{
    /// <summary>The shop in a real window over the store of the game's own server: real clicks, real purchases.</summary>
    [Collection(WindowTestCollection.NAME)]
    public sealed class ShopWindowTests : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "sm-shop-" + Guid.NewGuid().ToString("N"));

        public ShopWindowTests() => Directory.CreateDirectory(_dir);

        public void Dispose()
        {
            // A file still in use must not fail a test that has passed, so a folder that cannot be
            // removed is left behind. Other kinds of exception still surface.
            try
            {
                Directory.Delete(_dir, true);
            }
            catch (IOException)
            {
            }
        }

        [Fact]
        public void A_gem_pack_bought_through_the_store_sheet_shows_its_gems_and_they_buy_an_epic_unit()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            int http = TestPorts.Free();
            string profile = Path.Combine(_dir, "profile");
            using (var game = new LiveGame("--start", "shop", "--profile", profile,
                "--settings-url", $"http://127.0.0.1:{http}/settings", "--server", $"127.0.0.1:{TestPorts.Free()}:{TestPorts.Free()}",
                "--set", "report-ui=1", "--set", "shot-dir=" + Path.Combine(_dir, "shots"), "--frames", "20000"))
            {
                string window = game.Window();
                // Waits for the ready line that ends in True, not just for any ready line, because
                // the purchase below needs the store's prices. The text also pins the window to
                // 1280x720.
                Assert.True(game.WaitFor(() => game.Said("ui shop-ready 1280x720/0/0/True"), TimeSpan.FromSeconds(60)), "the shop never got its prices: " + game.Log);
                game.Screenshot(window, Path.Combine(GameProcess.ArtifactsDir, "shop-gems.png"));

                // The biggest pack: three times its 6,000 before the first purchase.
                Assert.True(game.ClickUntil(window, () => game.Spot("gem3"), "store sheet: iap.kovrel.gem.4"), "no store sheet: " + game.Log);
                // The sheet's opening is logged apart from its buttons' positions, so the click
                // has to wait until a position is known.
                Assert.True(game.WaitFor(() => game.Spot("sheet-buy") != null, TimeSpan.FromSeconds(10)), "sheet buttons never reported: " + game.Log);
                game.Screenshot(window, Path.Combine(GameProcess.ArtifactsDir, "shop-store-sheet.png"));
                Assert.True(game.ClickUntil(window, () => game.Spot("sheet-buy"), "store sheet: buy iap.kovrel.gem.4"), "no buy: " + game.Log);
                // 6,000 x 3 = 18,000, which is also the whole balance, as this new profile had no
                // gems before.
                Assert.True(game.WaitFor(() => game.Said("shop: purchase iap.kovrel.gem.4 SUCCESS, gems 18,000"), TimeSpan.FromSeconds(30)), "never granted: " + game.Log);
                // Exactly one: a pack processed twice would be granted twice.
                Assert.Equal(1, game.Count("ProcessPurchase: PASS. Product: 'iap.kovrel.gem.4'"));
                // The first purchase ends the bonus: the cards show the doubled amounts the next packs grant.
                Assert.True(game.Said("shop: gem packs x3"), game.Log);
                // The x3 line is already in the log from before the purchase, while x2 appears
                // only once the cards are rebuilt, hence the wait.
                Assert.True(game.WaitFor(() => game.Said("shop: gem packs x2"), TimeSpan.FromSeconds(10)), "the cards kept the first-purchase bonus: " + game.Log);
                game.Screenshot(window, Path.Combine(GameProcess.ArtifactsDir, "shop-after-purchase.png"));

                // Cancel on the sheet is a failed purchase: nothing granted.
                Assert.True(game.ClickUntil(window, () => game.Spot("gem0"), () => game.Count("store sheet: iap.kovrel.gem.1") >= 1), "no second sheet: " + game.Log);
                // The log must name the user's cancelling as the reason, so a purchase that failed
                // for another cause does not pass.
                Assert.True(game.ClickUntil(window, () => game.Spot("sheet-cancel"), "shop: purchase iap.kovrel.gem.1 FAIL, reason UserCancelled"), "no cancel: " + game.Log);

                // The gems buy an epic unit of the USA.
                Assert.True(game.ClickUntil(window, () => game.Spot("tab2"), "shop: tab 2"), "no USA tab: " + game.Log);
                Assert.True(game.WaitFor(() => game.Last("ui epic-") != null, TimeSpan.FromSeconds(20)), "no epic cards: " + game.Log);
                string card = game.Last("ui epic-")!;
                // Takes the word after "ui " as the card's name: a line holding "ui epic-7 ..."
                // gives "epic-7". The name serves as the click target, and with its hyphen turned
                // into a space it matches "shop: epic 7 bought".
                string id = card.Substring(card.IndexOf("ui ", StringComparison.Ordinal) + 3).Split(' ')[0];
                game.Screenshot(window, Path.Combine(GameProcess.ArtifactsDir, "shop-epics.png"));
                Assert.True(game.ClickUntil(window, () => game.Spot(id), "shop: " + id.Replace("epic-", "epic ", StringComparison.Ordinal) + " bought"), "no epic bought: " + game.Log);
            }

            // The stat screen of the same profile: the next locked epic bought with what is left.
            using var stat = new LiveGame("--start", "stat", "--profile", profile,
                "--settings-url", $"http://127.0.0.1:{TestPorts.Free()}/settings", "--server", $"127.0.0.1:{TestPorts.Free()}:{TestPorts.Free()}",
                "--set", "report-ui=1", "--set", "shot-dir=" + Path.Combine(_dir, "shots2"), "--frames", "20000");
            string statWindow = stat.Window();
            Assert.True(stat.WaitFor(() => stat.Said("ui stat-ready 1280x720/0/0/"), TimeSpan.FromSeconds(60)), "the stat screen never showed: " + stat.Log);
            string ready = stat.Last("ui stat-ready")!;
            // The ready line ends with the name of the card to click, so the last word is taken:
            // "... UnitButton5" gives "UnitButton5". The click must then log "stat: card 5 ",
            // where the closing space keeps 5 from matching 50.
            string slot = ready.Substring(ready.LastIndexOf(' ') + 1);
            Assert.StartsWith("UnitButton", slot, StringComparison.Ordinal);
            Assert.True(stat.ClickUntil(statWindow, () => stat.Spot(slot), "stat: card " + slot.Substring("UnitButton".Length) + " "), "no card click: " + stat.Log);
            // Both are needed: a reported position for the button, and the newest ready line
            // showing True. Last is used because older ready lines stay in the log.
            Assert.True(stat.WaitFor(() => stat.Spot("buy") != null && stat.Last("ui stat-ready")!.Contains("/True", StringComparison.Ordinal), TimeSpan.FromSeconds(10)), "no buy button: " + stat.Log);
            stat.Screenshot(statWindow, Path.Combine(GameProcess.ArtifactsDir, "stat-screen.png"));
            Assert.True(stat.ClickUntil(statWindow, () => stat.Spot("buy"), " bought, gems "), "no epic bought on the stat screen: " + stat.Log);
            // After the purchase a newer ready line must show False, which tells that the screen
            // has taken the button away and not only logged the sale.
            Assert.True(stat.WaitFor(() => stat.Last("ui stat-ready")!.Contains("/False", StringComparison.Ordinal), TimeSpan.FromSeconds(10)), "the buy button stayed: " + stat.Log);
        }
    }
}
