/*
 * Runs each game task once in a started battle and checks two results: the lines it sends to the
 * combat display and whether the match has ended. The case table pairs a task with a mode, because
 * the same task may show text in one mode and stay silent in another.
 */
using game;

[Collection(MatchStatics.NAME)]
public class GameTaskTests
{
    /// <summary>
    /// The last value tells whether the match ends. With GameTaskEndWithMessage it ends in both
    /// combat modes listed, but the text is expected only in COMBAT_PVP.
    /// </summary>
    public static TheoryData<IGameTask, GAME_MODE, string[], bool> Cases() => new TheoryData<IGameTask, GAME_MODE, string[], bool>
    {
        { new GameTaskEnd(), GAME_MODE.LEVEL, new string[0], true },
        { new GameTaskEndWithScore(SIDE.UP), GAME_MODE.COMBAT_PVP, new string[0], true },
        { new GameTaskEndWithMessage("Disconnected by server error"), GAME_MODE.COMBAT_PVP, new[] { "hud.message Disconnected by server error", "hud.abandoned" }, true },
        { new GameTaskEndWithMessage("Disconnected by server error"), GAME_MODE.COMBAT_PVE, new string[0], true },
        { new GameTaskMessage("Waiting"), GAME_MODE.COMBAT_PVP, new[] { "hud.message Waiting" }, false },
        { new GameTaskMessage("Waiting"), GAME_MODE.COMBAT_PVE, new string[0], false },
        { new GameTaskHideMessage(), GAME_MODE.COMBAT_PVP, new[] { "hud.hide" }, false },
        { new GameTaskHideMessage(), GAME_MODE.LEVEL, new string[0], false },
        { new GameTaskTimedMessage("no response from server"), GAME_MODE.COMBAT_PVE, new[] { "hud.timed no response from server" }, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_task_does_its_part_in_its_modes(IGameTask task, GAME_MODE mode, string[] hud, bool ends)
    {
        using BattleFixture f = new BattleFixture(mode, combatScene: true);
        f.Host.Start();
        // Start writes lines of its own; clearing them leaves only what the task causes.
        f.Calls.Lines.Clear();

        f.Host.PostGameTask(task);
        // A zero time step runs the posted task but no simulation frame.
        f.Host.Update(0f, 0f);

        // Other fakes may log too, such as the sound on match end, so only "hud." lines are
        // compared.
        Assert.Equal(hud, f.Calls.Lines.FindAll(l => l.StartsWith("hud.")));
        Assert.Equal(ends, f.Host.MatchEnd);
    }
}
