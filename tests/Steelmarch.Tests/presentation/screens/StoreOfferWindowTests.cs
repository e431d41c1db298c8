/*
 * Two end-to-end tests drive the game as a separate process: they click at window positions and
 * judge the outcome from the lines the game logs. The first starts a settings server, opens the
 * home screen through HomeWindow, buys from both offers with BuyThroughSheet, then launches again
 * on the same profile to see what was remembered. The second prepares a profile in this process
 * with RichProfile, then starts the lobby and the deck screen on it, one after the other. The
 * profile directory is what one launch hands to the next, so each game is closed before its
 * successor starts.
 */
using System.Globalization;
using Raylib_cs;
using Steelmarch.Server;
using Steelmarch.progression.storage;
using Steelmarch.platform.ui;
using Steelmarch.presentation.screens.lobby;
using Xunit;

namespace Steelmarch.Tests.presentation.screens
{
    /// <summary>
    /// The store offers of the home screen and the locked epic cards, in a real window: the offers switched on by the
    /// remote settings of a real server, bought through the store sheet; a locked epic bought in the shop and then
    /// fielded from the lobby.
    /// </summary>
    [Collection(WindowTestCollection.NAME)]
    public sealed class StoreOfferWindowTests : IDisposable
    {
        /// <summary>
        /// The size enters the --size argument, the layout L and the expected "ui home-ready
        /// 1280x720/" lines. The home screen tests pass no size of their own, so those lines match
        /// only while HomeWindow opens a window of this size.
        /// </summary>
        private const int W = 1280, H = 720;
        /// <summary>
        /// xUnit builds a new instance of the class for each test, so each test gets its own
        /// directory and no profile is shared between them.
        /// </summary>
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "sm-offer-" + Guid.NewGuid().ToString("N"));

        public StoreOfferWindowTests() => Directory.CreateDirectory(_dir);

        public void Dispose() => GameProcess.RemoveQuietly(_dir);

        private static readonly UiLayout L = new(W, H);

        /// <summary>
        /// The centre is cut to whole pixels, since clicks take integers: a centre of 640.5 gives
        /// 640.
        /// </summary>
        private static (int X, int Y) At(Rectangle r)
        {
            System.Numerics.Vector2 c = SetupLayout.Centre(r);
            return ((int)c.X, (int)c.Y);
        }

        /// <summary>
        /// Pictures go to the artifacts directory and not to _dir, so they are still there after
        /// Dispose.
        /// </summary>
        private static void Shot(LiveGame game, string window, string name) =>
            game.Screenshot(window, Path.Combine(GameProcess.ArtifactsDir, name));

        /// <summary>Our server with both offers switched on in its remote settings.</summary>
        private Task<ServerHost> OffersServer() =>
            HomeWindow.Server(_dir, "{ \"LastestVersion\": \"1.0.0\", \"FirstPurchaseEvent\": true, \"FirstYearEvent\": true, \"HouseAdFillPercent\": 0 }");

        /// <summary>
        /// The profile and the screenshot directory are separate arguments, so a second launch can
        /// reuse the profile while its pictures go elsewhere.
        /// </summary>
        private static LiveGame Home(ServerHost server, string profile, string shots) => HomeWindow.Start(server, profile, "--set", "shot-dir=" + shots);

        /// <summary>Clicks a reported control, then the sheet's Buy, until the purchase is granted.</summary>
        private static void BuyThroughSheet(LiveGame game, string window, string control, string product, string? shot = null)
        {
            // The log keeps old lines, so an earlier sheet for the same product would satisfy a
            // plain search. Counting first and asking for more than that number proves that this
            // click opened a sheet.
            int sheets = game.Count("store sheet: " + product);
            Assert.True(game.ClickUntil(window, () => game.Spot(control), () => game.Count("store sheet: " + product) > sheets), "no store sheet for " + product + ": " + game.Log);
            // The sheet's log line and the report of its buttons are awaited separately, so the
            // screenshot is taken only once the Buy button has a known position.
            Assert.True(game.WaitFor(() => game.Spot("sheet-buy") != null, TimeSpan.FromSeconds(10)), "sheet buttons never reported: " + game.Log);
            if (shot != null)
                Shot(game, window, shot);
            Assert.True(game.ClickUntil(window, () => game.Spot("sheet-buy"), "store sheet: buy " + product), "no buy: " + game.Log);
            // The buy line only shows that the click arrived. Waiting for the purchase to pass for
            // this very product lets the caller rely on the goods having been granted.
            Assert.True(game.WaitFor(() => game.Said("ProcessPurchase: PASS. Product: '" + product + "'"), TimeSpan.FromSeconds(30)), "never granted: " + game.Log);
        }

