/*
 * Checks the combat mode against the computer, from coin grants, purchases and skills to the end
 * of the match, and then the host flow around this and the tactics mode. GameCombatPveTests builds
 * the mode by hand and calls its steps one at a time, so each rule is tested at an exact battle
 * frame. The later classes run the whole host through Start and Frames instead. A purchase takes
 * coins at once and waits in a queue, and the unit is created 25 frames later by ProcessUnitQueue.
 * Static match state is shared throughout, so the balance table and MatchInfo must be filled
 * before the mode starts.
 */
using System.Collections.Generic;
using System.Numerics;
using d2;
using game;
using Vector = d2.Vector;

/// <summary>
/// These tests advance GameLogic themselves and never run the host's frames, so grants, queue steps
/// and end checks happen only where a test calls them.
/// </summary>
[Collection(MatchStatics.NAME)]
public class GameCombatPveTests
{
    /// <summary>Records the entries instead of fielding them.</summary>
    private sealed class RecordingCombat : GameCombatPve
    {
        public readonly List<string> Entered = new List<string>();

        public RecordingCombat(GameManager host) : base(host)
        {
        }

        /// <summary>
        /// The battle frame is noted as the unit leaves the queue, then the base method still runs.
        /// Each entry reads as frame, uid, side, x and y, separated by spaces, and a later test
        /// splits it by position.
        /// </summary>
        public override void CreateUnit(UID uid, SIDE side, Vector pos)
        {
            Entered.Add($"{GameLogic.Frame} {uid} {side} {pos._x} {pos._y}");
            base.CreateUnit(uid, side, pos);
        }
    }

    /// <summary>
    /// The only screen point that Combat gives a place on the ground; a tap elsewhere hits nothing.
    /// </summary>
    private static readonly Vector2 TAP = new Vector2(640, 360);

    /// <summary>
    /// Returns a started mode at battle frame 0 with no coins on either side. The caller owns the
    /// fixture and must dispose it.
    /// </summary>
    private static (BattleFixture, RecordingCombat) Combat(int fighterCool = 1500)
    {
        TestBalance.Load(
            TestBalance.R(UID.U_Rifle, coin: 200),
            TestBalance.R(UID.U_Sherman, coin: 600),
            TestBalance.R(UID.U_Fighter, coin: 0, cool: fighterCool),
            TestBalance.R(UID.U_FighterBomb, coin: 0, cool: 750),
            TestBalance.R(UID.G_Tiger, coin: 250));
        BattleFixture f = new BattleFixture(GAME_MODE.COMBAT_PVE, combatScene: true);
        MatchInfo.Down.Init(PLAYER_MODE.INPUT, "User", NATION.USA, new List<UnitInfo> { new UnitInfo(UID.U_Rifle, 0, 0) });
        MatchInfo.Up.Init(PLAYER_MODE.INPUT_AI, "COM", NATION.GER, new List<UnitInfo> { new UnitInfo(UID.G_Tiger, 0, 0) });
        // The host's Start is not called here, so the grid and the battle logic are set up by hand
        // before the mode starts.
        Grid.Create(-2600, -4000);
        GameLogic.Init(f.Host, 1);
        RecordingCombat mode = new RecordingCombat(f.Host);
        mode.Start();
        // In hundredths this point is x 1234 and depth -750, the numbers seen in the recorded
        // entries.
        f.Input.Ground[TAP] = new Vector3(12.345f, 0f, -7.5f);
        return (f, mode);
    }

    /// <summary>
    /// Moves the battle clock forward only, without running the mode; a frame already passed leaves
    /// it as it is.
    /// </summary>
    private static void StepTo(int frame)
    {
        while (GameLogic.Frame < frame)
            GameLogic.Update();
    }

