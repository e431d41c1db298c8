/*
 * Checks the flow shared by the battle modes: the intro countdown, the creation of both armies,
 * the decision of the winner and the records kept afterwards. BattleFixture supplies a host whose
 * views, UI, sound and records are recorded as text lines in f.Calls, and the tests compare those
 * lines. Some tests drive the host with Start and Frames, while others build a mode directly,
 * preset _winSide and call End. MatchInfo, GameLogic and the balance table are static, so armies
 * and rows have to be set before Start.
 */
using System.Collections.Generic;
using game;

/// <summary>
/// The classes here share one xUnit collection, whose tests do not run in parallel with each other;
/// they need that because they use the same static match state.
/// </summary>
[Collection(MatchStatics.NAME)]
public class GameBaseTests
{
    [Fact]
    public void The_intro_counts_two_one_start_then_the_main_loop_begins_at_frame_zero()
    {
        using BattleFixture f = new BattleFixture(GAME_MODE.LEVEL);
        f.Host.Start();
        // Lines written by Start are dropped so that the last line checked below comes from the
        // countdown.
        f.Calls.Lines.Clear();

        f.Frames(GameBase.INTRO_FRAME);

        List<string> messages = f.Calls.StartingWith("ui.message ");
        Assert.Equal(75, messages.Count);
        // Each message is sent for 25 frames in a row: 0 to 24 show 2, 25 to 49 show 1 and 50 to
        // 74 show Start.
        for (int i = 0; i < 75; i++)
            Assert.Equal("ui.message " + (i < 25 ? "2" : i < 50 ? "1" : "Start"), messages[i]);
        Assert.Equal("ui.hide", f.Calls.Lines[^1]);
        // The battle clock stands still during the intro and first moves in the next host frame.
        Assert.Equal(0, GameLogic.Frame);

        f.Frames(1);
        Assert.Equal(1, GameLogic.Frame);
    }

    [Fact]
    public void Both_armies_empty_in_the_same_frame_is_a_draw_decided_once()
    {
        using BattleFixture f = new BattleFixture(GAME_MODE.PVP);
        f.Host.Start();
        // No armies are set, so both sides are already empty when the first main loop frame checks
        // for a winner.
        f.Frames(GameBase.INTRO_FRAME + 1);

        Assert.Equal(SIDE.NONE, f.Host.WinSide);
        Assert.Equal(new[] { "popup NONE" }, f.Calls.StartingWith("popup"));
        Assert.Equal(new[] { "ui.end DRAW" }, f.Calls.StartingWith("ui.end"));
        // The result is known at once, but the match is not over for the host until some frames
        // later.
        Assert.False(f.Host.MatchEnd);

        f.Frames(10);
        Assert.True(f.Host.MatchEnd);
        Assert.Single(f.Calls.StartingWith("ui.end"));
        Assert.Single(f.Calls.StartingWith("sound.finish"));
        // One frame before and ten after: the battle clock keeps running once the result is known,
        // while the end message and sound stay single.
        Assert.Equal(11, GameLogic.Frame);
    }

    [Theory]
    [InlineData(SIDE.UP, "UP WIN")]
    [InlineData(SIDE.DOWN, "DOWN WIN")]
    [InlineData(SIDE.NONE, "DRAW")]
    public void The_base_end_names_the_winner(SIDE win, string message)
    {
        using BattleFixture f = new BattleFixture(GAME_MODE.PVP);
        GameBase mode = new GamePvP(f.Host) { _winSide = win };
        mode.End();
        Assert.True(mode.MatchEnded);
        Assert.Equal(new[] { "popup " + win, "ui.end " + message }, f.Calls.Lines);
        Assert.Equal(1, f.Host.TaskCount);
    }