        [Fact]
        public async Task The_offers_open_on_the_first_visit_sell_through_the_store_sheet_and_keep_quiet_when_asked()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            // Declared before both games, the server is disposed after them, so the second launch
            // still finds the same remote settings.
            await using ServerHost server = await OffersServer();
            string profile = Path.Combine(_dir, "profile");
            // The block ends the first game before the second opens the same profile, which must
            // already hold the purchase and the quiet date.
            using (LiveGame game = Home(server, profile, Path.Combine(_dir, "shots")))
            {
                string window = game.Window();
                // Up to the last slash the line matches whichever popup is showing. What follows
                // is the popup's name, or a dash for none, and three flags, as in
                // "/first-year/True/False/True".
                Assert.True(game.WaitFor(() => game.Said("ui home-ready " + W + "x" + H + "/"), TimeSpan.FromSeconds(90)), "no home screen: " + game.Log);
                // The daily reward comes first when the time service grants it.
                if (game.Last("ui home-ready")!.Contains("/attendance/", StringComparison.Ordinal))
                    Assert.True(game.ClickUntil(window, () => game.Spot("close"), "popup closed: attendance"), "attendance stayed: " + game.Log);

                // The first-purchase offer: the packs at three times their amount, bought through the sheet.
                Assert.True(game.WaitFor(() => game.Said("ui home-ready " + W + "x" + H + "/first-purchase/True/True/True"), TimeSpan.FromSeconds(60)),
                    "the first-purchase offer never showed its prices: " + game.Log);
                Shot(game, window, "home-first-purchase.png");
                // Control and product numbers do not run in step: gem0 sells the product ending in
                // gem.1, while package2 below sells the one ending in epic.2. Both names are
                // therefore passed in full.
                BuyThroughSheet(game, window, "gem0", "iap.kovrel.gem.1", "home-offer-sheet.png");
                Assert.True(game.WaitFor(() => game.Said("first purchase offer closed"), TimeSpan.FromSeconds(20)), "the used offer stayed open: " + game.Log);
                // Either 1,500 or 1,600 gems is accepted, read from the newest line about a bought
                // offer.
                Assert.Matches("home: offer bought, gems 1,[56]00", game.Last("home: offer bought")!);

                // Then the anniversary offer, the first purchase's button gone for good.
                Assert.True(game.WaitFor(() => game.Said("ui home-ready " + W + "x" + H + "/first-year/True/False/True"), TimeSpan.FromSeconds(30)),
                    "no anniversary offer after the first: " + game.Log);
                Shot(game, window, "home-anniversary.png");
                BuyThroughSheet(game, window, "package2", "iap.kovrel.epic.2");
                // The search stops after "uid=G_", so the German nation is pinned while the unit
                // may be any whose id begins that way.
                Assert.True(game.WaitFor(() => game.Said("analytics first_year_event nation=German uid=G_"), TimeSpan.FromSeconds(20)), "no event: " + game.Log);
                Shot(game, window, "home-anniversary-bought.png");

                // Toggle on, close: quiet for seven days.
                Assert.True(game.ClickUntil(window, () => game.Spot("offer-toggle"), "offer toggle on"), "no toggle: " + game.Log);
                Assert.True(game.ClickUntil(window, () => game.Spot("close"), "anniversary offer closed"), "no close: " + game.Log);
                string closed = game.Last("anniversary offer closed")!;
                // The text after "until " (six characters) must be nothing but a date in the "u"
                // form, such as 2030-01-02 03:04:05Z, or ParseExact throws. AdjustToUniversal
                // keeps the result in UTC, so it can be compared with UtcNow below.
                DateTime quiet = DateTime.ParseExact(closed.Substring(closed.IndexOf("until ", StringComparison.Ordinal) + 6), "u", CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal);
                // The window allows for the time since the click and for rounding. A check made at
                // 12:00 accepts a quiet period ending between 11:00 and 12:01 seven days later.
                Assert.InRange(quiet, DateTime.UtcNow.AddDays(7).AddHours(-1), DateTime.UtcNow.AddDays(7).AddMinutes(1));
                Assert.True(game.WaitFor(() => game.Said("ui home-ready " + W + "x" + H + "/-/True/False/True"), TimeSpan.FromSeconds(20)), game.Log);
                Shot(game, window, "home-offer-button.png");
            }

