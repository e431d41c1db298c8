/*
 * Drives the advert manager, the house network and the request flows through a whole load and show
 * without real time or real clips. The hub and the network read the same _now, which only Run
 * moves, and Run also pumps the hub so that due work happens. What the manager posts is collected
 * in _heard in order of arrival, and the tests compare that list.
 */
using Steelmarch.notify;

namespace Steelmarch.Game.Tests.progression.ads
{
    public sealed class AdsManagerTests
    {
        /// <summary>A player that ends every clip as the test says, at once.</summary>
        private sealed class InstantPlayer : IHouseAdPlayer
        {
            public EAdsResult Result = EAdsResult.Finished;
            public int Played;

            /// <summary>
            /// The result is reported before Play returns. Result is read at each call, so a test
            /// can change it between two adverts.
            /// </summary>
            public void Play(string placement, HouseAdConfig config, Action<EAdsResult> done)
            {
                Played++;
                done(Result);
            }
        }

        private double _now;
        private readonly NotificationHub _hub;
        private readonly AdsManager _manager;
        private readonly HouseAdConfig _config = new() { FillPercent = 100, ReadyMs = 2500 };
        private readonly InstantPlayer _player = new();
        private readonly List<(string Name, string Zone, object Value)> _heard = new();

        public AdsManagerTests()
        {
            _hub = new NotificationHub(() => _now);
            _manager = new AdsManager(_hub);
            _manager.Register(new HouseAdsNetwork(() => _config, _player, _hub, () => _now, new SysRand(1)), HouseAdsNetwork.Zones());
            // The defaults differ from the values the tests expect, so a notification without its
            // zone or state fails the comparison.
            _hub.AddObserver(AdsManager.REQUEST_FINISHED, n => _heard.Add((n.Name, n.Get("zoneId", ""), n.Get("state", EAdsReadyState.NotInitialized))));
            _hub.AddObserver(AdsManager.WATCH_FINISHED, n => _heard.Add((n.Name, n.Get("zoneId", ""), n.Get("result", EAdsResult.Failed))));
        }

        /// <summary>Lets the clock run, pumping the hub as the frames would.</summary>
        private void Run(double seconds)
        {
            // Time moves in small steps because checks are scheduled on the hub; one big jump
            // would not pump it between them.
            for (double t = 0; t < seconds; t += 0.05)
            {
                _now += 0.05;
                _hub.Pump();
            }
        }

        [Fact]
        public void Ready_only_after_a_load_and_then_shown_once_with_the_result_posted_for_its_zone()
        {
            Assert.False(_manager.IsReady("HomeAd"));
            _manager.LoadAd("HomeAd");
            Run(2.0);
            Assert.Empty(_heard); // polled once a second, ready after 2.5 s
            // This brings the clock to 3.5 s, past the first check that comes after the 2.5 s
            // loading time.
            Run(1.5);
            Assert.Equal((AdsManager.REQUEST_FINISHED, "HomeAd", (object)EAdsReadyState.Ready), Assert.Single(_heard));
            Assert.True(_manager.IsReady("HomeAd"));
            _manager.ShowAds("HomeAd");
            Run(0.2);
            Assert.Equal((AdsManager.WATCH_FINISHED, "HomeAd", (object)EAdsResult.Finished), _heard[1]);
            Assert.False(_manager.IsReady("HomeAd")); // an advert plays once
        }

        [Fact]
        public void A_load_that_never_fills_gives_up_after_16_checks_and_the_next_load_tries_the_same_network()
        {
            _config.FillPercent = 0;
            _manager.LoadAd("LobbyAd");
            // At one check a second, 14 s is still short of the sixteenth, and 16 s is enough for
            // it.
            Run(14.0);
            Assert.Empty(_heard);
            Run(2.0);
            Assert.Equal((AdsManager.REQUEST_FINISHED, "LobbyAd", (object)EAdsReadyState.NotReady), Assert.Single(_heard));
            Assert.Contains(HouseAdsNetwork.NAME, _manager.noFillADNetwork);

            // The network gets its settings through a delegate that returns this same object, so
            // the change holds for the next load.
            _config.FillPercent = 100;
            _config.ReadyMs = 0;
            _manager.LoadAd("LobbyAd"); // every network failed: all are tried again
            Run(0.2);
            Assert.Equal(EAdsReadyState.Ready, _heard[1].Value);
            Assert.Empty(_manager.noFillADNetwork);
        }

        private static AdRequestFlow Flow(IRewardedAds ads, string zone, List<string> granted, List<string> noAdvert)
        {
            // The flow's callbacks share this local: the grant sets it and the watched query reads
            // it. Each call to Flow has its own.
            bool watched = false;
            return new AdRequestFlow(ads, zone, () => watched, () => noAdvert.Add(zone), () => { watched = true; granted.Add(zone); });
        }

        [Fact]
        public void Each_screens_request_flow_takes_only_its_own_zones_result()
        {
            _config.ReadyMs = 0;
            using var ads = new HubRewardedAds(_manager);
            var granted = new List<string>();
            var noAdvert = new List<string>();
            using var lobby = Flow(ads, "LobbyAd", granted, noAdvert);
            using var custom = Flow(ads, "CustomAd", granted, noAdvert);
            using var deck = Flow(ads, "CombatDeckAd", granted, noAdvert);
            lobby.Request();
            Run(0.5); // loaded, then shown, then watched
            // All three flows listen to the same ads object, but only the lobby asked. A flow that
            // took another zone's result would add a second name here.
            Assert.Equal(new[] { "LobbyAd" }, granted);
            Assert.Empty(noAdvert);

            _player.Result = EAdsResult.Skipped;
            custom.Request();
            Run(0.5);
            Assert.Equal(new[] { "LobbyAd" }, granted); // a skipped advert grants nothing
        }
    }
}
