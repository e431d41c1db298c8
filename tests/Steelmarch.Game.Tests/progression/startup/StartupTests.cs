/*
 * Tests the way from launch to the home scene: loading data, remote settings, version check, the
 * server's time and the daily attendance reward. A test fills Settings, builds a SplashInitializer
 * with Splash, calls Start and lets RunSplash pump the hub and the frames until a scene is named.
 * Attendance rules are also tested directly through CheckAttendance, without settings or network.
 * Results are read from GameData, the recorded analytics and the captured log. Much of this state
 * is static, so the constructor and Dispose both reset it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using game;
using Steelmarch.Tools;
using Steelmarch.notify;
using Steelmarch.progression.startup;

namespace Steelmarch.Game.Tests.progression.startup
{
    [Collection(ProfileCollection.NAME)]
    public sealed class StartupTests : IDisposable
    {
        /// <summary>
        /// Noon UTC is 21:00 on the profile's local clock, so the local day ends only three hours
        /// later.
        /// </summary>
        private static readonly DateTime NOON = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        private static readonly string SHIPPED_LANG = File.ReadAllText(RepoFiles.Get("assets", "Data", "lang"), Encoding.UTF8);

        private readonly TempProfile _profile;
        /// <summary>
        /// Shared by the fake settings and every splash of a test; with separate hubs the refresh
        /// result would never arrive.
        /// </summary>
        private readonly NotificationHub _hub = new();
        private readonly RecordingAnalytics _analytics = new();
        /// <summary>
        /// Created before the constructor's body runs, so lines logged while loading the data are
        /// captured too.
        /// </summary>
        private readonly LogCapture _log = new();

        public StartupTests()
        {
            Assert.True(Stat.LoadData(File.ReadAllBytes(RepoFiles.Get("assets", "Data", "balance"))));
            Lang.Init("English", SHIPPED_LANG);
            _profile = new TempProfile(new TestClock(NOON, TimeSpan.FromHours(9)));
            GameData.IsAttendance = false;
            GameData.IsFirstExecution = true;
            // The splash overwrites these static values from the remote settings, so each test
            // starts from known ones.
            MatchInfo._gameIp = "127.0.0.1";
            MatchInfo._gamePort = 9010;
            MatchInfo._timePort = 9000;
            SplashInitializer.KeepMatchServer = false;
        }

        public void Dispose()
        {
            _profile.Dispose();
            _log.Dispose();
            Lang.Clear();
            GameData.IsAttendance = false;
            GameData.IsFirstExecution = true;
            Initializer.Reset();
        }

        /// <summary>
        /// Uses the same lazily made settings as the Settings property, so values a test sets there
        /// reach the splash, and a second launch in one test sees them as well.
        /// </summary>
        private SplashInitializer Splash(FakeSplashView? view = null, string version = "1.0.0", int timeoutMs = 5000) =>
            new(_settings ??= new FakeRemoteSettings(_hub), _hub, view ?? new FakeSplashView(), _profile.Clock, _analytics, version, timeoutMs);

        private FakeRemoteSettings? _settings;

        private FakeRemoteSettings Settings => _settings ??= new FakeRemoteSettings(_hub);

        /// <summary>Runs the splash's frames (pumping the hub like the main loop) until it names a scene, bounded.</summary>
        private string RunSplash(SplashInitializer splash)
        {
            // At 5 ms or more a frame this allows at least ten seconds, well beyond the default
            // timeout of 5000 ms, so only a stuck splash reaches the throw.
            for (int i = 0; i < 2000; i++)
            {
                // The hub goes first, so a notification that has arrived is handled before the
                // frame that depends on it.
                _hub.Pump();
                string? next = splash.Update();
                if (next != null)
                {
                    return next;
                }
                // Leaves time for the time request, which is answered on other threads.
                Thread.Sleep(5);
            }
            throw new Xunit.Sdk.XunitException("the splash never left; status " + splash.status + "\n" + _log.Dump());
        }

        // Local times are in UTC+9; "yesterday" and "today" are local calendar days.
        [Theory]
        [InlineData(10, -1, 0, 1, 100)]             // the cycle starts again after day 10
        [InlineData(4, -1, 0, 5, 500)]
        [InlineData(0, -10000, 0, 1, 100)]         // a first run: no stored date
        [InlineData(-3, -1, 0, 1, 100)]            // a damaged count starts the cycle again
        [InlineData(2, -5, 0, 3, 140)]             // a missed day does not reset the cycle
        [InlineData(4, 0, 0, 4, 0)]                // second launch on the same local day
        [InlineData(4, -1, 120, 4, 0)]             // device clock two hours ahead of the server
        [InlineData(4, -1, -11, 4, 0)]             // eleven minutes behind
        [InlineData(4, -1, 9, 5, 500)]             // nine minutes is close enough
        [InlineData(4, 2, 0, 4, 0)]                // clock turned back below the stored day
        public void AttendanceTable(int storedCount, int lastDaysAgo, int deviceAheadMinutes, int expectCount, int expectGems)
        {
            // The stored count is the last day paid, so 4 leads to day 5 and 500 gems, while 10
            // and a damaged -3 both lead back to day 1 and 100.
            GameData.AttendanceRewardCount = storedCount;
            // Starting from 50 shows that the reward is added to the balance and does not replace
            // it.
            GameData.AddGem(50);
            DateTime server = NOON;
            // -10000 is the table's mark for a first run: the stored date stays unset.
            if (lastDaysAgo > -10000)
            {
                // Zero means one hour earlier, 20:00 local on the same day; a positive number puts
                // the stored day ahead of the server.
                GameData.LastDateTime = lastDaysAgo == 0 ? server.AddHours(-1) : server.AddDays(lastDaysAgo < 0 ? lastDaysAgo : lastDaysAgo);
            }
            // Only the device's clock is shifted; the server stays at noon. Nine minutes apart
            // still pays, while eleven minutes behind or two hours ahead pays nothing.
            _profile.Clock.UtcNow = server.AddMinutes(deviceAheadMinutes);
            Splash().CheckAttendance(server);

            Assert.Equal(expectCount, GameData.AttendanceRewardCount);
            Assert.Equal(50 + expectGems, GameData.GetGem());
            Assert.Equal(expectGems > 0, GameData.IsAttendance);
            // The rule holds in both directions, so a slow clock counts the same as a fast one.
            bool clockAgrees = Math.Abs(deviceAheadMinutes) <= 10;
            // Three outcomes: a paid day sends both events in this order, an unpaid day sends only
            // login_status, and a clock that disagrees sends nothing at all.
            Assert.Equal(expectGems > 0 ? new[] { "attendance", "login_status" } : clockAgrees ? new[] { "login_status" } : Array.Empty<string>(),
                _analytics.Names);
            if (expectGems > 0)
            {
                // The server's time is stored, not the device's: 12:00 in the row where the device
                // says 12:09.
                Assert.Equal(server, GameData.LastDateTime);
                var a = _analytics.Events[0].Args;
                Assert.Equal(expectCount, a["diff_days"]);
                Assert.Equal(expectGems, a["gem"]);
                Assert.True(_log.Has($"AttendanceReward day({expectCount}), gem({expectGems})"), _log.Dump());
            }
            if (clockAgrees)
            {
                Assert.True(_log.Has("last day: ") && _log.Has("current day: "));
                var s = _analytics.Events[^1].Args;
                // The login event carries the balance after the reward: 50 + 100 = 150 in the
                // first row.
                Assert.Equal(GameData.GetGem(), s["gem"]);
                Assert.Equal(1, s["last_level"]);
                // A fresh profile owns no epics, so every nation still has some missing.
                Assert.True((int)s["USA_epic"] > 0 && (int)s["Germany_epic"] > 0 && (int)s["USSR_epic"] > 0);
            }
        }

        [Fact]
        public void Days_are_local_calendar_days_and_the_event_counts_whole_days_between()
        {
            // 23:30 local, then 00:30 local the next day: one hour later, but a new day.
            _profile.Clock.SetLocal(new DateTime(2026, 6, 1, 23, 30, 0));
            // In UTC the two visits are 14:30 and 15:30 on the same 1 June, so counting days in
            // UTC would pay only once.
            DateTime first = _profile.Clock.UtcNow;
            Splash().CheckAttendance(first);
            _profile.Clock.SetLocal(new DateTime(2026, 6, 2, 0, 30, 0));
            Splash().CheckAttendance(_profile.Clock.UtcNow);
            Assert.Equal(2, GameData.AttendanceRewardCount);
            // Day 1 pays 100 and day 2 pays 120.
            Assert.Equal(100 + 120, GameData.GetGem());
            // The local date changed, but only one hour passed, so the number of whole days is 0.
            Assert.Equal(0, _analytics.Events.Where(e => e.Name == "attendance").Last().Args["days"]);
            // Bought epics no longer count as missing.
            int before = SplashInitializer.UnboughtEpics("G_");
            // Any German epic will do, as buying one must lower the count for its own prefix by
            // exactly one.
            GameData.AddUnitPurchased(UnitShowcase.EpicKinds.First(u => u.ToString().StartsWith("G_", StringComparison.Ordinal)));
            Assert.Equal(before - 1, SplashInitializer.UnboughtEpics("G_"));
        }

        /// <summary>
        /// Parts compare as numbers, so 1.0.10 is newer than 1.0.9 although it sorts lower as text.
        /// A missing part ranks below zero: 1.2.0 is newer than 1.2, but not the other way round.
        /// Versions need two to four parts without signs or gaps; anything else is never newer, so
        /// a bad setting cannot open the popup.
        /// </summary>
        [Theory]
        [InlineData("1.0.10", "1.0.9", true)]
        [InlineData("1.2.0", "1.2", true)]
        [InlineData("1.2", "1.2.0", false)]
        [InlineData("1.0.0", "1.0.0", false)]
        [InlineData("2.0", "1.9.9.9", true)]
        [InlineData("1.0.0.1", "1.0.0", true)]
        [InlineData("abc", "1.0.0", false)]
        [InlineData("1", "0.9", false)]
        [InlineData("1.0.0.0.1", "1.0.0", false)]
        [InlineData("1.-1.0", "1.0.0", false)]
        [InlineData("1..0", "1.0.0", false)]
        [InlineData("", "1.0.0", false)]
        public void Version_comparison(string latest, string running, bool newer) => Assert.Equal(newer, VersionCompare.IsNewer(latest, running));

        [Fact]
        public void Settings_down_means_home_without_version_check_time_request_or_attendance()
        {
            // The time service is up and would answer, so the missing request below is the
            // splash's own decision.
            using var time = new StubTimeService(NOON);
            Settings.Reachable = false;
            // Far newer than the running 1.0.0: with the settings reachable this would open the
            // popup.
            Settings.Values[RemoteSettingKeys.LastestVersion] = "9.0.0";
            Settings.Values[RemoteSettingKeys.TimePort] = time.Port;
            var view = new FakeSplashView();
            SplashInitializer splash = Splash(view);
            splash.Start();
            Assert.Equal("Home", RunSplash(splash));
            Assert.Equal(SplashInitializer.STATUS_NO_ATTENDANCE, splash.status);
            Assert.Equal(0, view.PopupsOpened);
            Assert.False(splash.TimeRequested);
            Assert.Equal(0, GameData.GetGem());
            Assert.Empty(_analytics.Events);
            Assert.Equal("Verifying data", view.Status);
            // Cached or default values still reach the match configuration.
            Assert.Equal(time.Port, MatchInfo._timePort);
            Assert.True(_log.Has(">>>>> RemoteSettingsUpdateCompleted wasUpdatedFromServer :False"));
        }

        [Fact]
        public void A_newer_version_opens_the_popup_and_sends_no_time_request()
        {
            using var time = new StubTimeService(NOON);
            Settings.Values[RemoteSettingKeys.LastestVersion] = "1.0.10";
            Settings.Values[RemoteSettingKeys.TimePort] = time.Port;
            var view = new FakeSplashView();
            SplashInitializer splash = Splash(view, version: "1.0.9");
            splash.Start();
            // Null means that the splash stays where it is; with the popup open it must not move
            // on, however many frames pass.
            for (int i = 0; i < 20; i++)
            {
                _hub.Pump();
                Assert.Null(splash.Update());
            }
            Assert.Equal(1, view.PopupsOpened);
            Assert.True(splash.WaitingOnVersionPopup);
            Assert.False(splash.TimeRequested);
            // Gives a request wrongly sent in the background time to reach the service before the
            // count is read.
            Thread.Sleep(100);
            Assert.Equal(0, time.Requests);

            // Closing it without updating carries on to the clock and the reward.
            splash.VersionPopupClosed();
            Assert.Equal("Home", RunSplash(splash));
            // The first attendance day pays 100, which shows that the steps held back by the popup
            // did run after it closed.
            Assert.Equal(100, GameData.GetGem());
        }

        [Fact]
        public void The_servers_clock_pays_the_reward_once_and_a_second_launch_that_day_pays_nothing()
        {
            using var time = new StubTimeService(NOON);
            Settings.Values[RemoteSettingKeys.TimePort] = time.Port;
            // Differs from the 9010 set in the constructor, so the check below proves that the
            // setting was applied.
            Settings.Values[RemoteSettingKeys.GamePort] = 9111;
            SplashInitializer splash = Splash();
            splash.Start();
            Assert.Equal("Home", RunSplash(splash));
            Assert.Equal(SplashInitializer.STATUS_TIME_RECEIVED, splash.status);
            Assert.Equal(NOON, splash.serverTime);
            Assert.Equal(9111, MatchInfo._gamePort);
            Assert.Equal(100, GameData.GetGem());
            Assert.Equal(1, GameData.AttendanceRewardCount);
            Assert.True(_log.Has("UTC time: 2026-06-01 12:00:00") && _log.Has("Local time: 2026-06-01 21:00:00"), _log.Dump());
            Assert.True(_log.Has(">>>>> api success time:" + (long)(NOON - DateTime.UnixEpoch).TotalSeconds));
            // The scene is named only once; later frames return null, so it is not loaded a second
            // time.
            Assert.Null(splash.Update());

            // The second launch has to find the paid day in the reopened profile.
            _profile.Reopen();
            // The first launch left this static flag up; cleared here, it shows below that the
            // second launch did not raise it again.
            GameData.IsAttendance = false;
            // Later the same day, on a device clock a few minutes off the server's (the stub still says noon).
            _profile.Clock.UtcNow = NOON.AddMinutes(5);
            SplashInitializer again = Splash();
            again.Start();
            Assert.Equal("Home", RunSplash(again));
            // Still 100: a second payment that day would have brought it to 220.
            Assert.Equal(100, GameData.GetGem());
            Assert.False(GameData.IsAttendance);
            // The second launch adds only login_status, as on any day already paid.
            Assert.Equal(new[] { "attendance", "login_status", "login_status" }, _analytics.Names);
        }

        [Fact]
        public void A_silent_time_service_is_given_up_and_home_opens_without_attendance()
        {
            // Without an answer the service accepts the connection and then says nothing, so only
            // the splash's own timeout can end the wait.
            using var time = new StubTimeService(answer: null);
            Settings.Values[RemoteSettingKeys.TimePort] = time.Port;
            // A short timeout keeps the test quick.
            SplashInitializer splash = Splash(timeoutMs: 300);
            splash.Start();
            Assert.Equal("Home", RunSplash(splash));
            Assert.Equal(SplashInitializer.STATUS_NO_ATTENDANCE, splash.status);
            Assert.Equal(0, GameData.GetGem());
            Assert.True(_log.Has("api failed:TimedOut/Timeout"), _log.Dump());
        }

        [Fact]
        public void A_time_service_that_is_down_ends_at_home_without_attendance()
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            // Binding and then stopping yields a port on which nothing listens, so the connection
            // is refused at once and does not time out.
            int closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Settings.Values[RemoteSettingKeys.TimePort] = closedPort;
            SplashInitializer splash = Splash();
            splash.Start();
            Assert.Equal("Home", RunSplash(splash));
            Assert.Equal(0, GameData.GetGem());
            // The player ends up at home just as with a silent service; only the logged error
            // tells the two apart.
            Assert.True(_log.Has("api failed:ConnectionRefused/"), _log.Dump());
        }

        [Fact]
        public void Missing_data_stops_the_start_with_the_two_messages()
        {
            // Both readers are static, so they are kept and put back in the finally block; later
            // tests would otherwise read through the replacements.
            Func<string, byte[]?> oldRead = Initializer.ReadResource;
            Func<string, string?> oldLang = Lang.ReadResource;
            try
            {
                // The constructor loaded Stat and Lang directly, so this returns the initializer
                // to its unstarted state before Init is tried.
                Initializer.Reset();
                Initializer.ReadResource = _ => null;
                Assert.Equal(Initializer.STAT_FAILED, Assert.Throws<InitializerException>(Initializer.Init).Message);
                // Three bytes are no valid balance data; an unreadable file gives the same message
                // as a missing one.
                Initializer.ReadResource = _ => new byte[] { 1, 2, 3 };
                Assert.Equal(Initializer.STAT_FAILED, Assert.Throws<InitializerException>(Initializer.Init).Message);
                // With the balance readable again, Init gets as far as the language, which has its
                // own message.
                Initializer.ReadResource = path => File.ReadAllBytes(RepoFiles.Get("assets", path));
                Lang.ReadResource = _ => null;
                Assert.Equal(Initializer.LANG_FAILED, Assert.Throws<InitializerException>(Initializer.Init).Message);
                // A failed Init does not count as done, which is what lets the call below try
                // again and succeed.
                Assert.False(Initializer._inited);
                Lang.ReadResource = _ => SHIPPED_LANG;
                Initializer.Init();
                Assert.True(Initializer._inited);

                var applied = new List<(bool, int)>();
                Initializer.ApplyFrameSettings = (v, fps) => applied.Add((v, fps));
                Initializer.Awake();
                // The second Awake must change nothing: the frame settings are applied once, as
                // the single entry below shows.
                Initializer.Awake();
                Assert.Equal(new[] { (false, 30) }, applied);
            }
            finally
            {
                Initializer.ReadResource = oldRead;
                Lang.ReadResource = oldLang;
                Initializer.ApplyFrameSettings = null;
            }
        }
    }
}
