/*
 * Tests the logic behind the home screen: the advert button's cool-down, the attendance popup, the
 * start queue, the store link and the scene buttons. The classes under test take delegates for
 * adverts, camera, popups, addresses and scenes, and the tests record those calls instead of
 * showing anything. The constructor prepares the static state in Stat, Lang, GameData and
 * Initializer, and Dispose resets the parts a test may leave changed. Tests of Init go through the
 * nested Home, which must be started before its queue or advert button is used.
 */
using System.Text;
using game;
using Steelmarch.Tools;
using Steelmarch.notify;
using Steelmarch.progression.startup;

namespace Steelmarch.Game.Tests.progression.startup
{
    [Collection(ProfileCollection.NAME)]
    public sealed class HomeTests : IDisposable
    {
        private static readonly DateTime TEN = new(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc);
        /// <summary>
        /// Kept as text because one test calls Lang.Init again with other languages.
        /// </summary>
        private static readonly string SHIPPED_LANG = File.ReadAllText(RepoFiles.Get("assets", "Data", "lang"), Encoding.UTF8);

        private readonly TempProfile _profile;

        public HomeTests()
        {
            Assert.True(Stat.LoadData(File.ReadAllBytes(RepoFiles.Get("assets", "Data", "balance"))));
            Lang.Init("English", SHIPPED_LANG);
            _profile = new TempProfile(new TestClock(TEN));
            // Marks start-up as already done, since this constructor loads the balance and
            // language itself.
            Initializer._awaked = Initializer._inited = true;
            // Opening the popup and the first visit change these two static flags, so they are set
            // by hand before and after each test.
            GameData.IsAttendance = false;
            GameData.IsFirstExecution = true;
        }

        public void Dispose()
        {
            _profile.Dispose();
            Lang.Clear();
            Initializer.Reset();
            GameData.IsAttendance = false;
            GameData.IsFirstExecution = true;
            // A static hook: left in place, it would add an entry to the queue of every later
            // Init.
            Init.QueueShopOffers = null;
        }

        [Theory]
        [InlineData(20 * 60, false, "10:00")]     // used at 10:00, screen reopened at 10:20
        [InlineData(30 * 60, true, "")]
        [InlineData(3 * 3600, true, "")]
        [InlineData(0, false, "30:00")]
        [InlineData(1799.4, false, "00:01")]
        [InlineData(-600, false, "30:00")]        // the clock was turned back
        public void AdvertButtonCoolDown(double secondsSinceAdvert, bool available, string text)
        {
            // The button rests for 1800 seconds from this stored time. After 1200 seconds 600
            // remain, shown as 10:00; after 1799.4 the button is still locked and shows 00:01. A
            // clock turned back ten minutes gives the full 30:00, not 40:00.
            GameData.AdvRefreshTime = TEN;
            _profile.Clock.UtcNow = TEN.AddSeconds(secondsSinceAdvert);
            var t = new AdvButtonTimer();
            t.Start(_profile.Clock);
            Assert.Equal(available, t.Available);
            Assert.Equal(text, t.timerText);
            Assert.Equal(!available, t.timerActive);
        }

        [Fact]
        public void The_countdown_runs_down_frame_by_frame_and_frees_the_button()
        {
            var t = new AdvButtonTimer();
            t.StartTimer(_profile.Clock);
            // Starting the timer also stores the time, which is what lets a reopened screen pick
            // the countdown up again.
            Assert.Equal(TEN, GameData.AdvRefreshTime);
            Assert.Equal("30:00", t.timerText);
            t.Update(0.5f);
            Assert.Equal("29:59", t.timerText);
            // With the first half second this makes 1799.5 seconds, leaving 0.5: the text already
            // reads 00:00 but the button stays locked. Steps of 0.5 are exact in a float, so no
            // rounding error builds up over 3598 frames.
            for (int i = 0; i < 1799 * 2; i++)
            {
                t.Update(0.5f);
            }
            Assert.False(t.Available);
            Assert.Equal("00:00", t.timerText);
            // 0.6 is more than the half second left, so the countdown passes zero and both the
            // lock and the text go.
            t.Update(0.6f);
            Assert.True(t.Available);
            Assert.Equal("", t.timerText);
        }

