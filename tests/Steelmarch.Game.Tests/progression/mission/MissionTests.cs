/*
 * Tests the daily missions, whose progress is stored in GameData as "count:paid" text. Match wins
 * raise a count through MissionData, MissionPopup.Open builds a row for each mission, and DoReward
 * on a row pays gems, updates the badge and sends an event. The tests reach this state through
 * static members, so each opens its own temporary profile first, and the clock in that profile
 * decides when a day has passed.
 */
using Steelmarch.contracts;

namespace Steelmarch.Game.Tests.progression.mission
{
    [Collection(ProfileCollection.NAME)]
    public sealed class MissionTests
    {
        private sealed class RecordingBadge : IBadge
        {
            /// <summary>
            /// Keeps each call, not just the latest state, so a test can also see a repeated call
            /// with the same value.
            /// </summary>
            public readonly List<bool> Shown = new List<bool>();

            public void SetVisible(bool visible) => Shown.Add(visible);
        }

        private sealed class RecordingAnalytics : IAnalyticsSink
        {
            public readonly List<(string Name, Dictionary<string, object> Args)> Events = new();

            /// <summary>
            /// The check runs inside the sink, so a malformed event fails the test at the moment it
            /// is sent. The parameters are copied into a new dictionary, which also throws if a
            /// name occurs twice.
            /// </summary>
            public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
            {
                // Every event a real flow sends must match the game's table of events.
                Assert.Null(Steelmarch.progression.analytics.AnalyticsCustomEvent.Check(eventName, parameters));
                Events.Add((eventName, new Dictionary<string, object>(parameters)));
            }
        }

        private static TempProfile Profile(TimeSpan offset) => new TempProfile(new TestClock(new DateTime(2026, 6, 1, 0, 0, 0), offset));

        [Fact]
        public void First_use_stores_a_fresh_count_for_each_mission()
        {
            using var p = Profile(TimeSpan.Zero);
            Assert.Equal(4, MissionData.DailyMissions.Count);
            Assert.Equal("0:False", GameData.DailyLevelPlay);
            Assert.Equal("0:False", GameData.DailyCustomPlay);
            Assert.Equal("0:False", GameData.DailyPvERealTimePlay);
            Assert.Equal("0:False", GameData.DailyPvPRealTimePlay);
        }

        /// <summary>
        /// Nine hours already passes local midnight without a reset, so a change of calendar date
        /// is not enough. One minute short of 24 hours keeps the count, and exactly 24 hours clears
        /// it.
        /// </summary>
        [Theory]
        [InlineData(9, 0, false)]   // 08:00 the next day
        [InlineData(23, 59, false)]
        [InlineData(24, 0, true)]   // 23:00 the next day
        [InlineData(30, 0, true)]
        public void The_day_is_a_rolling_24_hours_from_the_last_reset(int hours, int minutes, bool reset)
        {
            using var p = Profile(TimeSpan.FromHours(9));
            p.Clock.SetLocal(new DateTime(2026, 6, 1, 23, 0, 0));
            MissionData.Increase(DailyMissionType.LevelWin, 1); // the first use resets at once (stored date is 1970)
            // The reset time is kept in UTC, although the test sets the clock in local time.
            Assert.Equal(p.Clock.UtcNow, GameData.DailyMissionDateTime);
            // This one comes within the same day and must not reset again, so the count before the
            // clock moves is 2.
            MissionData.Increase(DailyMissionType.LevelWin, 1);

            p.Clock.SetLocal(new DateTime(2026, 6, 1, 23, 0, 0).AddHours(hours).AddMinutes(minutes));
            p.Reopen(); // the next launch reads it all back
            MissionData.CheckReset();
            Assert.Equal(reset ? 0 : 2, MissionData.Get(DailyMissionType.LevelWin).CurrentCount);
        }

        [Fact]
        public void Three_online_matches_complete_the_mission_and_a_fourth_changes_nothing()
        {
            using var p = Profile(TimeSpan.Zero);
            for (int i = 0; i < 3; i++)
            {
                MissionData.Increase(DailyMissionType.PvPRealTimeWin, 1);
            }
            Assert.Equal("3:False", GameData.DailyPvPRealTimePlay);
            // The count stops at 3. The flag stays False because completing a mission and
            // collecting its reward are separate steps.
            MissionData.Increase(DailyMissionType.PvPRealTimeWin, 1);
            Assert.Equal("3:False", GameData.DailyPvPRealTimePlay);
            Assert.Equal(3, MissionData.Get(DailyMissionType.PvPRealTimeWin).CurrentCount);
        }