    /// <summary>
    /// The last level rises only when it is the one just won: 5 of 5 gives 6, while replaying 3
    /// leaves 5. Level 90 is the top, so winning it keeps 90. The mission count goes up by one on a
    /// DOWN win, replays included, and stays at 0 on a loss or draw.
    /// </summary>
    [Theory]
    [InlineData(SIDE.DOWN, 5, 5, 6, 1, "YOU WIN")]
    [InlineData(SIDE.DOWN, 3, 5, 5, 1, "YOU WIN")]
    [InlineData(SIDE.DOWN, 90, 90, 90, 1, "YOU WIN")]
    [InlineData(SIDE.UP, 5, 5, 5, 0, "YOU LOSE")]
    [InlineData(SIDE.NONE, 5, 5, 5, 0, "DRAW")]
    public void A_level_win_raises_the_last_level_only_from_the_last_level(SIDE win, int current, int last, int lastAfter, int missions, string message)
    {
        using BattleFixture f = new BattleFixture(GAME_MODE.LEVEL);
        f.Records.CurrentLevel = current;
        f.Records.LastLevel = last;
        GameLevel mode = new GameLevel(f.Host) { _winSide = win };

        mode.End();

        Assert.Equal(lastAfter, f.Records.LastLevel);
        Assert.Equal(missions, f.Records.LevelWins);
        Assert.Equal(new[] { "popup " + win, "ui.end " + message }, f.Calls.Lines);
        Assert.Equal(1, f.Host.TaskCount);
    }

    [Theory]
    [InlineData(SIDE.UP, "RIGHT WIN")]
    [InlineData(SIDE.DOWN, "LEFT WIN")]
    [InlineData(SIDE.NONE, "DRAW")]
    public void A_custom_battle_counts_its_mission_whatever_the_result(SIDE win, string message)
    {
        using BattleFixture f = new BattleFixture(GAME_MODE.CUSTOM);
        GameCustom mode = new GameCustom(f.Host) { _winSide = win };
        mode.End();
        // A custom battle adds to its own counter and leaves the level counter alone.
        Assert.Equal(1, f.Records.CustomWins);
        Assert.Equal(0, f.Records.LevelWins);
        Assert.Equal(new[] { "popup " + win, "ui.end " + message }, f.Calls.Lines);
    }

    /// <summary>
    /// Barricades and mines lose the side they are given and become NONE, while the rifle unit and
    /// the HQ keep theirs.
    /// </summary>
    [Theory]
    [InlineData(UID.Barricade01, SIDE.DOWN, SIDE.NONE)]
    [InlineData(UID.Barricade02, SIDE.UP, SIDE.NONE)]
    [InlineData(UID.Mine, SIDE.UP, SIDE.NONE)]
    [InlineData(UID.U_Rifle, SIDE.UP, SIDE.UP)]
    [InlineData(UID.HQ, SIDE.DOWN, SIDE.DOWN)]
    public void Field_objects_belong_to_nobody(UID uid, SIDE side, SIDE expected)
    {
        Assert.Equal(expected, GameBase.GetSide(uid, side));
    }
}

[Collection(MatchStatics.NAME)]
public class StartingArmyTests
{
    /// <summary>
    /// HQ is used for all the entries, so one balance row is enough to create the whole army.
    /// </summary>
    private static List<UnitInfo> Army(params (int x, int y)[] positions)
    {
        List<UnitInfo> army = new List<UnitInfo>();
        foreach ((int x, int y) in positions)
            army.Add(new UnitInfo(UID.HQ, x, y));
        return army;
    }

    [Fact]
    public void Armies_are_created_down_up_interleaved_with_up_mirrored_through_the_origin()
    {
        TestBalance.Load(TestBalance.R(UID.HQ));
        using BattleFixture f = new BattleFixture(GAME_MODE.LEVEL);
        // Both armies are written from the DOWN player's view, with negative y. UP is turned
        // through the origin, so (300, -1200) is created at (-300, 1200). The uneven sizes, four
        // and two, show that DOWN carries on alone once UP runs out.
        MatchInfo.Down._unitInfos = Army((100, -200), (300, -1200), (-500, -2500), (0, -3900));
        MatchInfo.Up._unitInfos = Army((300, -1200), (-2600, -4000));

        f.Host.Start();

        Assert.Equal(new[]
        {
            "view.init HQ DOWN 100 -200",
            "view.init HQ UP -300 1200",
            "view.init HQ DOWN 300 -1200",
            "view.init HQ UP 2600 4000",
            "view.init HQ DOWN -500 -2500",
            "view.init HQ DOWN 0 -3900",
        }, f.Calls.StartingWith("view.init"));
        // Ids follow the creation order, so a change in the interleaving would also change which
        // unit has which id.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, f.Views.Views.ConvertAll(v => v.Unit!._id));
        Assert.Equal(0, GameLogic.Frame);
        Assert.Contains("ui.score 4 2", f.Calls.Lines);
    }

