using System.Globalization;
using System.Text;
using game;
using Steelmarch.Tools.battle;

namespace Steelmarch.Tools.campaign
{
    /// <summary>A solution is an army file of the battle runner: one unit per line, kinds by member name.</summary>
    public static class SolutionFile
    {
        public static string ToJson(IReadOnlyList<stage.UnitInfo> army)
        {
            var sb = new StringBuilder();
            sb.Append("[\n");
            for (int i = 0; i < army.Count; i++)
            {
                sb.Append("  {\"uid\": \"").Append(Util.GetName(army[i].uid)).Append("\", \"x\": ")
                    .Append(army[i].x.ToString(CultureInfo.InvariantCulture)).Append(", \"y\": ")
                    .Append(army[i].y.ToString(CultureInfo.InvariantCulture)).Append('}')
                    .Append(i + 1 < army.Count ? ",\n" : "\n");
            }
            sb.Append("]\n");
            return sb.ToString();
        }

        /// <summary>
        /// Checks an army against the lobby's rules for a level: cards of one flag, inside the placement area, within
        /// the salary. Returns the player's nation, or NONE with the reason.
        /// </summary>
        public static NATION CheckLobbyRules(IReadOnlyList<ArmyEntry> army, int salary, bool epic, out string error)
        {
            var kinds = new List<UID>(army.Count);
            int cost = 0;
            foreach (ArmyEntry e in army)
            {
                kinds.Add(e.Uid);
                cost += Stat.Get(e.Uid)?._coin ?? 0;
                if (!PlayerCards.InLobbyArea(e.X, e.Y))
                {
                    error = "line " + e.Line + ": (" + e.X + ", " + e.Y + ") is outside the lobby's placement area";
                    return NATION.NONE;
                }
            }
            NATION n = PlayerCards.NationOf(kinds, epic, out error);
            if (n == NATION.NONE)
            {
                return n;
            }
            if (cost > salary)
            {
                error = "the army costs " + cost + ", more than the level's salary of " + salary;
                return NATION.NONE;
            }
            return n;
        }
    }
}