    [Fact]
    public void Seven_grants_from_frame_zero_to_4500_give_5600_to_each_side()
    {
        (BattleFixture f, RecordingCombat mode) = Combat();
        using (f)
        {
            List<int> grantFrames = new List<int>();
            int before = 0;
            for (int frame = 0; frame <= 5000; frame++)
            {
                Assert.Equal(frame, GameLogic.Frame);
                // The check comes before the update, so it sees battle frames 0, 1, 2 and so on
                // with none left out.
                mode.ReinforcementCheck();
                if (mode.GetMoney(SIDE.UP) != before)
                {
                    grantFrames.Add(frame);
                    // The nth grant is 200 times n: the first adds 200, the second 400 and the
                    // seventh 1400.
                    Assert.Equal(mode.GetMoney(SIDE.UP) - before, 200 * grantFrames.Count);
                    before = mode.GetMoney(SIDE.UP);
                }
                GameLogic.Update();
            }

            Assert.Equal(new[] { 0, 750, 1500, 2250, 3000, 3750, 4500 }, grantFrames);
            // 200 times (1 + 2 + ... + 7) is 200 times 28, which is 5600.
            Assert.Equal(5600, mode.GetMoney(SIDE.UP));
            Assert.Equal(5600, mode.GetMoney(SIDE.DOWN));
            Assert.Equal(7, mode.CurRound);
            Assert.Equal("hud.round 7/7", f.Calls.StartingWith("hud.round")[^1]);
            Assert.Equal("hud.next Finished", f.Calls.StartingWith("hud.next")[^1]);
            Assert.Equal("hud.timer 1 0", f.Calls.StartingWith("hud.timer")[^1]);
            // The timer is written once per check for frames 0 to 4500, which makes 4501 lines,
            // and stops after the last grant.
            Assert.Equal(4501, f.Calls.StartingWith("hud.timer").Count);
        }
    }

    [Fact]
    public void Start_shows_the_first_grant_and_round_zero_and_both_balances_are_empty()
    {
        (BattleFixture f, RecordingCombat mode) = Combat();
        using (f)
        {
            Assert.Equal(new[] { "hud.next 200", "hud.round 0/7" }, f.Calls.Lines);
            Assert.Equal(0, mode.GetMoney(SIDE.UP));
            Assert.Equal(0, mode.GetMoney(SIDE.DOWN));
            Assert.Equal(SIDE.UP, mode.AiSide);
            Assert.NotNull(f.Input.Tap);
            Assert.NotNull(f.Input.DoubleTap);
            Assert.True(f.Input.GroupSelectionOff);
        }
    }

    [Fact]
    public void A_unit_called_at_frame_500_enters_at_525_on_the_baseline()
    {
        (BattleFixture f, RecordingCombat mode) = Combat();
        using (f)
        {
            StepTo(500);
            mode.AddMoney(SIDE.DOWN, 200);
            f.CombatUI.Selected = UID.U_Rifle;
            mode.OnClick(TAP);
            // The first tap spent the whole 200, so the second finds an empty balance and queues
            // nothing.
            mode.OnClick(TAP);
            Assert.Equal(0, mode.GetMoney(SIDE.DOWN));
            Assert.Equal(1, mode.QueuedCount);

            // The queue is processed before the clock moves, so the unit called at 500 is recorded
            // at exactly 525.
            for (int frame = 500; frame <= 530; frame++)
            {
                mode.ProcessUnitQueue();
                GameLogic.Update();
            }

            // The x comes from the tap, but the y is the fixed DOWN baseline of -3799: how deep
            // the tap was does not matter for an ordinary unit.
            Assert.Equal(new[] { "525 U_Rifle DOWN 1234 -3799" }, mode.Entered);
            Assert.Equal(new[] { "hud.queue+ U_Rifle", "hud.cursor 640 360", "hud.queue- U_Rifle" },
                f.Calls.Lines.FindAll(l => l.StartsWith("hud.queue") || l.StartsWith("hud.cursor")));
        }
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(199, false)]
    public void A_balance_equal_to_the_price_buys_one_coin_less_does_not(int money, bool bought)
    {
        (BattleFixture f, RecordingCombat mode) = Combat();
        using (f)
        {
            mode.AddMoney(SIDE.DOWN, money);
            f.CombatUI.Selected = UID.U_Rifle;
            mode.OnClick(TAP);
            Assert.Equal(bought ? 1 : 0, mode.QueuedCount);
            // A refused purchase must leave the coins as they were: 199 stays 199.
            Assert.Equal(bought ? 0 : money, mode.GetMoney(SIDE.DOWN));
        }
    }

