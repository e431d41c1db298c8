using game;
using Steelmarch.platform.ui;

namespace Steelmarch.presentation.hud
{
    /// <summary>Which painted emblem stands for each named picture of the battle screens.</summary>
    public static class HudPictures
    {
        public static Emblem EmblemOf(NATION nation) => nation switch
        {
            NATION.USA => Emblem.WhiteStar,
            NATION.GER => Emblem.Cross,
            NATION.SOV => Emblem.RedStar,
            _ => Emblem.None,
        };

        /// <summary>
        /// A flag ("USFlag", "GermanFlag", "SovietFlag") or a side badge (a nation's member name followed by
        /// "_DOWN" or "_UP"); None for no picture or a name we do not know.
        /// </summary>
        public static Emblem EmblemOf(string? picture)
        {
            switch (picture)
            {
                case "USFlag": return Emblem.WhiteStar;
                case "GermanFlag": return Emblem.Cross;
                case "SovietFlag": return Emblem.RedStar;
                case null: return Emblem.None;
            }
            int cut = picture.EndsWith("_DOWN", System.StringComparison.Ordinal) ? picture.Length - 5
                : picture.EndsWith("_UP", System.StringComparison.Ordinal) ? picture.Length - 3 : -1;
            // A span, not a substring: the score board asks every drawn frame.
            return cut <= 0 ? Emblem.None : picture.AsSpan(0, cut) switch
            {
                "USA" => Emblem.WhiteStar,
                "GER" => Emblem.Cross,
                "SOV" => Emblem.RedStar,
                _ => Emblem.None,
            };
        }

        /// <summary>The side a badge name is for (DOWN for "_DOWN", UP for "_UP"), NONE for any other name.</summary>
        public static SIDE SideOf(string? picture) =>
            picture == null ? SIDE.NONE
            : picture.EndsWith("_DOWN", System.StringComparison.Ordinal) ? SIDE.DOWN
            : picture.EndsWith("_UP", System.StringComparison.Ordinal) ? SIDE.UP
            : SIDE.NONE;
    }
}
