using System;
using System.Collections.Generic;
using game;
using Steelmarch.progression.storage;
using Steelmarch.presentation.hud;
using Steelmarch.contracts;

namespace Steelmarch.Tests.presentation.hud
{
    /// <summary>A battle context that records what the screens ask of the outside.</summary>
    public sealed class HudFakes : IAnalyticsSink
    {
        public readonly List<string> Scenes = new List<string>();
        public readonly List<(string Name, Dictionary<string, object> Params)> Events = new List<(string, Dictionary<string, object>)>();
        public readonly List<float> TimeScales = new List<float>();
        public SIDE Win = SIDE.NONE;
        public double Seconds;

        public BattleHudContext Context(IRewardedAds? ads = null) => new BattleHudContext
        {
            LoadScene = Scenes.Add,
            SetTimeScale = TimeScales.Add,
            Ads = ads ?? NoRewardedAds.INSTANCE,
            Analytics = this,
            SceneSeconds = () => Seconds,
            WinSide = () => Win,
            RoundTrips = () => (40L, 90L, 20L),
            Frame = () => 0,
        };

        public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
        {
            // Every event a real flow sends must match the game's table of events.
            Assert.Null(Steelmarch.progression.analytics.AnalyticsCustomEvent.Check(eventName, parameters));
            var d = new Dictionary<string, object>();
            foreach (var kv in parameters)
                d[kv.Key] = kv.Value;
            Events.Add((eventName, d));
        }

        /// <summary>Fresh profile in memory at the given current and last level.</summary>
        public static void Profile(int current, int last)
        {
            GameData.Install(new MemoryPreferences(), new MemoryPreferences());
            GameData.SetLastLevel(last);
            GameData.SetCurrentLevel(current);
        }
    }

    /// <summary>An advert service with an advert ready whose watching ends as the test says.</summary>
    public sealed class ReadyAds : IRewardedAds
    {
        public EAdsResult Result = EAdsResult.Finished;
        public int Shown;

        public bool IsReady(string zone) => true;

        public void LoadAd(string zone) => RequestFinished?.Invoke(zone, true);

        public void ShowAds(string zone)
        {
            Shown++;
            WatchFinished?.Invoke(zone, Result);
        }

        public event Action<string, bool>? RequestFinished;

        public event Action<string, EAdsResult>? WatchFinished;
    }
}