    [Fact]
    public void Taps_without_a_selection_off_the_ground_or_after_the_end_are_ignored()
    {
        (BattleFixture f, RecordingCombat mode) = Combat();
        using (f)
        {
            // Plenty of coins rules out price as the reason that nothing is queued.
            mode.AddMoney(SIDE.DOWN, 5000);
            mode.OnClick(TAP);
            f.CombatUI.Selected = UID.U_Rifle;
            mode.OnClick(new Vector2(1, 1));
            Assert.Equal(0, mode.QueuedCount);
            // The selection and the good tap point are both in place now, so only the ended match
            // can stop this tap.
            mode.End();
            mode.OnClick(TAP);
            Assert.Equal(0, mode.QueuedCount);
        }
    }

    [Fact]
    public void A_skill_waits_for_its_cool_down_and_has_three_uses()
    {
        (BattleFixture f, RecordingCombat mode) = Combat(fighterCool: 1500);
        using (f)
        {
            f.CombatUI.Selected = UID.U_Fighter;
            List<int> granted = new List<int>();
            // The skill is not ready at the start: 0 and 1499 are too early and 1500 works. At
            // 2000 only 500 frames have passed, then 3000 and 4500 work. By 6000 the three uses
            // are spent, so waiting longer does not help.
            foreach (int frame in new[] { 0, 1499, 1500, 2000, 3000, 4500, 6000, 9000 })
            {
                StepTo(frame);
                int queued = mode.QueuedCount;
                mode.OnClick(TAP);
                // OnClick gives no result to read, so a longer queue is what shows that the tap
                // was accepted.
                if (mode.QueuedCount > queued)
                    granted.Add(frame);
                // Lets the queued skill enter before the next tap, so the queue is empty again
                // each time. The bound of 25 frames is the entry delay.
                while (mode.QueuedCount > 0 && GameLogic.Frame < frame + 25)
                {
                    GameLogic.Update();
                    mode.ProcessUnitQueue();
                }
            }

            Assert.Equal(new[] { 1500, 3000, 4500 }, granted);
            Assert.Equal(0, mode.GetMoney(SIDE.DOWN));
            // Unlike a bought unit, the fighter keeps the depth of the tap, so y is -750 and not
            // the baseline.
            Assert.Equal("1525 U_Fighter DOWN 1234 -750", mode.Entered[0]);
            // The other skill still has its three uses, because each skill counts its own.
            // G_Fighter is not a skill of this player, so it gives null.
            Assert.Equal(3, mode.GetSkill(UID.U_FighterBomb)!._count);
            Assert.Null(mode.GetSkill(UID.G_Fighter));
        }
    }

    [Theory]
    [InlineData(SIDE.DOWN, SIDE.UP, "YOU LOSE")]
    [InlineData(SIDE.UP, SIDE.DOWN, "YOU WIN")]
    public void A_fallen_headquarters_decides_at_once(SIDE hqSide, SIDE winner, string message)
    {
        (BattleFixture f, RecordingCombat mode) = Combat();
        using (f)
        {
            // The message holds the unit's id, side and uid. The death of a unit other than the HQ
            // does not end the match here.
            mode.OnMessageDie(new[] { 7, (int)SIDE.UP, (int)UID.G_Tiger });
            Assert.False(mode.MatchEnded);

            mode.OnMessageDie(new[] { 1, (int)hqSide, (int)UID.HQ });
            // The other HQ falls too, but the first death has already decided the match, so the
            // winner, the popup and the mission count stay as they were.
            mode.OnMessageDie(new[] { 2, (int)winner, (int)UID.HQ });

            Assert.Equal(winner, mode.WinSide);
            Assert.Equal(new[] { "hud.end " + message }, f.Calls.StartingWith("hud.end"));
            Assert.Equal(new[] { "popup " + winner }, f.Calls.StartingWith("popup"));
            // The mission is counted for a lost match as well as a won one.
            Assert.Equal(1, f.Records.PvEWins);
        }
    }

