using System;

namespace game
{
    public static class Util
    {
        private static readonly string[] _names = BuildNames();

        private static string[] BuildNames()
        {
            var names = new string[(int)UID.Size + 1];
            for (int i = 0; i < names.Length; i++)
            {
                names[i] = ((UID)i).ToString();
            }
            return names;
        }

        /// <summary>Member name of a kind; values outside the enumeration give their decimal text.</summary>
        public static string GetName(UID uid)
        {
            int i = (int)uid;
            return i >= 0 && i < _names.Length ? _names[i] : uid.ToString();
        }

        /// <summary>The nation follows from the name's prefix: "G_", then "U_", then "S_".</summary>
        public static NATION GetNation(UID uid)
        {
            string name = GetName(uid);
            if (name.StartsWith("G_", StringComparison.Ordinal))
            {
                return NATION.GER;
            }
            if (name.StartsWith("U_", StringComparison.Ordinal))
            {
                return NATION.USA;
            }
            if (name.StartsWith("S_", StringComparison.Ordinal))
            {
                return NATION.SOV;
            }
            return NATION.NONE;
        }
    }
}
