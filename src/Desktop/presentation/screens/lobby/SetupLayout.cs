/*
 * Computes the rectangles of the set-up screens' controls from the current UiLayout. The methods
 * keep no state, so drawing and hit testing that ask for the same control get the same answer.
 * Outer panels are placed against a window edge and inner controls against their panel, so moving
 * a panel moves its contents. Sizes are in layout units, which Place and Px scale to pixels.
 */
using Raylib_cs;
using Steelmarch.platform.ui;

namespace Steelmarch.presentation.screens.lobby
{
    /// <summary>Where the set-up screens' controls sit (window pixels), shared by the screens and their window tests.</summary>
    public static class SetupLayout
    {
        public static Rectangle Home(UiLayout L) => L.Place(Anchor.TopLeft, 120, 50, 12, 10);

        /// <summary>The lobby's level map button, the custom setup's scenery button.</summary>
        public static Rectangle Second(UiLayout L) => L.Place(Anchor.TopLeft, 170, 50, 140, 10);

        public static Rectangle LevelPanel(UiLayout L) => L.Place(Anchor.Top, 340, 56, 0, 8);

        public static Rectangle LevelLeft(UiLayout L) => L.Place(LevelPanel(L), Anchor.Left, 50, 46, 5);

        public static Rectangle LevelRight(UiLayout L) => L.Place(LevelPanel(L), Anchor.Right, 50, 46, 5);

        public static Rectangle Gold(UiLayout L) => L.Place(Anchor.TopRight, 270, 84, 12, 8);

        /// <summary>
        /// Stacked under the gold panel, which ends at 8 + 84 = 92; this row runs from 96 to 126
        /// and the advert starts at 130.
        /// </summary>
        public static Rectangle Gems(UiLayout L) => L.Place(Anchor.TopRight, 270, 30, 12, 96);

        public static Rectangle Advert(UiLayout L) => L.Place(Anchor.TopRight, 270, 54, 12, 130);

        public static Rectangle Battle(UiLayout L) => L.Place(Anchor.BottomRight, 210, 90, 12, 12);

        public static Rectangle CardPanel(UiLayout L) => L.Place(Anchor.BottomLeft, 760, 164, 8, 8);

        public static Rectangle Tabs(UiLayout L)
        {
            Rectangle p = CardPanel(L);
            // Three tabs of 140 with two gaps of 8 make 436 units.
            return new Rectangle(p.X + L.Px(8), p.Y + L.Px(6), L.Px(3 * 140 + 16), L.Px(38));
        }

        public static Rectangle Tab(UiLayout L, int i) => Rects.Column(Tabs(L), i, 3, L.Px(8));

        public static Rectangle Card(UiLayout L, int i)
        {
            Rectangle p = CardPanel(L);
            // The tabs end at 6 + 38 = 44, so 52 leaves a gap of 8, and 52 + 104 = 156 leaves 8
            // below in the 164 panel.
            var row = new Rectangle(p.X + L.Px(8), p.Y + L.Px(52), p.Width - L.Px(16), L.Px(104));
            return Rects.Column(row, i, SetupCards.COUNT_PER_PAGE, L.Px(8));
        }

        /// <summary>
        /// The bottom margin is the card panel's own margin and height plus a gap of 8.
        /// </summary>
        public static Rectangle Flag(UiLayout L) => L.Place(Anchor.BottomLeft, 320, 52, 8, 8 + 164 + 8);

        // The custom setup's army panels: the right (upper) army at the top, the left (lower) one above the battle button.
        public static Rectangle RightArmy(UiLayout L) => L.Place(Anchor.TopRight, 300, 96, 12, 8);

        /// <summary>
        /// Clears the battle button: its margin 12, its height 90 and a gap of 10.
        /// </summary>
        public static Rectangle LeftArmy(UiLayout L) => L.Place(Anchor.BottomRight, 300, 96, 12, 12 + 90 + 10);

        public static Rectangle ClearIn(UiLayout L, Rectangle army) => L.Place(army, Anchor.Right, 110, 44, 10);

        public static Rectangle ClearAll(UiLayout L) => L.Place(Anchor.Top, 200, 50, 0, 10);

        /// <summary>
        /// The right army panel ends at 8 + 96 = 104; the advert runs from 112 to 166 and the gems
        /// follow at 172.
        /// </summary>
        public static Rectangle CustomAdvert(UiLayout L) => L.Place(Anchor.TopRight, 300, 54, 12, 112);

        public static Rectangle CustomGems(UiLayout L) => L.Place(Anchor.TopRight, 300, 30, 12, 172);

        public static System.Numerics.Vector2 Centre(Rectangle r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
    }
}