    [Fact]
    public void Empty_sides_end_the_match_as_a_draw_and_still_count_the_mission()
    {
        (BattleFixture f, RecordingCombat mode) = Combat();
        using (f)
        {
            mode.CheckMatchEnd();
            // The second check must change nothing: one end message and one counted mission.
            mode.CheckMatchEnd();
            Assert.Equal(SIDE.NONE, mode.WinSide);
            Assert.Equal(new[] { "hud.end DRAW" }, f.Calls.StartingWith("hud.end"));
            Assert.Equal(1, f.Records.PvEWins);
        }
    }

    /// <summary>
    /// The value goes to the nearest hundredth, not cut off: -0.135 becomes -14. The exact half
    /// 12.5 goes to 12. Limiting to 2600 on either side must also cope with infinity and with
    /// values too large for an int.
    /// </summary>
    [Theory]
    [InlineData(12.345f, 1234)]
    [InlineData(0.125f, 12)]
    [InlineData(-0.135f, -14)]
    [InlineData(25.99f, 2599)]
    [InlineData(26.004f, 2600)]
    [InlineData(31f, 2600)]     // beyond the side edge: called at the edge
    [InlineData(-1e12f, -2600)]
    [InlineData(float.PositiveInfinity, 2600)]
    public void Tapped_x_is_taken_in_hundredths_and_kept_on_the_field(float worldX, int x100)
    {
        // The depth of 3 is ignored; y depends only on the side, -3799 for DOWN and 3799 for UP.
        Vector down = GameCombatPve.GetPositionBySide(new Vector3(worldX, 0, 3), SIDE.DOWN);
        Vector up = GameCombatPve.GetPositionBySide(new Vector3(worldX, 0, 3), SIDE.UP);
        Assert.Equal((x100, -3799), (down._x, down._y));
        Assert.Equal((x100, 3799), (up._x, up._y));
    }

    [Fact]
    public void The_computer_buys_in_the_same_frame_it_can_afford_and_never_before()
    {
        (BattleFixture f, RecordingCombat mode) = Combat();
        using (f)
        {
            mode.ReinforcementCheck();
            Assert.Equal(200, mode.GetMoney(SIDE.UP));
            // A fixed seed makes the computer's choices the same on each run.
            CombatAI ai = new CombatAI(new SysRand(3));
            ai.Init(MatchInfo.Up._unitInfos);
            ai.Update(mode, mode.GetMoney(SIDE.UP));
            // The only unit in the computer's deck costs 250, so 200 buys nothing.
            Assert.Equal(0, mode.QueuedCount);

            // The balance is now exactly 250, and the purchase brings it to 0 within the same
            // update.
            mode.AddMoney(SIDE.UP, 50);
            ai.Update(mode, mode.GetMoney(SIDE.UP));
            Assert.Equal(1, mode.QueuedCount);
            Assert.Equal(0, mode.GetMoney(SIDE.UP));

            // The purchase was made at battle frame 0, so the unit is due at 25.
            StepTo(25);
            mode.ProcessUnitQueue();
            string entered = Assert.Single(mode.Entered);
            string[] parts = entered.Split(' ');
            Assert.Equal(new[] { "25", "G_Tiger", "UP", "3799" }, new[] { parts[0], parts[1], parts[2], parts[4] });
            // The computer picks its own x, so only the range is checked, while the y must be the
            // UP baseline.
            Assert.InRange(int.Parse(parts[3]), -2600, 2599);
            // The computer's purchases do not appear in the queue shown to the player.
            Assert.DoesNotContain("hud.queue+ G_Tiger", f.Calls.Lines);
        }
    }
}

