/*
 * Finds the stored army for a level number, reads it through ArmyFile and converts the entries to
 * units, without the Placeable test that PlayerArmy applies.
 */
using System.Collections.Generic;
using System.Globalization;

namespace Steelmarch.platform.startup
{
    /// <summary>The validated winning army of each campaign level, shipped as assets/Data/Solutions/N.json.</summary>
    public static class SolutionArmies
    {
        public static string? Find(int level) => Assets.Find(Path(level));

        public static string Path(int level) => "Data/Solutions/" + level.ToString(CultureInfo.InvariantCulture) + ".json";

        /// <summary>
        /// Returns null when no asset is found, after adding the reason here, or when ArmyFile.Load
        /// itself returns null.
        /// </summary>
        public static List<UnitInfo>? Load(int level, List<string> errors)
        {
            string? path = Find(level);
            if (path == null)
            {
                errors.Add("level " + level + " has no solution army (assets/" + Path(level) + "); give one with --army FILE");
                return null;
            }
            List<ArmyEntry>? army = ArmyFile.Load(path, errors);
            return army == null ? null : ArmyFile.ToUnits(army);
        }
    }
}
