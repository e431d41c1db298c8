/*
 * Checks the replay screen's logic without opening a window: how a rendered frame's time becomes
 * battle time, which speeds are accepted, and how the clock and the players' line are written. The
 * objects under test are built inside each case, so the cases can run in any order.
 */
using game;
using Steelmarch.presentation.screens.replays;

namespace Steelmarch.Tests.presentation.screens.replays
{
    public class ReplayControlsTests
    {
        /// <summary>
        /// The first rows are plain products, such as 8 × 0.02 = 0.16. In the last one 8 × 0.5
        /// would be 4 s, so the cap decides the result.
        /// </summary>
        [Theory]
        [InlineData(1, false, 0.02f, 0.02f)]
        [InlineData(8, false, 0.02f, 0.16f)]
        [InlineData(4, true, 0.02f, 0f)]
        [InlineData(8, false, 0.5f, ReplayControls.MAX_STEP_SECONDS)]
        public void A_rendered_frame_plays_its_time_times_the_speed_nothing_when_paused_and_at_most_a_second(int speed, bool paused, float dt, float battle)
        {
            var c = new ReplayControls();
            c.SetSpeed(speed);
            if (paused)
            {
                c.TogglePause();
            }
            Assert.Equal(battle, c.BattleSeconds(dt), 5);
        }

        [Fact]
        public void Only_the_four_speeds_are_taken_and_stepping_stays_within_them()
        {
            var c = new ReplayControls();
            // 3 is not an accepted speed, so the call leaves the starting speed of 1.
            c.SetSpeed(3);
            Assert.Equal(1, c.Speed);
            c.Slower();
            Assert.Equal(1, c.Speed);
            // With four speeds, three steps climb from 1 to 8, and the fourth has to be held at
            // the top.
            c.Faster();
            c.Faster();
            c.Faster();
            c.Faster();
            Assert.Equal(8, c.Speed);
        }

        /// <summary>
        /// 25 frames make a second and a started second is dropped: 24 frames still read 0:00,
        /// while 25 × 61 = 1525 frames read 1:01.
        /// </summary>
        [Theory]
        [InlineData(0, "0:00")]
        [InlineData(24, "0:00")]
        [InlineData(25 * 61, "1:01")]
        [InlineData(25 * 600, "10:00")]
        public void Battle_time_reads_as_minutes_and_seconds(int frames, string text) => Assert.Equal(text, ReplayScene.Clock(frames));
    
        [Theory]
        [InlineData(SIDE.DOWN, "bot-1  -  Fritz")]
        [InlineData(SIDE.UP, "Fritz  -  bot-1")]
        public void The_players_line_starts_with_the_side_the_replay_is_watched_from(SIDE mySide, string expected)
        {
            // An online player who came first played UP; the replay is watched from behind that side.
            var r = new Replay { Mode = GAME_MODE.COMBAT_PVP, MySide = mySide };
            r.Down.Name = "bot-1";
            r.Up.Name = "Fritz";
            Assert.Equal(expected, ReplayTexts.Players(r));
        }
}
}
