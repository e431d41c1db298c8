/*
 * Checks what happens when a battle ends: the rewards and buttons of the result popup, the advert
 * bonus, and the ways out through next, retry, home and cancel. A test sets up a profile, then the
 * static MatchInfo through Mode, then builds a GameUI or CombatUI and, where needed, a WinPopup on
 * contexts from HudFakes. Opening the popup pays the base reward and links it to its HUD, so
 * ViewAdMovie on the HUD can pay the bonus and update the popup. Results are read from GameData
 * and from the scenes, events and time scales that the fakes record.
 */
using System.Collections.Generic;
using game;
using Steelmarch.presentation.hud;
using Steelmarch.Tests.platform;
using Xunit;

namespace Steelmarch.Tests.presentation.hud
{
    /// <summary>
    /// GameData and MatchInfo are static, so these tests must not run beside others that use them;
    /// xUnit runs the classes of one collection in turn.
    /// </summary>
    [Collection(LogCollection.NAME)]
    public sealed class WinPopupTests
    {
        /// <summary>
        /// xUnit creates a new instance of the class for each test case, so recorded events and
        /// scenes start empty.
        /// </summary>
        private readonly HudFakes _fakes = new HudFakes();

        /// <summary>
        /// Sets USA down against GER up with empty squads, so the local nation is "GER" when mySide
        /// is UP and "USA" otherwise. Setting comes last, after both players are initialised.
        /// </summary>
        private static void Mode(GAME_MODE mode, SIDE mySide = SIDE.DOWN)
        {
            MatchInfo.Down.Init(PLAYER_MODE.AI, "name1", NATION.USA, new List<UnitInfo>());
            MatchInfo.Up.Init(PLAYER_MODE.AI, "name2", NATION.GER, new List<UnitInfo>());
            MatchInfo.Setting(mode, mySide);
        }

        [Fact]
        public void Lost_level_pays_10_hides_next_and_offers_100()
        {
            HudFakes.Profile(7, 7);
            Mode(GAME_MODE.LEVEL);
            var ui = new GameUI(_fakes.Context());
            var popup = new WinPopup(_fakes.Context(), ui, null);
            popup.Open(SIDE.UP);
            // The 10 gems are paid by Open itself, before any advert; the 100 is still just an
            // offer.
            Assert.Equal(10, GameData.GetGem());
            Assert.False(popup.NextVisible);
            Assert.False(popup.ButtonExitVisible);
            Assert.False(popup.CameraToggleVisible);
            Assert.True(popup.RewardInfoVisible && popup.AdInfoVisible && !popup.AdInfo2Visible);
            Assert.Equal("10", popup.RewardGem);
            Assert.Equal("+ 100", popup.AdGem);
            // Open leaves the popup registered on the HUD, which is how the HUD's advert button
            // reaches it.
            Assert.Same(popup, ui.WinPopup);
        }

        [Fact]
        public void Won_level_5_pays_28_and_offers_256_and_the_advert_pays_once()
        {
            HudFakes.Profile(5, 5);
            Mode(GAME_MODE.LEVEL);
            // The winner is given twice: the fakes' Win stands for the battle's own result, while
            // Open receives it as an argument.
            _fakes.Win = SIDE.DOWN;
            var ads = new ReadyAds();
            var ui = new GameUI(_fakes.Context(ads));
            var popup = new WinPopup(_fakes.Context(ads), ui, null);
            popup.Open(SIDE.DOWN);
            Assert.True(popup.NextVisible);
            Assert.Equal("28", popup.RewardGem);
            Assert.Equal("+ 256", popup.AdGem);
            Assert.Equal(28, GameData.GetGem());

            // The advert is started on the HUD, yet the popup's texts and button change with it.
            // The total becomes 28 + 256 = 284.
            ui.ViewAdMovie();
            Assert.Equal(28 + 256, GameData.GetGem());
            Assert.True(ui.AdMovieFlag);
            Assert.False(popup.AdButtonInteractable);
            Assert.Equal("Done", popup.AdGem);
            Assert.Equal("28 + 256", popup.RewardGem);
            // A second request after a finished advert is ignored: it is neither shown nor paid
            // again, so Shown stays at 1.
            ui.ViewAdMovie();
            Assert.Equal(1, ads.Shown);
            Assert.Equal(28 + 256, GameData.GetGem());
        }

