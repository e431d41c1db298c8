using System;
using System.Collections.Generic;
using game;
using Steelmarch.contracts;
using Steelmarch.progression.analytics;

namespace Steelmarch.presentation.hud
{
    /// <summary>
    /// What the battle screens reach outside themselves: scene changes, the engine's time scale, adverts,
    /// analytics, the clock of the scene and the battle's result. The battle scene fills it; tests fill it with fakes.
    /// </summary>
    public sealed class BattleHudContext
    {
        /// <summary>Loads a scene by name.</summary>
        public Action<string> LoadScene { get; init; } = _ => { };

        /// <summary>Sets the engine's time scale (0 pauses the battle).</summary>
        public Action<float> SetTimeScale { get; init; } = _ => { };

        public IRewardedAds Ads { get; init; } = GameAds.Rewarded;

        public IAnalyticsSink? Analytics { get; init; }

        /// <summary>Seconds since the battle scene loaded.</summary>
        public Func<double> SceneSeconds { get; init; } = () => 0;

        /// <summary>The battle's winner as the host knows it (NONE while undecided and for a draw).</summary>
        public Func<SIDE> WinSide { get; init; } = () => SIDE.NONE;

        /// <summary>Round-trip figures of an online match (average, largest, smallest, in milliseconds).</summary>
        public Func<(long Avg, long Max, long Min)>? RoundTrips { get; init; }

        /// <summary>The current simulation frame.</summary>
        public Func<int> Frame { get; init; } = () => GameLogic.Frame;

        public void Send(string name, List<KeyValuePair<string, object>> parameters) => Analytics?.Send(name, parameters);

        /// <summary>Seconds since the scene loaded, rounded to the nearest whole second.</summary>
        public int Duration() => AnalyticsCustomEvent.Duration(SceneSeconds());
    }
}
