/*
 * Reads a saved screenshot back through raylib so that window tests can judge what was drawn. Of
 * samples the whole picture, while CountIn looks at every pixel of one region with the caller's
 * own test, so counts from the two are not on the same scale. Both check that the file exists
 * before loading and release the image in a finally block.
 */
using Raylib_cs;

namespace Steelmarch.Tests
{
    /// <summary>
    /// What a screenshot holds, counted on every second pixel: distinct colours, the lower side's blue markers,
    /// the upper side's red markers and the bright orange of fire and explosions.
    /// </summary>
    public sealed record PixelCensus(int Width, int Height, int Colours, int Blue, int Red, int Fire)
    {
        /// <summary>
        /// Steps by two in both directions, so about a quarter of the pixels are counted: 1280 x
        /// 720 gives 640 * 360 = 230,400 samples.
        /// </summary>
        public static PixelCensus Of(string png)
        {
            Assert.True(File.Exists(png), png + " was not written");
            Image image = Raylib.LoadImage(png);
            try
            {
                var colours = new HashSet<int>();
                int blue = 0, red = 0, fire = 0;
                for (int y = 0; y < image.Height; y += 2)
                {
                    for (int x = 0; x < image.Width; x += 2)
                    {
                        Color c = Raylib.GetImageColor(image, x, y);
                        // Packs the three channels into one int so the set can compare colours;
                        // alpha is left out.
                        colours.Add(c.R << 16 | c.G << 8 | c.B);
                        // Comparing channels with each other keeps white and grey out, however
                        // bright they are.
                        if (c.B > 180 && c.B > c.R + 90 && c.B > c.G + 50)
                        {
                            blue++;
                        }
                        if (c.R > 170 && c.R > c.G + 100 && c.R > c.B + 100)
                        {
                            red++;
                        }
                        // The tests are not exclusive: (240, 120, 20) counts as red and as fire,
                        // (255, 160, 0) only as fire.
                        if (c.R > 230 && c.G > 110 && c.B < 120)
                        {
                            fire++;
                        }
                    }
                }
                return new PixelCensus(image.Width, image.Height, colours.Count, blue, red, fire);
            }
            finally
            {
                // The pixels lie in native memory that the garbage collector does not free.
                Raylib.UnloadImage(image);
            }
        }

        /// <summary>How many pixels of a region (every one of them, clipped to the picture) match.</summary>
        public static int CountIn(string png, Rectangle region, Func<Color, bool> match)
        {
            Assert.True(File.Exists(png), png + " was not written");
            Image image = Raylib.LoadImage(png);
            try
            {
                int n = 0;
                // The ends are exclusive and cut to the picture. A region from x = -5 with width
                // 10 covers columns 0 to 4, and one wholly outside gives 0.
                int x1 = Math.Min(image.Width, (int)(region.X + region.Width)), y1 = Math.Min(image.Height, (int)(region.Y + region.Height));
                for (int y = Math.Max(0, (int)region.Y); y < y1; y++)
                {
                    for (int x = Math.Max(0, (int)region.X); x < x1; x++)
                    {
                        if (match(Raylib.GetImageColor(image, x, y)))
                        {
                            n++;
                        }
                    }
                }
                return n;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }
}