        [Fact]
        public void Collecting_the_last_waiting_reward_hides_the_badge()
        {
            using var p = Profile(TimeSpan.Zero);
            var badge = new RecordingBadge();
            var analytics = new RecordingAnalytics();
            MissionData.Badge = badge;
            MissionItem.Analytics = analytics;
            try
            {
                // Two missions are completed so that collecting one still leaves a reward waiting.
                for (int i = 0; i < 3; i++)
                {
                    MissionData.Increase(DailyMissionType.CustomWin, 1);
                    MissionData.Increase(DailyMissionType.PvPRealTimeWin, 1);
                }
                MissionData.CheckReward();
                // The badge was attached before the wins, so a single entry shows that raising a
                // count does not touch it; CheckReward does.
                Assert.Equal([true], badge.Shown);

                List<MissionItem> rows = MissionPopup.Open();
                // Rows follow MissionData.ORDER, which is what makes the fixed indexes below
                // valid.
                Assert.Equal(MissionData.ORDER, rows.ConvertAll(r => r.Type));
                MissionItem custom = rows[1];
                MissionItem online = rows[3];
                Assert.Equal(("3/3", "120", 1f, true), (custom.CountText, custom.RewardText, custom.Progress, custom.RewardInteractable));
                Assert.False(rows[0].RewardInteractable);

                custom.DoReward();
                // Each payment reports the badge state again, even when it has not changed.
                Assert.Equal([true, true], badge.Shown); // the online reward still waits
                online.DoReward();
                Assert.Equal([true, true, false], badge.Shown);
                online.DoReward(); // paid once only
                // 120 for the custom mission plus 200 for the online one; the repeated call added
                // nothing.
                Assert.Equal(320, GameData.GetGem());
                Assert.Equal("3:True", GameData.DailyPvPRealTimePlay);
                Assert.False(online.RewardInteractable);

                // Two events for three calls: the refused one sends none.
                Assert.Equal(2, analytics.Events.Count);
                Assert.Equal("daily_mission", analytics.Events[1].Name);
                Assert.Equal("PvPRealTimeWin", analytics.Events[1].Args["mission_type"]);
                Assert.Equal(200, analytics.Events[1].Args["gem"]);
            }
            finally
            {
                // The sink is static, so leaving it set would send the events of later tests into
                // this recorder.
                MissionItem.Analytics = null;
            }
        }

        [Fact]
        public void An_unfinished_mission_pays_nothing()
        {
            using var p = Profile(TimeSpan.Zero);
            MissionData.Increase(DailyMissionType.LevelWin, 1);
            var row = new MissionItem();
            // A row can be filled without the popup: setting its type loads the count and the
            // button state.
            row.SetMissionType(DailyMissionType.LevelWin);
            Assert.Equal(("1/3", false), (row.CountText, row.RewardInteractable));
            row.DoReward();
            Assert.Equal(0, GameData.GetGem());
            Assert.False(MissionData.Get(DailyMissionType.LevelWin).IsAlreadyPaid);
        }

        [Fact]
        public void A_collected_mission_shows_0_of_3_again_a_day_later()
        {
            using var p = Profile(TimeSpan.Zero);
            for (int i = 0; i < 3; i++)
            {
                MissionData.Increase(DailyMissionType.PvERealTimeWin, 1);
            }
            // Index 2 is the PvE row. Open is called anew each time, so the assertions read rows
            // built from the current state.
            MissionPopup.Open()[2].DoReward();
            Assert.False(MissionPopup.Open()[2].RewardInteractable);
            // The profile stays open here, so the reset must come from opening the popup and not
            // from a restart.
            p.Clock.UtcNow += TimeSpan.FromHours(24);
            MissionItem row = MissionPopup.Open()[2];
            Assert.Equal(("0/3", false, 0f), (row.CountText, row.RewardInteractable, row.Progress));
            Assert.Equal("0:False", GameData.DailyPvERealTimePlay);
        }

        [Theory]
        [InlineData("2:true", 2, true)]
        [InlineData("1:FALSE", 1, false)]
        [InlineData("garbage", 0, false)]
        [InlineData("x:True", 0, false)]
        public void Stored_progress_is_read_in_any_letter_case_and_junk_starts_afresh(string stored, int count, bool paid)
        {
            using var p = Profile(TimeSpan.Zero);
            GameData.DailyCustomPlay = stored;
            BaseMissionItem m = MissionData.Get(DailyMissionType.CustomWin);
            Assert.Equal((count, paid), (m.CurrentCount, m.IsAlreadyPaid));
        }

        [Fact]
        public void Match_results_count_through_the_profile_records()
        {
            using var p = Profile(TimeSpan.Zero);
            IMatchRecords records = new ProfileMatchRecords();
            // Each win must raise only its own mission, so three separate calls leave three counts
            // of 1.
            records.CountLevelWin();
            records.CountCustomWin();
            records.CountPvERealTimeWin();
            records.SetLastLevel(5);
            Assert.Equal(("1:False", "1:False", "1:False", 5), (GameData.DailyLevelPlay, GameData.DailyCustomPlay, GameData.DailyPvERealTimePlay, records.GetLastLevel()));
        }
    }
}
