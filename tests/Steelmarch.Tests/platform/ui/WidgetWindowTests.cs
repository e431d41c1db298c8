/*
 * Starts the game as its own process on the widget scene, lets it run a fixed number of
 * fixed-length frames and save a screenshot, then compares single pixels and counts of bright
 * pixels with what should be there. The sampled positions belong to the layout of that scene, so
 * moving a widget there means moving its points here.
 */
using Raylib_cs;
using Steelmarch.platform.ui;

namespace Steelmarch.Tests.platform.ui
{
    /// <summary>The widget layer drawn for real: fills, toggles and TTF text land where the screen code put them.</summary>
    [Collection(WindowTestCollection.NAME)]
    public class WidgetWindowTests
    {
        [Fact]
        public void The_widget_page_shows_its_fills_toggles_and_text()
        {
            // Fails with a hint instead of skipping when there is no display.
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string shot = Path.Combine(GameProcess.ArtifactsDir, "widgets.png");
            // Removes the picture of an earlier run, so that only this run's screenshot can be
            // judged.
            File.Delete(shot);
            // Five frames of half a second: the demo bars stand at 2.5 s of their 3-second cycle.
            var (code, output) = GameProcess.Run(TimeSpan.FromSeconds(60), null, "--scene", "Widgets", "--dt", "0.5", "--frames", "5", "--screenshot", shot,
                "--profile", Path.Combine(Path.GetTempPath(), "sm-widgets-" + Guid.NewGuid().ToString("N")));
            Assert.True(code == 0, output);
            // The image lies in native memory that the garbage collector does not free, hence the
            // unload in the finally block.
            Image image = Raylib.LoadImage(shot);
            try
            {
                // Both bars are sampled near their left end, where green at 2.5 / 3 = 0.83 and red
                // at the remaining 0.17 are filled.
                Color green = Raylib.GetImageColor(image, 310, 259);
                Color red = Raylib.GetImageColor(image, 310, 289);
                Color emptyRed = Raylib.GetImageColor(image, 540, 289);
                Color toggle = Raylib.GetImageColor(image, 314, 108);
                Assert.Equal((0, 255, 0), (green.R, green.G, green.B));
                Assert.Equal((255, 0, 0), (red.R, red.G, red.B));
                Assert.NotEqual((255, 0, 0), (emptyRed.R, emptyRed.G, emptyRed.B)); // 1 - 0.83 filled: the far end is empty
                Assert.Equal((120, 220, 90), (toggle.R, toggle.G, toggle.B));
                // Counts bright, yellowish to white pixels in a 160 by 40 area. A count allows for
                // smoothed letter edges, which fixed points would not.
                int ink = 0;
                for (int y = 24; y < 64; y++)
                {
                    for (int x = 40; x < 200; x++)
                    {
                        Color c = Raylib.GetImageColor(image, x, y);
                        if (c.R > 200 && c.G > 190)
                        {
                            ink++;
                        }
                    }
                }
                Assert.True(ink > 150, "the page title was not drawn: " + ink);
                // A hangul syllable the language table lacks, added to the atlas at run time.
                int rare = 0;
                for (int y = 504; y < 560; y++)
                {
                    for (int x = 304; x < 360; x++)
                    {
                        Color c = Raylib.GetImageColor(image, x, y);
                        if (c.R > 200 && c.G > 190)
                        {
                            rare++;
                        }
                    }
                }
                // The square holds 56 by 56 = 3136 pixels, so a little under a tenth of it has to
                // be bright.
                Assert.True(rare > 280, "the added glyph was not drawn: " + rare);

                // The emblems in their 64-pixel squares from x = 40, 120, 200 at y = 420.
                (int X, int Y, Color Want, string What)[] emblem =
                {
                    (72, 452, EmblemShapes.STAR_WHITE, "the star's middle"),
                    (46, 452, EmblemShapes.BLUE_DISC, "the disc beside the star"),
                    (152, 452, EmblemShapes.CROSS_BLACK, "the cross's middle"),
                    (160, 472, EmblemShapes.CROSS_WHITE, "the cross's white edge"),
                    (232, 455, EmblemShapes.STAR_RED, "the red star's middle"),
                };
                // The points follow from the squares: the first star's middle is (40 + 32, 420 +
                // 32) = (72, 452), and (46, 452) is 6 pixels in from its left edge.
                foreach (var (x, y, want, what) in emblem)
                {
                    Color c = Raylib.GetImageColor(image, x, y);
                    // Alpha is left out of the comparison.
                    Assert.True((want.R, want.G, want.B) == (c.R, c.G, c.B), what + " at " + x + "," + y + " is " + c);
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }
}
