using game;

namespace Steelmarch.Tools.campaign
{
    /// <summary>
    /// A real-time match against the computer with the computer on both sides: UP is the combat mode's own
    /// opponent, DOWN a <see cref="CombatPilot"/> with its own deck. One seed fixes both nations, both decks and
    /// every entry point, so a seed always plays the same match. The balance table must be loaded.
    /// </summary>
    public static class CombatBattle
    {
        public sealed record Decks(NATION DownNation, List<UnitInfo> Down, NATION UpNation, List<UnitInfo> Up);

        public static Decks Draw(SysRand rand)
        {
            var down = new List<UnitInfo>();
            var up = new List<UnitInfo>();
            CombatAI.GetRandomDeck(NATION.NONE, out NATION downNation, down, rand);
            CombatAI.GetRandomDeck(downNation, out NATION upNation, up, rand);
            return new Decks(downNation, down, upNation, up);
        }

        public static BattleOutcome Play(int seed, int maxFrames, Action<int>? onFrame, out Decks decks, IReplaySink? replays = null)
        {
            var rand = new SysRand(seed);
            decks = Draw(rand);
            MatchSetup.CombatPve(decks.DownNation, decks.Down, decks.UpNation, decks.Up);
            var pilot = new CombatPilot(rand, decks.Down);
            var host = new GameManager(new BattleServices
            {
                Views = HeadlessViews.Instance,
                CombatUI = pilot,
                Input = pilot,
                Rand = rand,
                Replays = replays,
            });
            try
            {
                if (!host.Start())
                {
                    return new BattleOutcome(false, SIDE.NONE, 0, 0, 0, 0);
                }
                var combat = (GameCombatPve)host.Game!;
                return LevelBattle.Run(host, maxFrames, onFrame, () => pilot.Think(combat));
            }
            finally
            {
                host.OnDestroy();
            }
        }
    }
}
