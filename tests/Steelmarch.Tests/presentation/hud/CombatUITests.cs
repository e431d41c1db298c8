/*
 * Tests the state behind the real-time battle screen without drawing it: reinforcement timer,
 * clock, unit queue, air strike buttons, labels and selection. Make fills the static match,
 * balance and profile data first and only then builds a CombatUI, which reads its time from the
 * _now field. Tests change state through the setters or clicks, call Refresh where button or queue
 * values depend on it, and then read the properties. Frame numbers in the expected values run at
 * 25 to the second.
 */
using System.Collections.Generic;
using game;
using Steelmarch.presentation.hud;
using Steelmarch.Tests.platform;
using Xunit;

namespace Steelmarch.Tests.presentation.hud
{
    /// <summary>
    /// xUnit runs the classes of one collection one after another. That matters here because Stat,
    /// MatchInfo and GameData hold static state which Make overwrites.
    /// </summary>
    [Collection(LogCollection.NAME)]
    public sealed class CombatUITests
    {
        /// <summary>
        /// Seconds on the screen's clock. The lambda given to CombatUI reads this field at the time
        /// of the call, so assigning it moves time for a screen already built.
        /// </summary>
        private double _now;

        private CombatUI Make(NATION nation = NATION.GER)
        {
            Assert.True(Stat.LoadData(Steelmarch.platform.Assets.ReadBytes("Data/balance")!));
            HudFakes.Profile(1, 1);
            // The numbers 3, 1, 2 are wins, losses and draws, in that order; the record label
            // checked below depends on it.
            MatchInfo.Down.Init(PLAYER_MODE.INPUT, "User", 3, 1, 2, nation, new List<UnitInfo> { new UnitInfo(UID.G_Rifle, 0, 0) });
            MatchInfo.Up.Init(PLAYER_MODE.INPUT_AI, "COM", NATION.NONE, new List<UnitInfo>());
            MatchInfo.Setting(GAME_MODE.COMBAT_PVE, SIDE.DOWN);
            return new CombatUI(new HudFakes().Context(), () => _now);
        }

        [Fact]
        public void Reinforcement_circle_and_seconds()
        {
            CombatUI ui = Make();
            ui.SetReinforcement(750, 100);
            // 100 / 750 = 0.1333 of the wait has passed, and 30 × (1 - 0.1333) = 26 seconds are
            // left.
            Assert.Equal(0.1333f, ui.Circle, 4);
            Assert.Equal("26", ui.Sec);
            ui.SetReinforcement(1, 0);
            Assert.Equal(0f, ui.Circle);
            // With a period of 1 the label still reads 30, so the seconds come from the fraction
            // passed and a fixed 30, not from the period's length.
            Assert.Equal("30", ui.Sec);
        }

        /// <summary>
        /// Frames are divided by 25 and the rest is dropped: 1530 gives 61.2 s, shown as 1:01, and
        /// 1499 gives 59.96 s, shown as 0:59 and not rounded up.
        /// </summary>
        [Theory]
        [InlineData(0, "0:00")]
        [InlineData(1530, "1:01")]
        [InlineData(1499, "0:59")]
        [InlineData(4500, "3:00")]
        public void Battle_clock(int frame, string shown) => Assert.Equal(shown, CombatUI.FormatTime(frame));

        [Fact]
        public void Dequeue_removes_the_oldest_item_whatever_its_kind()
        {
            CombatUI ui = Make();
            ui.EnqueueUnit(UID.G_Rifle);
            _now = 0.5;
            ui.EnqueueUnit(UID.G_Tiger);
            ui.EnqueueUnit(UID.G_MG);
            // The argument names the last item queued, yet the rifle at the front is the one that
            // leaves.
            ui.DequeueUnit(UID.G_MG);
            Assert.Equal(new[] { UID.G_Tiger, UID.G_MG }, ui.Queue.Select(q => q._uid));
            ui.Refresh(0);
            Assert.Equal(1f, ui.Queue[0].Radial, 3);
            _now = 1.25;
            ui.Refresh(0);
            // Tiger was queued and reached the front at 0.5, so 0.75 s have passed and the cover
            // is 1 - 0.75 = 0.25. Refresh gets 0 both times; only _now has moved.
            Assert.Equal(0.25f, ui.Queue[0].Radial, 3);
            ui.DequeueUnit(UID.None);
            ui.DequeueUnit(UID.None);
            // Two items were left, so this third call meets an empty queue and must do nothing.
            ui.DequeueUnit(UID.None);
            Assert.Empty(ui.Queue);
        }

