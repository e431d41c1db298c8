using System.Collections.Concurrent;
using Raylib_cs;
using Steelmarch.Tests.presentation.hud;
using Xunit;

namespace Steelmarch.Tests.presentation.screens
{
    /// <summary>
    /// The shop, the unit stats screen and the home screen's offer popups at the smallest and a large window, and in
    /// languages with long words and with CJK text: every label inside the window and leaving ink.
    /// </summary>
    [Collection(WindowTestCollection.NAME)]
    public sealed class ShopScreensLayoutTests
    {
        private static readonly (string Name, string[] Args, bool Popup)[] SCREENS =
        {
            ("shop-gems", new[] { "--start", "shop" }, false),
            ("shop-usa", new[] { "--start", "shop", "--set", "shop-tab=2" }, false),
            ("stat", new[] { "--start", "stat" }, false),
            ("home-first-purchase", new[] { "--start", "home", "--set", "home-offer=first-purchase" }, true),
            ("home-first-year", new[] { "--start", "home", "--set", "home-offer=first-year" }, true),
        };

        private static readonly (string Language, int W, int H)[] VARIANTS =
        {
            // The usual 1280x720 in English is what the other window tests of these screens see.
            ("en", 1024, 576), ("en", 2560, 1440), ("ja", 1280, 720), ("ru", 1024, 576),
            // The longest stat names ("SCHADEN GEGEN SCHWERE PANZERUNG") at the smallest window.
            ("de", 1024, 576),
        };

        /// <summary>The colour of the stat names in the unit stats table.</summary>
        private static readonly Color STAT_KEY = new(190, 184, 160, 255);

        [Fact]
        public void The_store_screens_draw_whole_at_three_sizes_and_in_three_languages()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string dir = Path.Combine(Path.GetTempPath(), "sm-shop-layout-" + Guid.NewGuid().ToString("N"));
            var failures = new ConcurrentBag<string>();
            try
            {
                var runs = SCREENS.SelectMany(s => VARIANTS.Select(v => (Screen: s, Variant: v))).ToList();
                Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = 4 }, run =>
                {
                    string size = run.Variant.W + "x" + run.Variant.H;
                    string what = run.Screen.Name + " " + run.Variant.Language + " " + size;
                    string shot = Path.Combine(GameProcess.ArtifactsDir, "layout-" + run.Screen.Name + "-" + run.Variant.Language + "-" + size + ".png");
                    File.Delete(shot);
                    // Nothing answers at these addresses: the screens show their "Loading" prices, and start at once.
                    var args = new List<string>(run.Screen.Args)
                    {
                        "--profile", Path.Combine(dir, run.Screen.Name + run.Variant.Language + size), "--size", size,
                        "--settings-url", "http://127.0.0.1:1/settings", "--server", "127.0.0.1:1:1",
                        "--frames", "200", "--set", "label-census=1", "--screenshot", shot,
                    };
                    (int code, string output) = run.Variant.W > 1920
                        ? LanguageWindowTests.RunOnBigScreen(args.ToArray())
                        : GameProcess.Run(TimeSpan.FromSeconds(150),
                            new Dictionary<string, string?> { ["LANGUAGE"] = run.Variant.Language, ["LC_ALL"] = null, ["LC_MESSAGES"] = null, ["LANG"] = null },
                            args.ToArray());
                    if (code != 0 || !File.Exists(shot))
                    {
                        failures.Add(what + ": the game failed: " + output);
                        return;
                    }
                    var screen = new Rectangle(0, 0, run.Variant.W, run.Variant.H);
                    foreach (LanguageWindowTests.Label l in LanguageWindowTests.ReadLabels(shot + ".labels.tsv"))
                    {
                        if (l.Text.Trim().Length > 0 && !Steelmarch.platform.ui.Rects.Contains(screen, l.Ink))
                            failures.Add(what + ": \"" + l.Text + "\" leaves the window at " + l.Ink.X + "," + l.Ink.Y);
                    }
                    if (run.Screen.Name == "stat")
                    {
                        // Every stat name is drawn at the table's one size: none shrunk to fit a narrow column.
                        var keys = LanguageWindowTests.ReadLabels(shot + ".labels.tsv")
                            .Where(l => l.Colour.R == STAT_KEY.R && l.Colour.G == STAT_KEY.G && l.Colour.B == STAT_KEY.B).ToList();
                        if (keys.Count < 12)
                            failures.Add(what + ": " + keys.Count + " stat names drawn");
                        else if (keys.Max(k => k.Ink.Height) - keys.Min(k => k.Ink.Height) > 1)
                            failures.Add(what + ": stat names shrunk: " + string.Join(", ", keys.Select(k => k.Text + " " + k.Ink.Height)));
                    }
                    float px = Math.Clamp(Math.Min(run.Variant.H / 720f, run.Variant.W / 1280f), 0.8f, 3f);
                    if (run.Screen.Name == "stat")
                    {
                        // The card names stay inside their card's frame (five columns of 600 design units less four gaps
                        // of 8, from 16 in), however long the name ("シャーマン・ファイアフライ" once ran over the border).
                        float col = (600 - 4 * 8) / 5f * px, pitch = col + 8 * px, frame = 3 * px;
                        foreach (LanguageWindowTests.Label l in LanguageWindowTests.ReadLabels(shot + ".labels.tsv")
                            .Where(l => l.Ink.Y > 136 * px && l.Ink.X + l.Ink.Width < 630 * px && l.Text.Trim().Length > 0))
                        {
                            float left = 16 * px + MathF.Floor((l.Ink.X + l.Ink.Width / 2 - 16 * px) / pitch) * pitch;
                            if (l.Ink.X < left + frame - 0.5f || l.Ink.X + l.Ink.Width > left + col - frame + 0.5f)
                                failures.Add(what + ": \"" + l.Text + "\" runs over its card's frame (" + l.Ink.X + ".." + (l.Ink.X + l.Ink.Width) + ")");
                        }
                    }
                    if (run.Screen.Name == "shop-usa")
                    {
                        // The epic cards stand in the middle of the page, as the gem and package cards do, not high under
                        // the tabs (where the shop's toasts show): their names lie below the window's middle.
                        foreach (LanguageWindowTests.Label l in LanguageWindowTests.ReadLabels(shot + ".labels.tsv")
                            .Where(l => l.Ink.Y > 130 * px && l.Colour.R == 240 && l.Colour.G == 232 && l.Text.Trim().Length > 0 && !char.IsDigit(l.Text.Trim()[0])))
                        {
                            if (l.Ink.Y < run.Variant.H / 2f)
                                failures.Add(what + ": the epic card \"" + l.Text + "\" sits high at " + l.Ink.Y);
                        }
                    }
                    foreach (string b in LanguageWindowTests.Blank(shot, run.Screen.Popup))
                    {
                        // A lone thin digit of the CJK face leaves only a pixel or two near its colour: drawn all the same.
                        if (!(b.Length > 3 && b[2] == '"' && !b.Contains("(0 pixels)", StringComparison.Ordinal)))
                            failures.Add(what + ": " + b);
                    }
                });
            }
            finally
            {
                GameProcess.RemoveQuietly(dir);
            }
            Assert.True(failures.IsEmpty, string.Join("\n", failures));
        }
    }
}