    [Fact]
    public void The_side_with_units_left_wins_and_the_match_is_decided_once()
    {
        TestBalance.Load(TestBalance.R(UID.HQ));
        using BattleFixture f = new BattleFixture(GAME_MODE.PVP);
        // Only DOWN gets units, so UP is empty from the first main loop frame.
        MatchInfo.Down._unitInfos = Army((0, -1000), (500, -1000), (-500, -1000));

        f.Host.Start();
        f.Frames(GameBase.INTRO_FRAME + 5);

        Assert.Equal(SIDE.DOWN, f.Host.WinSide);
        Assert.Equal(new[] { "ui.end DOWN WIN" }, f.Calls.StartingWith("ui.end"));
        Assert.True(f.Host.MatchEnd);
        Assert.Equal(5, GameLogic.Frame);
    }

    [Fact]
    public void A_starting_kind_without_properties_is_left_out_and_logged()
    {
        TestBalance.Load(TestBalance.R(UID.HQ));
        using BattleFixture f = new BattleFixture(GAME_MODE.LEVEL);
        // G_Tiger has no row in the loaded table. Skipping it must not stop the HQ after it from
        // being created.
        MatchInfo.Down._unitInfos = new List<UnitInfo> { new UnitInfo(UID.G_Tiger, 0, -100), new UnitInfo(UID.HQ, 0, -200) };

        f.Host.Start();

        Assert.Equal(new[] { "view.init HQ DOWN 0 -200" }, f.Calls.StartingWith("view.init"));
        Assert.Contains(d2.Log.ERROR_PREFIX + "no properties for starting unit:G_Tiger", f.LogLines);
    }
}

[Collection(MatchStatics.NAME)]
public class LevelFlowTests
{
    /// <summary>
    /// The stage side is empty in both cases. With one bought unit DOWN wins and the last level
    /// goes from 3 to 4; with none, both sides are empty and the draw changes no record.
    /// </summary>
    [Theory]
    [InlineData(true, SIDE.DOWN, "YOU WIN", 4, 1)]
    [InlineData(false, SIDE.NONE, "DRAW", 3, 0)]
    public void An_empty_stage_ends_in_the_first_main_loop_frame(bool bought, SIDE winner, string message, int lastLevel, int levelWins)
    {
        TestBalance.Load(TestBalance.R(UID.HQ));
        using BattleFixture f = new BattleFixture(GAME_MODE.LEVEL);
        f.Records.CurrentLevel = 3;
        f.Records.LastLevel = 3;
        // No stage file can hold an empty army (the loader refuses it); the mode's rule is still defined.
        var stageData = new stage.StageData { no = 3, nation = NATION.GER, salary = 500, mapNo = 1 };
        Assert.False(stage.StageLoader.TryParse(3, stageData.ToBytes(), out _, out _));
        List<UnitInfo> army = bought ? new List<UnitInfo> { new UnitInfo(UID.HQ, 0, -1000) } : new List<UnitInfo>();
        MatchSetup.Level(stageData, NATION.USA, army);

        f.Host.Start();
        // The intro alone must not decide the match; the check belongs to the main loop, which
        // starts with the next frame.
        f.Frames(GameBase.INTRO_FRAME);
        Assert.Empty(f.Calls.StartingWith("ui.end"));
        f.Frames(1);

        Assert.Equal(winner, f.Host.WinSide);
        Assert.Equal(new[] { "ui.end " + message }, f.Calls.StartingWith("ui.end"));
        Assert.Equal(lastLevel, f.Records.LastLevel);
        Assert.Equal(levelWins, f.Records.LevelWins);
        Assert.True(f.Scenery.Visible[1]);
    }
}
