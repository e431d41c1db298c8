using System.Collections.Generic;
using game;

namespace Steelmarch.platform.startup
{
    /// <summary>
    /// An army file the player hands the game (--army, --up-army): read by the one army reader, then held to
    /// what a player may put on the field.
    /// </summary>
    public static class PlayerArmy
    {
        public static List<UnitInfo>? Load(string path, List<string> errors) => Check(ArmyFile.Load(path, errors), path, errors);

        public static List<UnitInfo>? Parse(byte[] bytes, string name, List<string> errors) => Check(ArmyFile.Parse(bytes, name, errors), name, errors);

        /// <summary>Fighting units and obstacles a player may put on the field (no munitions, headquarters or air strikes).</summary>
        public static bool Placeable(UID uid) =>
            uid != UID.None && uid != UID.HQ && !uid.CheckSkill() && (uid.Check() || uid == UID.Barricade01 || uid == UID.Barricade02 || uid == UID.Mine);

        private static List<UnitInfo>? Check(List<ArmyEntry>? army, string name, List<string> errors)
        {
            if (army == null)
                return null;
            int before = errors.Count;
            foreach (ArmyEntry e in army)
            {
                if (!Placeable(e.Uid))
                    errors.Add(name + ":" + e.Line + ": \"" + game.Util.GetName(e.Uid) + "\" is not a unit kind a player can place");
            }
            return errors.Count == before ? ArmyFile.ToUnits(army) : null;
        }
    }
}
