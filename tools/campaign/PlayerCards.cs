using game;

namespace Steelmarch.Tools.campaign
{
    /// <summary>
    /// What the player may buy in the campaign lobby: the cards of a nation's soldier and armour tabs. Epic
    /// cards are left out on purpose: they cost gems, and every level must be winnable without them.
    /// </summary>
    public static class PlayerCards
    {
        private static readonly string[] PREFIXES = { "U_", "G_", "S_" };

        public static readonly NATION[] NATIONS = { NATION.USA, NATION.GER, NATION.SOV };

        public static bool IsCard(UID uid, NATION nation) => IsCard(uid, nation, false);

        /// <summary>With <paramref name="epic"/> the epic tab counts too (a player who bought them may place them).</summary>
        public static bool IsCard(UID uid, NATION nation, bool epic)
        {
            if (!uid.Check() || uid.CheckSkill() || !Util.GetName(uid).StartsWith(PREFIXES[(int)nation - 1], StringComparison.Ordinal))
            {
                return false;
            }
            Props? p = Stat.Get(uid);
            return p != null && (p._tier == TIER.S || p._tier == TIER.V || (epic && p._tier == TIER.E));
        }

        /// <summary>The nation of an army whose kinds are all cards of one nation; NONE otherwise (reason in error).</summary>
        public static NATION NationOf(IReadOnlyList<UID> kinds, bool epic, out string error)
        {
            error = "";
            if (kinds.Count == 0)
            {
                error = "the army is empty: the lobby starts no battle without a unit";
                return NATION.NONE;
            }
            NATION n = Util.GetNation(kinds[0]);
            foreach (UID k in kinds)
            {
                if (n == NATION.NONE || !IsCard(k, n, epic))
                {
                    error = Util.GetName(k) + " is not a card of " + (n == NATION.NONE ? Util.GetName(kinds[0]) + "'s nation" : n.ToString())
                        + ": a lobby army is bought from the cards of one flag";
                    return NATION.NONE;
                }
            }
            return n;
        }

        /// <summary>True when the point lies in the lobby's placement area (the DOWN half, edges included).</summary>
        public static bool InLobbyArea(int x, int y) => d2.Field.OnLowerHalf(x, y);
    }
}