        [Theory]
        [InlineData("English", 3, "Day 3")]
        [InlineData("Korean", 3, "3 ")]
        [InlineData("German", 10, "Tag 10")]
        public void Attendance_day_labels(string language, int day, string start)
        {
            // Replaces the English texts the constructor loaded.
            Lang.Init(language, SHIPPED_LANG);
            string label = AttendancePopup.DayLabel(day);
            Assert.StartsWith(start, label);
            if (language == "Korean")
            {
                // Korean puts the number before the word, unlike the other two rows; the word
                // itself comes from the language data.
                Assert.Equal("3 " + Lang.Get("Day"), label);
            }
        }

        [Fact]
        public void The_popup_checks_the_paid_days_and_shows_todays_fresh_check_once()
        {
            GameData.AttendanceRewardCount = 3;
            // The flag says that day 3 was paid just now and its check has not been shown yet.
            GameData.IsAttendance = true;
            List<AttendanceDay> days = AttendancePopup.Open();
            Assert.Equal(10, days.Count);
            // Days 6 to 9 repeat the amounts of days 1 to 4, but day 10 pays 1,000 where day 5
            // pays 500.
            Assert.Equal(new[] { "100", "120", "140", "160", "500", "100", "120", "140", "160", "1,000" }, days.Select(d => d.RewardText));
            Assert.Equal(new[] { true, true, true, false, false, false, false, false, false, false }, days.Select(d => d.Check));
            // Check marks all three paid days, while Mask leaves out day 3, the fresh one.
            Assert.Equal(new[] { true, true, false, false, false, false, false, false, false, false }, days.Select(d => d.Mask));
            Assert.False(GameData.IsAttendance);
            // The first Open cleared the flag, so on the second one day 3, at index 2, is masked
            // like the older days.
            Assert.True(AttendancePopup.Open()[2].Mask);
        }

        /// <summary>
        /// An Init together with a list of the calls it makes, in order, so a test can check both
        /// which ones came and when.
        /// </summary>
        private sealed class Home
        {
            public readonly List<string> Calls = new();
            public readonly Init Init;

            public Home(TestClock clock)
            {
                Init = new Init(clock, () => Calls.Add("advert"), on => Calls.Add("camera " + on));
            }

            public void Start() => Init.Start(() => Calls.Add("attendance popup"), "1.0.9");
        }

        [Fact]
        public void The_first_visit_queues_the_attendance_popup_then_the_camera_and_later_visits_only_the_camera()
        {
            GameData.AddGem(1234);
            GameData.IsAttendance = true;
            var first = new Home(_profile.Clock);
            first.Start();
            Assert.Equal("1,234", first.Init.AmountGem);
            Assert.Equal("Version 1.0.9", first.Init.Version);
            // Start runs the first entry itself; the camera waits until Next reports the popup
            // done.
            Assert.Equal(new[] { "attendance popup" }, first.Calls);
            first.Init.Queue.Next();
            Assert.Equal(new[] { "attendance popup", "camera True" }, first.Calls);
            // One Next more than there are entries: nothing further is called.
            first.Init.Queue.Next();
            Assert.Equal(2, first.Calls.Count);
            Assert.False(GameData.IsFirstExecution);

            // Raised again so that only the cleared IsFirstExecution can be what keeps the popup
            // from the second visit.
            GameData.IsAttendance = true;
            var later = new Home(_profile.Clock);
            later.Start();
            Assert.Equal(new[] { "camera True" }, later.Calls);
        }

        [Fact]
        public void The_shops_offers_queue_behind_the_attendance_popup()
        {
            GameData.IsAttendance = true;
            Init.QueueShopOffers = q => q.Enqueue(() => { });
            var home = new Home(_profile.Clock);
            home.Start();
            // The attendance popup has already left the queue and is running, so the two still
            // waiting are the shop's entry and the camera.
            Assert.Equal(2, home.Init.Queue.Count);
        }