        [Fact]
        public void Skill_cover_counts_down_the_cool_down()
        {
            CombatUI ui = Make();
            var budget = new SkillBudget(750);
            var button = new CombatSkillButton(ui, 1, UID.G_Fighter, _ => budget);
            // The static Use draws on the same budget as the button: it starts the cool-down at
            // frame 750, which is why the button is refused at 1000 and accepted at 1500.
            Assert.True(CombatSkillButton.Use(UID.G_Fighter, 750));
            Assert.False(button.Use(1000));
            Assert.True(button.Use(1500));
            button.Refresh(1750);
            // 250 of 750 frames have passed since the use at 1500, leaving 500 / 750 covered. Two
            // of the three uses are spent, so the count reads 1.
            Assert.Equal(2f / 3f, button.Filled, 4);
            Assert.Equal("1", button.CountText);
            button.Refresh(2250);
            Assert.Equal(0f, button.Filled);
            Assert.True(button.Use(2250));
            button.Refresh(9000);
            // The third use, at 2250, was the last. The cool-down is long over by 9000, but a
            // spent budget keeps the button fully covered and refuses the click.
            Assert.Equal(1f, button.Filled);
            Assert.Equal("0", button.CountText);
            Assert.False(button.Use(9000));
        }

        [Fact]
        public void Skill_used_at_frame_500_is_two_thirds_covered_at_frame_750()
        {
            CombatUI ui = Make();
            // A start frame of -750 places the previous use a full cool-down before frame 0, so
            // the use at 500 is accepted.
            var budget = new SkillBudget(750) { _startFrame = -750 };
            var button = new CombatSkillButton(ui, 2, UID.G_FighterBomb, _ => budget);
            Assert.True(button.Use(500));
            button.Refresh(750);
            Assert.Equal(0.6667f, button.Filled, 4);
            Assert.Equal("2", button.CountText);
        }

        [Fact]
        public void Set_up_names_colours_flags_records_and_labels()
        {
            CombatUI ui = Make(NATION.SOV);
            Assert.Equal("User", ui.MyName);
            Assert.Equal("COM", ui.OppName);
            Assert.Equal(CombatUI.GREEN, ui.MyHPColour);
            Assert.Equal(CombatUI.RED, ui.OppHPColour);
            Assert.Equal("SovietFlag", ui.MyFlag);
            // Make gives the opponent NATION.NONE, which has no flag.
            Assert.Null(ui.OppFlag);
            Assert.Equal("3 win 1 loss 2 draw", ui.MyRecord);
            Assert.Equal(new[] { "Skill1", "Skill2" }, ui.SkillButtons.Select(b => b.Name));
            Assert.Equal(UID.S_Fighter, ui.SkillButtons[0]._uid);
            Assert.Equal("Unit0", ui.UnitButtons[0].Name);

            ui.SetMoney(SIDE.UP, 999);
            ui.SetMoney(SIDE.DOWN, 1234);
            Assert.Equal(1234, ui.CurrentMoney);
            Assert.Equal("1,234", ui.CoinText);
            ui.SetNextGoldInfo(1200);
            Assert.Equal("Next : 1,200 gold", ui.NextInfo);
            ui.SetNextFinishedInfo();
            Assert.Equal("Finished", ui.NextInfo);
            ui.SetRoundInfo(3, 7);
            Assert.Equal("Round 3/7", ui.RoundInfo);
            ui.SetHP(SIDE.UP, 2000, 500);
            // The arguments are the full value and then the current one: 500 / 2000 = 0.25.
            Assert.Equal(0.25f, ui.OppHP);
            ui.End("YOU WIN");
            Assert.Equal("YOU WIN", ui.EndMessage);
            ui.ShowTimedMessage("Hello");
            Assert.True(ui.TimedMessageVisible);
            _now = 5;
            Assert.False(ui.TimedMessageVisible);
        }

        [Fact]
        public void Unit_button_selects_and_follows_the_coins()
        {
            CombatUI ui = Make();
            CombatUnitButton b = ui.UnitButtons[0];
            // One coin short keeps the button off; the exact price turns it on. Interactable is
            // read after Refresh, which brings the button in line with the coins.
            ui.SetMoney(SIDE.DOWN, b._price - 1);
            ui.Refresh(0);
            Assert.True(b._price > 0);
            Assert.False(b.Interactable);
            ui.SetMoney(SIDE.DOWN, b._price);
            ui.Refresh(0);
            Assert.True(b.Interactable);
            b.Click();
            ui.Refresh(0);
            Assert.Equal(UID.G_Rifle, ui.Selected);
            Assert.True(b.IsSelected);
            // Units and air strikes share one selection, so picking a strike releases the unit.
            ui.SkillButtons[0].Click();
            ui.Refresh(0);
            Assert.False(b.IsSelected);
            Assert.True(ui.SkillButtons[0].IsSelected);
        }

        [Fact]
        public void A_match_given_up_takes_no_more_orders_from_the_deck_or_the_air_strikes()
        {
            CombatUI ui = Make();
            CombatUnitButton b = ui.UnitButtons[0];
            ui.SetMoney(SIDE.DOWN, 5000);
            b.Click();
            ui.ShowAbandoned("Disconnected by server error");
            ui.Refresh(0);
            Assert.True(ui.Abandoned);
            Assert.Equal((true, "Disconnected by server error"), (ui.MessageVisible, ui.Message));
            Assert.Equal(UID.None, ui.Selected);
            Assert.False(b.Interactable);
            // Clicks after the match is given up must leave the selection at None, for deck and
            // air strikes alike.
            b.Click();
            ui.SkillButtons[0].Click();
            Assert.Equal(UID.None, ui.Selected);
        }
    }
}