        /// <summary>
        /// The result is judged from the local side: UP winning pays 150 when mySide is UP and 50
        /// when it is DOWN. In PVP a draw (NONE) pays the same 50 as a loss, while a lost PVE
        /// battle pays nothing.
        /// </summary>
        [Theory]
        [InlineData(GAME_MODE.COMBAT_PVP, SIDE.DOWN, SIDE.DOWN, 150, "combat_pvp_end")]
        [InlineData(GAME_MODE.COMBAT_PVP, SIDE.DOWN, SIDE.UP, 50, "combat_pvp_end")]
        [InlineData(GAME_MODE.COMBAT_PVP, SIDE.DOWN, SIDE.NONE, 50, "combat_pvp_end")]
        [InlineData(GAME_MODE.COMBAT_PVP, SIDE.UP, SIDE.UP, 150, "combat_pvp_end")]
        [InlineData(GAME_MODE.COMBAT_PVP, SIDE.UP, SIDE.DOWN, 50, "combat_pvp_end")]
        [InlineData(GAME_MODE.COMBAT_PVP, SIDE.UP, SIDE.NONE, 50, "combat_pvp_end")]
        [InlineData(GAME_MODE.COMBAT_PVE, SIDE.DOWN, SIDE.DOWN, 100, "combat_pve_end")]
        [InlineData(GAME_MODE.COMBAT_PVE, SIDE.DOWN, SIDE.UP, 0, "combat_pve_end")]
        public void Real_time_combat_pays_and_reports_the_local_sides_result(GAME_MODE mode, SIDE mySide, SIDE win, int gems, string eventName)
        {
            HudFakes.Profile(1, 1);
            Mode(mode, mySide);
            _fakes.Seconds = 12.5;
            // With neither HUD given, the popup must still open, pay and report by itself.
            var popup = new WinPopup(_fakes.Context(), null, null);
            popup.Open(win);
            Assert.Equal(gems, GameData.GetGem());
            Assert.Equal(gems.ToString(), popup.RewardGem);
            Assert.Equal("+ 300", popup.AdGem);
            var (name, ps) = Assert.Single(_fakes.Events);
            Assert.Equal(eventName, name);
            Assert.Equal(win == mySide, ps["win"]);
            Assert.Equal(0, ps["round"]);
            // The duration is reported as a whole number: 12.5 seconds become 12.
            Assert.Equal(12, ps["duration"]);
            Assert.Equal(mySide == SIDE.UP ? "GER" : "USA", ps["nation"]);
            // The round-trip figure is sent for PVP and must be absent from PVE reports.
            Assert.Equal(mode == GAME_MODE.COMBAT_PVP, ps.ContainsKey("rtt_avg"));
            // Called directly because there is no HUD to run the advert; after a won PVP battle
            // the text becomes "150 + 300".
            popup.EndAdMovie();
            Assert.Equal(gems + " + 300", popup.RewardGem);
        }

        [Fact]
        public void Custom_battle_shows_no_reward_and_the_no_advert_popup_without_adverts()
        {
            HudFakes.Profile(1, 1);
            Mode(GAME_MODE.CUSTOM);
            var ui = new GameUI(_fakes.Context());
            var popup = new WinPopup(_fakes.Context(), ui, null);
            popup.Open(SIDE.DOWN);
            // Joined with "or" under a single False, so one visible part is enough to fail.
            Assert.False(popup.NextVisible || popup.RewardInfoVisible || popup.AdInfoVisible || popup.AdInfo2Visible || popup.ButtonExitVisible);
            Assert.Equal(0, GameData.GetGem());
            // This context has no advert source, so the request opens the notice instead and the
            // advert does not count as seen.
            ui.ViewAdMovie();
            Assert.True(ui.NoAdPopupVisible);
            Assert.False(ui.AdMovieFlag);
        }

        [Theory]
        [InlineData(EAdsResult.Skipped)]
        [InlineData(EAdsResult.Failed)]
        public void A_skipped_or_failed_advert_pays_nothing_and_can_be_tried_again(EAdsResult result)
        {
            HudFakes.Profile(1, 1);
            Mode(GAME_MODE.COMBAT_PVE);
            var ads = new ReadyAds { Result = result };
            var ui = new CombatUI(_fakes.Context(ads), () => 0);
            var popup = new WinPopup(_fakes.Context(ads), null, ui);
            popup.Open(SIDE.DOWN);
            ui.ViewAdMovie();
            // The 100 is the PVE win alone; the advert that did not finish adds nothing and leaves
            // the button usable.
            Assert.Equal(100, GameData.GetGem());
            Assert.False(ui.AdMovieFlag);
            Assert.True(popup.AdButtonInteractable);
            // The HUD and popup share this ads object, so changing its result steers the next
            // attempt. That one pays 300, giving 400, and Shown is 2 because the unfinished
            // attempt counts too.
            ads.Result = EAdsResult.Finished;
            ui.ViewAdMovie();
            Assert.Equal(400, GameData.GetGem());
            Assert.Equal("100 + 300", popup.RewardGem);
            Assert.Equal(2, ads.Shown);
        }