[Collection(MatchStatics.NAME)]
public class CombatFlowTests
{
    [Fact]
    public void Headquarters_stand_before_frame_one_coins_wait_for_the_main_loop()
    {
        TestBalance.Load(TestBalance.R(UID.HQ), TestBalance.R(UID.U_Rifle, coin: 200), TestBalance.R(UID.G_Rifle, coin: 300));
        using BattleFixture f = new BattleFixture(GAME_MODE.COMBAT_PVE, combatScene: true);
        MatchInfo.Down.Init(PLAYER_MODE.INPUT, "User", NATION.USA, new List<UnitInfo> { new UnitInfo(UID.U_Rifle, 0, 0) });
        MatchInfo.Up.Init(PLAYER_MODE.INPUT_AI, "COM", NATION.GER, new List<UnitInfo> { new UnitInfo(UID.G_Rifle, 0, 0) });

        Assert.True(f.Host.Start());
        GameCombatPve mode = Assert.IsType<GameCombatPve>(f.Host.Game);
        // The headquarters are placed by the mode itself, since the MatchInfo armies hold only the
        // units that can be bought.
        Assert.Equal(new[] { "view.init HQ DOWN 0 -3999", "view.init HQ UP 0 3999" }, f.Calls.StartingWith("view.init"));

        f.Frames(GameBase.INTRO_FRAME);
        // The first grant belongs to battle frame 0 of the main loop, so no coins may arrive
        // during the countdown.
        Assert.Equal(0, mode.GetMoney(SIDE.DOWN));
        Assert.Equal(0, mode.GetMoney(SIDE.UP));
        Assert.Equal(0, GameLogic.Frame);
        Assert.Equal(0, f.Sound.Updates);
        List<string> intro = f.Calls.StartingWith("hud.message ");
        Assert.Equal(new[] { "hud.message 2", "hud.message 1", "hud.message " + Lang.Get("Start") }, new[] { intro[0], intro[25], intro[74] });

        f.Frames(1);
        Assert.Equal(1, GameLogic.Frame);
        Assert.Equal(200, mode.GetMoney(SIDE.DOWN));
        Assert.Equal(200, mode.GetMoney(SIDE.UP));
        // The computer's rifle unit costs 300 and it holds 200, so it has to wait for the second
        // grant.
        Assert.Equal(0, mode.QueuedCount);
        Assert.Equal(1, f.Sound.Updates);
        Assert.False(mode.MatchEnded);

        // The last of these frames runs the check at battle frame 750, which grants 400. DOWN has
        // 200 + 400 = 600, and UP spends 300 of its 600 at once. The unit is still queued because
        // its 25 frames have only begun.
        f.Frames(750);
        Assert.Equal(600, mode.GetMoney(SIDE.DOWN));
        Assert.Equal(300, mode.GetMoney(SIDE.UP));
        Assert.Equal(1, mode.QueuedCount);
    }
}

[Collection(MatchStatics.NAME)]
public class TacticsTests
{
    [Fact]
    public void The_map_buildings_stand_at_once_as_neutral_obstacles_made_from_their_views()
    {
        TestBalance.Load(TestBalance.R(UID.HQ));
        using BattleFixture f = new BattleFixture(GAME_MODE.TACTICS);
        MatchInfo.Down._unitInfos = new List<UnitInfo> { new UnitInfo(UID.HQ, 0, -1000) };
        f.Host.Start();

        // The building gets its view during Start, after the armies, which is why it has id 2 and
        // the second view.
        Assert.Equal(new[] { "view.init HQ DOWN 0 -1000", "view.init Building02 NONE 0 0" }, f.Calls.StartingWith("view.init"));
        BaseUnit building = f.Views.Views[1].Unit!;
        Assert.IsType<ObstacleUnit>(building);
        Assert.Equal(2, building._id);
        // The neutral building is not counted as a unit of UP, and no creation request is left
        // waiting.
        Assert.Equal(0, GameLogic.GetUnitCount(SIDE.UP));
        Assert.Equal(0, GameLogic.GetCreateUnitReqsCount());
    }

    [Fact]
    public void Without_an_obstacle_class_the_buildings_are_left_out_and_logged()
    {
        using BattleFixture f = new BattleFixture(GAME_MODE.TACTICS);
        // The factory is static and outlives the test, so it is put back in the finally block even
        // if Start throws.
        System.Func<BaseUnit?>? saved = GameTactics.ObstacleUnitFactory;
        GameTactics.ObstacleUnitFactory = null;
        try
        {
            f.Host.Start();
        }
        finally
        {
            GameTactics.ObstacleUnitFactory = saved;
        }
        Assert.Contains(d2.Log.ERROR_PREFIX + "tactics buildings left out: no obstacle unit class", f.LogLines);
    }