            // The next launch: the anniversary button stays, its popup keeps quiet.
            using LiveGame again = Home(server, profile, Path.Combine(_dir, "shots2"));
            // The window is looked up at the call, so it is needed only if the attendance popup
            // has to be clicked away.
            string againWindow() => again.Window();
            Assert.True(again.WaitFor(() => again.Said("ui home-ready " + W + "x" + H + "/"), TimeSpan.FromSeconds(90)), "no home screen: " + again.Log);
            // A launch past midnight pays the next day's reward first.
            if (again.Last("ui home-ready")!.Contains("/attendance/", StringComparison.Ordinal))
                Assert.True(again.ClickUntil(againWindow(), () => again.Spot("close"), "popup closed: attendance"), "attendance stayed: " + again.Log);
            // The old attendance line stays in the log, so only the newest home-ready line can
            // tell that the popup is gone.
            Assert.True(again.WaitFor(() => !again.Last("ui home-ready")!.Contains("/attendance/", StringComparison.Ordinal), TimeSpan.FromSeconds(20)), again.Log);
            Assert.Contains("/-/", again.Last("ui home-ready")!, StringComparison.Ordinal);
            // The last two flags are the offers' buttons: the one for the first purchase is still
            // gone and the anniversary one is still there, both read back from the profile.
            Assert.EndsWith("/False/True", again.Last("ui home-ready")!, StringComparison.Ordinal);
            // This comes last, after the home screen has settled without a popup, because an
            // absence checked sooner would prove little.
            Assert.False(again.Said("popup opened: first-year"), again.Log);
        }

        /// <summary>
        /// Writes a profile from inside the test process and returns its directory for the game's
        /// --profile argument. GameData is static, so the storage is installed only for these few
        /// calls.
        /// </summary>
        private string RichProfile(int gems)
        {
            string dir = Path.Combine(_dir, "rich");
            ProfileStorage stored = ProfileStorage.Open(dir, null, DateTime.UtcNow);
            GameData.Install(stored.Encrypted, stored.Plain);
            GameData.CheckMigration();
            GameData.AddGem(gems);
            // The flush has to come while the storage is still installed; after the next line
            // GameData points at empty memory preferences and the gems would not be written to the
            // profile.
            GameData.Flush();
            GameData.Install(new MemoryPreferences(), new MemoryPreferences());
            // The storage is released before the path is handed out, so the test no longer holds
            // the profile when a game opens it.
            stored.Release();
            return dir;
        }

        [Fact]
        public void A_locked_epic_leads_to_the_shop_where_it_is_bought_and_comes_back_unlocked_in_the_lobby_and_the_deck_lock_leads_there_too()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string profile = RichProfile(50000);
            // This test starts no server, so both addresses are loopback ports from TestPorts. The
            // same arguments are added to the lobby launch and the deck launch.
            string[] quiet = { "--settings-url", $"http://127.0.0.1:{TestPorts.Free()}/settings",
                "--server", $"127.0.0.1:{TestPorts.Free()}:{TestPorts.Free()}", "--set", "report-ui=1", "--frames", "30000" };
            using (var game = new LiveGame(new[] { "--start", "lobby", "--level", "1", "--profile", profile, "--size", W + "x" + H }.Concat(quiet).ToArray()))
            {
                string window = game.Window();
                Assert.True(game.WaitFor(() => game.Said("lobby open on level 1"), TimeSpan.FromSeconds(60)), game.Log);
                // The epic tab, then its first card: locked, so the shop opens on that nation's epic units.
                (int X, int Y)? EpicCard()
                {
                    (int X, int Y) tab = At(SetupLayout.Tab(L, 2));
                    // ClickUntil calls this for each try, so a retry selects the epic tab again
                    // before aiming at the card, even if the first tab click was lost.
                    LiveGame.Click(window, tab.X, tab.Y);
                    // The pause gives the game time to show the epic cards before the returned
                    // point is clicked.
                    Thread.Sleep(400);
                    return At(SetupLayout.Card(L, 0));
                }
                Assert.True(game.ClickUntil(window, EpicCard, "locked: to the shop"), "the lock did not lead to the shop: " + game.Log);
                string line = game.Log.Split('\n').Last(l => l.Contains("locked: to the shop", StringComparison.Ordinal));
                // Takes the word after "card " (five characters): "card ABC locked: to the shop"
                // gives ABC. The test thus follows whichever unit comes first instead of naming
                // one.
                string locked = line.Substring(line.IndexOf("card ", StringComparison.Ordinal) + 5).Split(' ')[0];
                Assert.True(game.WaitFor(() => game.Spot("epic-" + locked) != null, TimeSpan.FromSeconds(30)), "the shop did not show " + locked + ": " + game.Log);
                Shot(game, window, "shop-from-lobby-lock.png");
                Assert.True(game.ClickUntil(window, () => game.Spot("epic-" + locked), "shop: epic " + locked + " bought"), "not bought: " + game.Log);

                // Back in the lobby the same card is unlocked: it is chosen like any other.
                int lobbies = game.Count("lobby open on level 1");
                // The lobby logged the same line at the start, so only a higher count shows that
                // it has opened again.
                Assert.True(game.ClickUntil(window, () => game.Spot("back"), () => game.Count("lobby open on level 1") > lobbies), "back did not return to the lobby: " + game.Log);
                int tabs = game.Count("cards E: ");
                Assert.True(game.ClickUntil(window, () => At(SetupLayout.Tab(L, 2)), () => game.Count("cards E: ") > tabs), "no epic tab: " + game.Log);
                string cards = game.Log.Split('\n').Last(l => l.Contains("cards E: ", StringComparison.Ordinal));
                // The blanks make this a whole-word match, so ABC is not found inside ABCD; the
                // one added to the line lets the last card match too.
                Assert.Contains(" " + locked + " ", cards + " ", StringComparison.Ordinal);
                Assert.Contains("(locked)", cards, StringComparison.Ordinal); // the others still wait in the shop
                Shot(game, window, "lobby-epic-unlocked.png");
            }

            // The deck screen's lock leads to the shop as well, and back.
            using var deck = new LiveGame(new[] { "--start", "deck", "--profile", profile, "--size", W + "x" + H }.Concat(quiet).ToArray());
            string deckWindow = deck.Window();
            Assert.True(deck.WaitFor(() => deck.Said("ui deck-ready"), TimeSpan.FromSeconds(60)), deck.Log);
            // The last word of the ready line is the id of a locked card, or "none" when there is
            // none to test with, which the next assertion rules out.
            string lockedCard = deck.Last("ui deck-ready")!.Split(' ')[^1];
            Assert.NotEqual("none", lockedCard);
            Assert.True(deck.ClickUntil(deckWindow, () => deck.Spot("card-" + lockedCard), "deck card " + lockedCard + " locked: to the shop"), deck.Log);
            Assert.True(deck.WaitFor(() => deck.Spot("epic-" + lockedCard) != null, TimeSpan.FromSeconds(30)), "the shop did not show " + lockedCard + ": " + deck.Log);
            // The count is taken while the shop is open, so a rise can only come from the deck
            // screen opening again.
            int decks = deck.Count("deck screen: ");
            Assert.True(deck.ClickUntil(deckWindow, () => deck.Spot("back"), () => deck.Count("deck screen: ") > decks), "back did not return to the deck: " + deck.Log);
        }
    }
}