        /// <summary>
        /// A won level 5 leads to 6 and a lost one stays at 5. At 90 the level stays put even after
        /// a win, yet the lobby is still loaded and the event still sent.
        /// </summary>
        [Theory]
        [InlineData(5, SIDE.DOWN, 6)]
        [InlineData(5, SIDE.UP, 5)]
        [InlineData(90, SIDE.DOWN, 90)]
        public void Next_moves_on_after_a_win_and_never_past_90(int level, SIDE win, int after)
        {
            HudFakes.Profile(level, 90);
            Mode(GAME_MODE.LEVEL);
            _fakes.Win = win;
            var ui = new GameUI(_fakes.Context());
            ui.NextLevel();
            Assert.Equal(after, GameData.GetCurrentLevel());
            Assert.Equal(new[] { BattleScenes.LOBBY }, _fakes.Scenes);
            var (name, ps) = Assert.Single(_fakes.Events);
            Assert.Equal("level_end", name);
            Assert.Equal("next", ps["next"]);
            Assert.Equal(win == SIDE.DOWN, ps["win"]);
        }

        [Fact]
        public void Retry_after_the_tactics_battle_sets_the_same_squads_up_and_plays_again()
        {
            HudFakes.Profile(4, 4);
            Mode(GAME_MODE.TACTICS);
            // Mode has already set USA, so without this the nation check below would pass even if
            // RetryLevel rebuilt nothing. The empty squad serves the same purpose for the unit
            // list.
            MatchInfo.Down.Init(PLAYER_MODE.AI, "stale", NATION.SOV, new List<UnitInfo>());
            var ui = new GameUI(_fakes.Context());
            ui.RetryLevel();
            Assert.Equal(new[] { BattleScenes.TACTICS }, _fakes.Scenes);
            Assert.Equal(GAME_MODE.TACTICS, MatchInfo._gameMode);
            Assert.Equal(NATION.USA, MatchInfo.Down._nation);
            Assert.NotEmpty(MatchInfo.Down._unitInfos);
        }

        [Fact]
        public void Retry_home_cancel_and_pause()
        {
            HudFakes.Profile(4, 4);
            Mode(GAME_MODE.LEVEL);
            _fakes.Win = SIDE.DOWN;
            var ui = new GameUI(_fakes.Context());
            // The order matters: retry after a win leaves the level at 4, and going home
            // afterwards moves it to 5.
            ui.RetryLevel();
            Assert.Equal(4, GameData.GetCurrentLevel());
            ui.BackToHome();
            Assert.Equal(5, GameData.GetCurrentLevel());
            _fakes.Seconds = 12.5;
            ui.BackToLobbyByCancel();
            Assert.Equal(new[] { BattleScenes.LOBBY, BattleScenes.HOME, BattleScenes.LOBBY }, _fakes.Scenes);
            // Limited to the first two events, as the third is the cancel event, checked by its
            // name and duration.
            Assert.Equal(new[] { "retry", "home" }, _fakes.Events.Take(2).Select(e => (string)e.Params["next"]));
            Assert.Equal("level_cancel", _fakes.Events[2].Name);
            Assert.Equal(12, _fakes.Events[2].Params["duration"]);

            // The mode changes under the same HUD, which shows that cancel reads MatchInfo when
            // called: a custom battle returns to its own scene and sends its own event.
            Mode(GAME_MODE.CUSTOM);
            ui.BackToLobbyByCancel();
            Assert.Equal(BattleScenes.CUSTOM, _fakes.Scenes[^1]);
            Assert.Equal("custom_cancel", _fakes.Events[^1].Name);

            ui.GameStop();
            ui.GameContinue();
            // Stopping sets the time scale to 0 and continuing restores it to 1.
            Assert.Equal(new[] { 0f, 1f }, _fakes.TimeScales);

            ui.SetNation(NATION.GER, NATION.NONE);
            Assert.Equal("GER_DOWN", ui.DownImage);
            Assert.Equal("NONE_UP", ui.UpImage);
            ui.SetScore(12, 3);
            Assert.Equal(("12", "3"), (ui.DownScore, ui.UpScore));
        }
    }
}
