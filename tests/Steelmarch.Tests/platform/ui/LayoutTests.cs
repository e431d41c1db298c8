/*
 * Checks the arithmetic that places the interface: the scale UiLayout derives from the window
 * size, the anchored rectangles that Place returns, and the Rects helpers that cut them up. The
 * expected values come from a 1280 by 720 design, at which the scale is 1 and design units equal
 * pixels.
 */
using Raylib_cs;
using Steelmarch.platform.ui;

namespace Steelmarch.Tests.platform.ui
{
    public class LayoutTests
    {
        /// <summary>
        /// The scale is the smaller of height / 720 and width / 1280, but at least 0.8. For 2560 by
        /// 1080 that is the smaller of 1.5 and 2; for 1280 by 1024 the width gives 1; for 640 by
        /// 360 the result 0.5 is raised to 0.8.
        /// </summary>
        [Theory]
        [InlineData(1024, 576, 0.8f)]
        [InlineData(1280, 720, 1f)]
        [InlineData(1920, 1080, 1.5f)]
        [InlineData(2560, 1440, 2f)]
        [InlineData(2560, 1080, 1.5f)] // wide: the height decides
        [InlineData(1280, 1024, 1f)]   // narrow: the width holds the scale back so the design width still fits
        [InlineData(640, 360, 0.8f)]   // below the minimum window the scale stops shrinking
        public void OneScaleFollowsTheWindowHeightHeldBackByItsWidth(int w, int h, float scale)
        {
            var l = new UiLayout(w, h);
            Assert.Equal(scale, l.Scale, 3);
            // Below the minimum the design no longer fits: at a scale of 0.8, a width of 640
            // pixels holds only 800 design units. The 0.01 allows for float rounding.
            if (w >= UiLayout.MIN_WIDTH && h >= UiLayout.MIN_HEIGHT)
            {
                Assert.True(l.DesignWidth >= UiLayout.DESIGN_WIDTH - 0.01f);
                Assert.True(l.DesignHeight >= UiLayout.DESIGN_HEIGHT - 0.01f);
            }
        }

        /// <summary>
        /// On a centred axis the margin shifts the panel right or down, so Top gives x = 640 - 50 +
        /// 10 = 600. At a right or bottom edge it is subtracted, so BottomRight lands at (1170,
        /// 660).
        /// </summary>
        [Theory]
        [InlineData(Anchor.TopLeft, 10, 20)]
        [InlineData(Anchor.Top, 1280 / 2 - 50 + 10, 20)]
        [InlineData(Anchor.TopRight, 1280 - 100 - 10, 20)]
        [InlineData(Anchor.Left, 10, 360 - 20 + 20)]
        [InlineData(Anchor.Centre, 640 - 50 + 10, 360 - 20 + 20)]
        [InlineData(Anchor.Right, 1280 - 100 - 10, 360 - 20 + 20)]
        [InlineData(Anchor.BottomLeft, 10, 720 - 40 - 20)]
        [InlineData(Anchor.Bottom, 640 - 50 + 10, 720 - 40 - 20)]
        [InlineData(Anchor.BottomRight, 1280 - 100 - 10, 720 - 40 - 20)]
        public void Panels_are_pinned_to_their_anchor_with_margins_inward(Anchor a, float x, float y)
        {
            Rectangle r = new UiLayout(1280, 720).Place(a, 100, 40, 10, 20);
            Assert.Equal(new Rectangle(x, y, 100, 40), r);
        }

        [Fact]
        public void Placed_panels_scale_with_the_window_and_stay_on_it()
        {
            foreach ((int w, int h) in new[] { (1024, 576), (1280, 720), (2560, 1440) })
            {
                var l = new UiLayout(w, h);
                Rectangle tr = l.Place(Anchor.TopRight, 300, 90, 12, 10);
                Rectangle bl = l.Place(Anchor.BottomLeft, 300, 90, 12, 10);
                Assert.Equal(300 * l.Scale, tr.Width, 3);
                Assert.True(Rects.Contains(l.Screen, tr) && Rects.Contains(l.Screen, bl));
                // Margins scale as well: at 2560 by 1440 the scale is 2, so the right edge lies at
                // 2560 - 24 = 2536.
                Assert.Equal(w - 12 * l.Scale, tr.X + tr.Width, 3);
                Assert.Equal(h - 10 * l.Scale, bl.Y + bl.Height, 3);
            }
        }

        [Fact]
        public void Rect_helpers_split_inset_clamp_and_test()
        {
            var r = new Rectangle(100, 50, 320, 100);
            Assert.Equal(new Rectangle(110, 60, 300, 80), Rects.Inset(r, 10));
            // Gaps come off before the division: (320 - 2 * 10) / 3 = 100 per column, so column 2
            // starts at 100 + 2 * 110 = 320.
            Assert.Equal(new Rectangle(100, 50, 100, 100), Rects.Column(r, 0, 3, 10));
            Assert.Equal(new Rectangle(320, 50, 100, 100), Rects.Column(r, 2, 3, 10));
            Assert.Equal(new Rectangle(100, 105, 320, 45), Rects.Row(r, 1, 2, 10));
            Assert.Equal(new Rectangle(100, 130, 320, 20), Rects.Bottom(r, 20));
            Assert.Equal(new Rectangle(400, 50, 20, 100), Rects.Right(r, 20));
            // Clamping moves the rectangle and keeps its size: x rises from -30 to 0, and y drops
            // from 700 to 620 so that the bottom meets 720.
            Assert.Equal(new Rectangle(0, 620, 100, 100), Rects.ClampInto(new Rectangle(-30, 700, 100, 100), new Rectangle(0, 0, 1280, 720)));
            // r ends at (420, 150), so this one shares a single unit with it in each direction.
            Assert.True(Rects.Overlaps(r, new Rectangle(419, 149, 5, 5)));
            Assert.False(Rects.Overlaps(r, new Rectangle(420, 50, 5, 5))); // touching edges do not overlap
            Assert.Equal(new Rectangle(0, 0, 420, 150), Rects.Union(r, new Rectangle(0, 0, 10, 10)));
        }
    }
}