        [Fact]
        public void The_home_advert_pays_once_when_finished_and_starts_the_cool_down()
        {
            var home = new Home(_profile.Clock);
            home.Start();
            Assert.True(home.Init.advButton.Available);
            home.Init.ViewAdMovie();
            // The second click comes before any result and must not ask for another advert.
            home.Init.ViewAdMovie();
            Assert.Single(home.Calls, "advert");
            // Neither result pays: the first finished but names another placement, the second has
            // the right placement but was skipped.
            home.Init.OnWatchFinished("LobbyAd", EAdsResult.Finished);
            home.Init.OnWatchFinished("HomeAd", EAdsResult.Skipped);
            Assert.Equal(0, GameData.GetGem());
            Assert.True(home.Init.AdMovie);
            // A skipped advert leaves the button spent until the screen opens again.
            home.Init.ViewAdMovie();
            Assert.Single(home.Calls, "advert");

            // A new Init stands for the screen being opened again, which frees the button spent by
            // the skipped advert.
            var again = new Home(_profile.Clock);
            again.Start();
            again.Init.ViewAdMovie();
            again.Init.OnWatchFinished("HomeAd", EAdsResult.Finished);
            // The same result reported twice pays once: 200 gems, not 400.
            again.Init.OnWatchFinished("HomeAd", EAdsResult.Finished);
            Assert.Equal(200, GameData.GetGem());
            Assert.Equal("200", again.Init.AmountGem);
            Assert.False(again.Init.advButton.Available);
            Assert.Equal("30:00", again.Init.advButton.timerText);
            // The clock never moved in this test, so the cool-down starts at the fixture's own
            // time.
            Assert.Equal(TEN, GameData.AdvRefreshTime);
        }

        [Fact]
        public void No_advert_available_leaves_the_button_usable()
        {
            var home = new Home(_profile.Clock);
            home.Start();
            home.Init.ViewAdMovie();
            // Unlike a skipped advert, having none to show gives the click back, so the next one
            // asks again.
            home.Init.NoAdvert();
            home.Init.ViewAdMovie();
            Assert.Equal(2, home.Calls.Count(c => c == "advert"));
        }

        [Theory]
        [InlineData("https://steelmarch.example/download", true)]
        [InlineData("http://10.0.0.1:8080/get?x=1", true)]
        [InlineData("file:///etc/passwd", false)]
        [InlineData("javascript:alert(1)", false)]
        [InlineData("steam://run/1", false)]
        [InlineData("/usr/bin/xterm", false)]
        [InlineData("https://", false)]
        [InlineData("", false)]
        public void The_store_page_opens_only_web_addresses_and_the_game_quits_either(string url, bool opened)
        {
            var settings = new FakeRemoteSettings(new NotificationHub());
            settings.Values[RemoteSettingKeys.StoreUrl] = url;
            var openedUrls = new List<string>();
            int quits = 0;
            LastestVersionPopup.GoAppStore(settings, u => { openedUrls.Add(u); return true; }, () => quits++);
            Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), openedUrls);
            // Quitting does not depend on the address: it happens exactly once even when nothing
            // was opened.
            Assert.Equal(1, quits);
        }

        [Fact]
        public void Scene_buttons_set_the_deck_mode_and_the_showcase_holds_only_epics()
        {
            var loaded = new List<string>();
            var loader = new SceneLoader(n => { loaded.Add(n); return true; }, n => { loaded.Add("async " + n); return true; }, _ => { });
            // Both deck buttons load the same CombatDeck scene, so the mode flag alone tells them
            // apart. PvP goes first so that the later false is a real change.
            loader.LoadPvPCombatDeck();
            Assert.True(GameData.IsBattlePvPMode);
            loader.LoadPvECombatDeck();
            Assert.False(GameData.IsBattlePvPMode);
            loader.AsyncLoadLevel();
            loader.AsyncLoadCustom();
            loader.LoadStat();
            Assert.Equal(new[] { "CombatDeck", "CombatDeck", "async Lobby", "async Custom", "Stat" }, loaded);

            // Checked first because Assert.All passes on an empty collection.
            Assert.NotEmpty(UnitShowcase.EpicKinds);
            Assert.All(UnitShowcase.EpicKinds, u => Assert.Equal(TIER.E, Stat.Get(u)!._tier));
            Assert.Contains(UnitShowcase.Pick(new SysRand(1)), UnitShowcase.EpicKinds);
        }
    }
}
