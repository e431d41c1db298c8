using game;

namespace Steelmarch.Tools.campaign
{
    /// <summary>How a headless match ended: the winner (NONE for a draw), or no result within the frame limit.</summary>
    public sealed record BattleOutcome(bool Ended, SIDE Winner, int Frames, ulong Hash, int Down, int Up)
    {
        /// <summary>"DOWN", "UP", "DRAW" or "TIMEOUT", as the battle runner prints it.</summary>
        public string Result => !Ended ? "TIMEOUT" : Winner == SIDE.DOWN ? "DOWN" : Winner == SIDE.UP ? "UP" : "DRAW";

        public bool DownWon => Ended && Winner == SIDE.DOWN;

        public string Describe()
        {
            var ci = System.Globalization.CultureInfo.InvariantCulture;
            return Result + " after " + Frames.ToString(ci) + " frames, " + Down.ToString(ci) + " DOWN and " + Up.ToString(ci) + " UP units left";
        }
    }
}
