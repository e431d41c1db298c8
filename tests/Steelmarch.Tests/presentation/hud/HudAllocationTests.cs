/*
 * Measures the memory allocated by drawing the two battle HUDs, with and without their result
 * popup, and expects none. The test loads the language table, Measure sets up the screens and
 * BytesPerFrame draws them repeatedly on a painter that stands in for the real one. The static
 * match and language data are shared with other tests, so the setup order counts and the table is
 * cleared at the end.
 */
using System;
using System.Collections.Generic;
using game;
using Steelmarch.platform.ui;
using Steelmarch.presentation.hud;
using Steelmarch.Tests.platform;
using Steelmarch.Tests.platform.ui;
using Xunit;

namespace Steelmarch.Tests.presentation.hud
{
    /// <summary>The battle HUDs are drawn every frame of a running battle: once up, a frame of them allocates nothing.</summary>
    [Collection(LogCollection.NAME)]
    public sealed class HudAllocationTests
    {
        /// <summary>
        /// Returns the average bytes per frame over 100 frames, counted for the current thread
        /// only. The division is on whole numbers, so a steady 24 bytes per frame gives 24, while a
        /// total below 100 gives 0.
        /// </summary>
        private static long BytesPerFrame(Action<Ui> draw)
        {
            var ui = new Ui(new NullPainter());
            void Frame(int n)
            {
                ui.Begin(new UiInput { Typed = "" }, n * 0.02, 1280, 720);
                draw(ui);
                ui.End(1280, 720);
            }
            // Four frames run uncounted, so that one-time work such as JIT compilation and filling
            // caches stays out of the figure.
            for (int n = 0; n < 4; n++)
                Frame(n);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int n = 4; n < 104; n++)
                Frame(n);
            return (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        }

        [Fact]
        public void A_running_battle_frame_of_either_hud_allocates_nothing_nor_does_its_result_popup()
        {
            // Created once and handed down, so the delegates themselves add nothing to the
            // measured frames.
            Action toggle = () => { }, leave = () => { };
            // Unit names come from the language table, as in the game.
            string table = Steelmarch.platform.Assets.ReadText(Lang.RESOURCE)!;
            Assert.True(Lang.Init("English", table));
            try
            {
                Measure(toggle, leave);
            }
            finally
            {
                // The table is static; clearing it even after a failure keeps its language from
                // reaching later tests.
                Lang.Clear();
            }
        }

        private static void Measure(Action toggle, Action leave)
        {

            using CombatUI combat = HudLayoutTests.Combat(GAME_MODE.COMBAT_PVE, SIDE.DOWN);
            combat.Refresh(10);
            long combatBytes = BytesPerFrame(ui => CombatHudView.Draw(ui, combat, 1280, 720, 0, "View 1", toggle, null, leave));

            HudFakes.Profile(5, 5);
            MatchInfo.Down.Init(PLAYER_MODE.AI, "name1", NATION.USA, new List<UnitInfo>());
            MatchInfo.Up.Init(PLAYER_MODE.AI, "name2", NATION.GER, new List<UnitInfo>());
            MatchInfo.Setting(GAME_MODE.LEVEL, SIDE.DOWN);
            using var level = new GameUI(new HudFakes().Context());
            level.SetNation(NATION.USA, NATION.GER);
            long levelBytes = BytesPerFrame(ui => GameHudView.Draw(ui, level, 1280, 720, "View 1", toggle, leave));

            // The result popup stays up over the field until the player leaves: its frames allocate nothing either.
            new WinPopup(new HudFakes().Context(), level, null).Open(SIDE.DOWN);
            long levelResultBytes = BytesPerFrame(ui => GameHudView.Draw(ui, level, 1280, 720, "View 1", toggle, leave));
            // The campaign setup above replaced the static match mode, so it is set back before
            // the popup for the combat screen is built.
            MatchInfo.Setting(GAME_MODE.COMBAT_PVE, SIDE.DOWN);
            new WinPopup(new HudFakes().Context(), null, combat).Open(SIDE.DOWN);
            long combatResultBytes = BytesPerFrame(ui => CombatHudView.Draw(ui, combat, 1280, 720, 0, "View 1", toggle, null, leave));

            // Comparing all four figures at once shows every one of them when the test fails. The
            // tuple puts the combat result before the level result.
            Assert.Equal((0L, 0L, 0L, 0L), (combatBytes, levelBytes, combatResultBytes, levelResultBytes));
        }
    }
}