    [Theory]
    [InlineData("Building01", 500)]
    [InlineData("Building02", 310)]
    [InlineData("Building03", 450)]
    [InlineData("Building04", 450)]
    public void The_catalogue_holds_four_buildings(string name, int width)
    {
        Assert.Equal(width, TacticsMap.Find(name)!.width);
        // A name that is not in the catalogue gives null.
        Assert.Null(TacticsMap.Find("Building05"));
    }
}

[Collection(MatchStatics.NAME)]
public class HostDeathForwardingTests
{
    /// <summary>
    /// Sends the death through GameLogic rather than to the mode, so the path from the message to
    /// the host and on to the mode is covered. An empty side list afterwards shows that the unit
    /// was taken out as well.
    /// </summary>
    [Fact]
    public void A_death_reaches_the_mode_after_the_side_lists_dropped_the_unit()
    {
        TestBalance.Load(TestBalance.R(UID.HQ));
        using BattleFixture f = new BattleFixture(GAME_MODE.COMBAT_PVE, combatScene: true);
        // The decks are empty, but Start still creates the headquarters, and DOWN's is the first
        // view.
        MatchInfo.Down.Init(PLAYER_MODE.INPUT, "User", NATION.USA, new List<UnitInfo>());
        MatchInfo.Up.Init(PLAYER_MODE.INPUT_AI, "COM", NATION.GER, new List<UnitInfo>());
        f.Host.Start();
        BaseUnit downHq = f.Views.Views[0].Unit!;

        GameLogic.SendMessage(MESSAGE_TYPE.ON_DIE, new[] { downHq._id, (int)SIDE.DOWN, (int)UID.HQ });

        Assert.Equal(0, GameLogic.GetUnitCount(SIDE.DOWN));
        Assert.Equal(SIDE.UP, f.Host.WinSide);
        Assert.Equal(new[] { "hud.end YOU LOSE" }, f.Calls.StartingWith("hud.end"));
        Assert.Equal(1, f.Records.PvEWins);
        f.Frames(1);
        // The match is decided while the message is handled; the host reports its end after the
        // next frame.
        Assert.True(f.Host.MatchEnd);
    }
}

[Collection(MatchStatics.NAME)]
public class ComputerSideTests
{
    /// <summary>
    /// The two cases swap the PLAYER_MODE values, so a computer side fixed to UP would fail the
    /// first one.
    /// </summary>
    [Theory]
    [InlineData(PLAYER_MODE.INPUT_AI, PLAYER_MODE.INPUT, SIDE.DOWN, UID.U_Rifle)]
    [InlineData(PLAYER_MODE.INPUT, PLAYER_MODE.INPUT_AI, SIDE.UP, UID.G_Rifle)]
    public void The_computer_plays_the_side_marked_for_it_with_that_sides_deck(PLAYER_MODE down, PLAYER_MODE up, SIDE aiSide, UID bought)
    {
        TestBalance.Load(TestBalance.R(UID.HQ), TestBalance.R(UID.U_Rifle, coin: 200), TestBalance.R(UID.G_Rifle, coin: 200));
        using BattleFixture f = new BattleFixture(GAME_MODE.COMBAT_PVE, combatScene: true);
        MatchInfo.Down.Init(down, "a", NATION.USA, new List<UnitInfo> { new UnitInfo(UID.U_Rifle, 0, 0) });
        MatchInfo.Up.Init(up, "b", NATION.GER, new List<UnitInfo> { new UnitInfo(UID.G_Rifle, 0, 0) });

        f.Host.Start();
        // Thirty main loop frames cover the first grant of 200, the purchase at that price and the
        // 25 frame wait, so both the computer's balance and the queue are back to 0.
        f.Frames(GameBase.INTRO_FRAME + 30);

        GameCombatPve mode = Assert.IsType<GameCombatPve>(f.Host.Game);
        Assert.Equal(aiSide, mode.AiSide);
        Assert.Equal(0, mode.GetMoney(aiSide));
        Assert.Equal(0, mode.QueuedCount);
        // The player's side got the same grant and nobody tapped, so its 200 is untouched.
        Assert.Equal(200, mode.GetMoney(aiSide == SIDE.UP ? SIDE.DOWN : SIDE.UP));
        Assert.Equal(bought, MatchInfo.Info(aiSide)._unitInfos[0].uid);
    }
}
