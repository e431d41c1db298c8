using game;

namespace Steelmarch.Tools.campaign
{
    /// <summary>
    /// Plays a campaign level without a window through the game's own level set-up: the match configuration
    /// filled as the lobby's battle button fills it, the battle host, the level mode with its intro and end.
    /// The balance table must be loaded.
    /// </summary>
    public static class LevelBattle
    {
        public const float FRAME_SECONDS = 0.04f;

        /// <summary>
        /// Runs until the mode decides the match or <paramref name="maxFrames"/> simulation frames have passed.
        /// <paramref name="onFrame"/>, when given, sees every simulation frame number after it ran.
        /// </summary>
        public static BattleOutcome Play(stage.StageData stage, NATION playerNation, List<UnitInfo> army, int maxFrames,
            Action<int>? onFrame = null, IReplaySink? replays = null)
        {
            MatchSetup.Level(stage, playerNation, army);
            var host = new GameManager(new BattleServices { Views = HeadlessViews.Instance, Rand = new SysRand(1), Replays = replays });
            try
            {
                if (!host.Start())
                {
                    return new BattleOutcome(false, SIDE.NONE, 0, 0, 0, 0);
                }
                return Run(host, maxFrames, onFrame, null);
            }
            finally
            {
                host.OnDestroy();
            }
        }

        /// <summary>
        /// Steps a started host one simulation frame per rendered frame until its mode ends the match;
        /// <paramref name="beforeFrame"/> runs before every rendered frame, where a player's taps would arrive.
        /// </summary>
        public static BattleOutcome Run(GameManager host, int maxFrames, Action<int>? onFrame, Action? beforeFrame)
        {
            GameBase game = host.Game!;
            int rendered = 0;
            int last = GameLogic.Frame;
            while (!game.MatchEnded && GameLogic.Frame < maxFrames)
            {
                rendered++;
                beforeFrame?.Invoke();
                host.Update(FRAME_SECONDS, rendered * FRAME_SECONDS);
                if (onFrame != null && GameLogic.Frame != last)
                {
                    last = GameLogic.Frame;
                    onFrame(last);
                }
                if (rendered > maxFrames + 1000)
                {
                    break; // a mode that never leaves its intro; cannot happen with the shipped modes
                }
            }
            return new BattleOutcome(game.MatchEnded, game.WinSide, GameLogic.Frame, GameLogic.GetStateHash(),
                GameLogic.GetUnitCount(SIDE.DOWN), GameLogic.GetUnitCount(SIDE.UP));
        }
    }
}
