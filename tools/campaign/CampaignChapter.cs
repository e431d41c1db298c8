namespace Steelmarch.Tools.campaign
{
    /// <summary>A run of levels sharing nations, sceneries, a price range and a shopping list.</summary>
    public sealed class CampaignChapter
    {
        public int First;
        public int Last;
        public int Line;
        public List<game.NATION> Nations = new List<game.NATION>();
        public List<int> Maps = new List<int>();
        public int ArmyFirst;
        public int ArmyLast;
        public int SalaryFirst;
        public int SalaryLast;
        public int BarricadesFirst;
        public int BarricadesLast;
        public int MinesFirst;
        public int MinesLast;
        public List<RoleWeight> Roles = new List<RoleWeight>();

        /// <summary>Straight line from the chapter's first to its last level, rounded to the nearest whole number.</summary>
        public int Along(int level, int first, int last)
        {
            if (Last == First)
            {
                return first;
            }
            long num = (long)(last - first) * (level - First);
            long den = Last - First;
            long q = (2 * num + (num >= 0 ? den : -den)) / (2 * den);
            return first + (int)q;
        }
    }
}
