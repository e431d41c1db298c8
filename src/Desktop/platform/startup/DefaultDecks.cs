using System.Collections.Generic;
using game;

namespace Steelmarch.platform.startup
{
    /// <summary>The eight-unit deck each nation starts with.</summary>
    public static class DefaultDecks
    {
        public static UID[] Of(NATION nation) => CombatDeckManager.DefaultDeck(nation);

        /// <summary>
        /// Builds a new list in deck order on each call; every unit sits at (0, 0), so positions
        /// carry no placement.
        /// </summary>
        public static List<UnitInfo> Units(NATION nation)
        {
            var list = new List<UnitInfo>();
            foreach (UID uid in Of(nation))
                list.Add(new UnitInfo(uid, 0, 0));
            return list;
        }
    }
}
