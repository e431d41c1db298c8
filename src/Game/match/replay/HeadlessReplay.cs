using System.Diagnostics;
using game;

/// <summary>Plays a replay without a window through the battle host and the replay mode, as fast as the machine allows.</summary>
public static class HeadlessReplay
{
    public sealed record Outcome(GameReplay.STATE State, int StopFrame, string Reason, SIDE WinSide, int Frames, ulong Hash, int HashesChecked, double Seconds)
    {
        public bool Matches => State == GameReplay.STATE.FINISHED;
    }

    /// <summary>The balance table must be loaded; the caller checks compatibility first (<see cref="ReplayCheck"/>).</summary>
    public static Outcome Play(Replay replay, bool stopAtDifference = true)
    {
        ReplaySetup.Apply(replay);
        GameReplay.NextStopsAtDifference = stopAtDifference;
        var host = new GameManager(new BattleServices { Views = NullBattleViews.INSTANCE, Rand = new SysRand(1) });
        var clock = Stopwatch.StartNew();
        try
        {
            if (!host.Start())
                return new Outcome(GameReplay.STATE.REFUSED, 0, "no replay mode", SIDE.NONE, 0, 0, 0, 0);
            var game = (GameReplay)host.Game!;
            int limit = (replay.Result?.Frames ?? 0) + GameBase.INTRO_FRAME + 10;
            // One mode frame per step; the recording's last frame bounds the loop.
            for (int i = 0; i < limit && game.State == GameReplay.STATE.PLAYING; i++)
                host.Update(0.04f, i * 0.04f);
            if (game.State == GameReplay.STATE.PLAYING)
                return new Outcome(GameReplay.STATE.MISMATCH, GameLogic.Frame, "the battle did not reach the recording's end", game.WinSide,
                    GameLogic.Frame, GameLogic.GetStateHash(), game.HashesChecked, clock.Elapsed.TotalSeconds);
            return new Outcome(game.State, game.StopFrame, game.StopReason, game.WinSide, GameLogic.Frame, GameLogic.GetStateHash(), game.HashesChecked, clock.Elapsed.TotalSeconds);
        }
        finally
        {
            host.OnDestroy();
            GameReplay.Next = null;
            GameReplay.NextStopsAtDifference = true;
        }
    }
}
