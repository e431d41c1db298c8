using System.Collections.Generic;
using System.IO;

namespace Steelmarch.platform.startup
{
    /// <summary>The validated winning army of each campaign level (data/campaign/solutions/N.json).</summary>
    public static class SolutionArmies
    {
        public static string? Find(int level)
        {
            string file = level.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json";
            string? shipped = Assets.Find("Data/Solutions/" + file);
            if (shipped != null)
                return shipped;
            for (var d = new DirectoryInfo(System.AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                string path = Path.Combine(d.FullName, "data", "campaign", "solutions", file);
                if (File.Exists(path))
                    return path;
                if (File.Exists(Path.Combine(d.FullName, "Steelmarch.slnx")))
                    break;
            }
            return null;
        }

        public static List<UnitInfo>? Load(int level, List<string> errors)
        {
            string? path = Find(level);
            if (path == null)
            {
                errors.Add("level " + level + " has no solution army (data/campaign/solutions/" + level + ".json); give one with --army FILE");
                return null;
            }
            return ArmyJson.Load(path, errors);
        }
    }
}
