/*
 * Runs the real game in child processes and checks from their screenshots that the combat HUD and
 * result popup are drawn properly. Each run is asked for a label census, a tab-separated file
 * beside the screenshot, which ReadLabels parses and Blank compares with the pixels. One test
 * varies the language on the suite's display; the other varies the window size on a virtual screen
 * started by RunOnBigScreen. Runs go in parallel, so they use separate profile folders and
 * screenshot names and gather problems in a concurrent bag. That bag is asserted empty at the end,
 * so one failing run does not hide the rest.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Raylib_cs;
using Xunit;

namespace Steelmarch.Tests.presentation.hud
{
    /// <summary>
    /// The real-time HUD and its result popup drawn in every language of the table: each label the screens draw
    /// must leave pixels of its colour where its glyphs go (a face without the glyphs draws nothing).
    /// </summary>
    [Collection(WindowTestCollection.NAME)]
    public class LanguageWindowTests
    {
        /// <summary>
        /// The code is handed to the game through the LANGUAGE variable and names the screenshot;
        /// the name serves the failure messages.
        /// </summary>
        private static readonly (string Code, string Name)[] LANGUAGES =
        {
            ("en", "English"), ("ko", "Korean"), ("ru", "Russian"), ("es", "Spanish"),
            ("de", "German"), ("pt", "Portuguese"), ("fr", "French"), ("ja", "Japanese"),
        };

        /// <summary>
        /// Ink is in screenshot pixels, since Blank uses it directly to index the image.
        /// </summary>
        internal sealed record Label(Rectangle Ink, Color Colour, bool InPopup, string Text);

        /// <summary>
        /// Fields in order: x, y, width, height, colour as hex, popup flag ("1" means in the
        /// popup), text. Numbers are parsed with the invariant culture, so the machine's locale has
        /// no influence.
        /// </summary>
        internal static List<Label> ReadLabels(string path) =>
            File.ReadAllLines(path).Where(l => l.Length > 0).Select(l =>
            {
                // The limit of 7 keeps tabs inside the text: whatever follows the sixth tab stays
                // whole in f[6].
                string[] f = l.Split('\t', 7);
                uint c = uint.Parse(f[4], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                // The colour is packed with red in the top byte and alpha in the lowest, so
                // FF8000FF becomes 255, 128, 0, 255.
                return new Label(new Rectangle(int.Parse(f[0], CultureInfo.InvariantCulture), int.Parse(f[1], CultureInfo.InvariantCulture),
                        int.Parse(f[2], CultureInfo.InvariantCulture), int.Parse(f[3], CultureInfo.InvariantCulture)),
                    new Color((byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8), (byte)c), f[5] == "1", f[6]);
            }).ToList();

        /// <summary>Labels (of the popup only, when asked) whose rectangle holds fewer than three pixels near their colour.</summary>
        internal static List<string> Blank(string shot, bool popupOnly)
        {
            List<Label> labels = ReadLabels(shot + ".labels.tsv");
            // Without this an empty census would give no blank labels and look like a pass.
            Assert.NotEmpty(labels);
            var blank = new List<string>();
            // The image lives in unmanaged memory, and the assertion on the label count can throw,
            // hence the unload in a finally block.
            Image image = Raylib.LoadImage(shot);
            try
            {
                int checkedLabels = 0;
                foreach (Label l in labels)
                {
                    // Text of blanks alone has no ink to find. With popupOnly the labels outside
                    // the popup are skipped too; the separate HUD run covers those.
                    if (l.Text.Trim().Length == 0 || (popupOnly && !l.InPopup))
                        continue;
                    checkedLabels++;
                    int ink = 0;
                    // The end bounds are exclusive and one pixel generous, then clamped to the
                    // image: x 10 with width 5 scans 10 to 15. The clamp matters because a label
                    // may reach past the window edge.
                    int x1 = Math.Min(image.Width, (int)(l.Ink.X + l.Ink.Width) + 1), y1 = Math.Min(image.Height, (int)(l.Ink.Y + l.Ink.Height) + 1);
                    for (int y = Math.Max(0, (int)l.Ink.Y); y < y1; y++)
                    {
                        for (int x = Math.Max(0, (int)l.Ink.X); x < x1; x++)
                        {
                            Color p = Raylib.GetImageColor(image, x, y);
                            // Smoothed glyph edges blend with the background, so each channel may
                            // be off by 60; for white text a pixel counts from 195 upwards. Alpha
                            // is ignored.
                            if (Math.Abs(p.R - l.Colour.R) <= 60 && Math.Abs(p.G - l.Colour.G) <= 60 && Math.Abs(p.B - l.Colour.B) <= 60)
                                ink++;
                        }
                    }
                    if (ink < 3)
                        blank.Add("\"" + l.Text + "\" at " + l.Ink.X + "," + l.Ink.Y + " (" + ink + " pixels)");
                }
                // Guards against a census that is not empty but too short to prove anything, for
                // example when the popup did not open.
                Assert.True(checkedLabels >= (popupOnly ? 4 : 12), "only " + checkedLabels + " labels in " + shot);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            return blank;
        }

        [Fact]
        public void Every_label_of_the_real_time_hud_and_its_result_popup_draws_in_every_language()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string dir = Path.Combine(Path.GetTempPath(), "sm-lang-" + Guid.NewGuid().ToString("N"));
            var failures = new ConcurrentBag<string>();
            try
            {
                // Eight languages, each with and without the popup, make 16 game runs.
                var runs = LANGUAGES.SelectMany(l => new[] { (l.Code, l.Name, Popup: false), (l.Code, l.Name, Popup: true) }).ToList();
                // An assertion thrown inside Blank does not land in the bag; Parallel.ForEach
                // passes it on wrapped in an AggregateException.
                Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = 4 }, run =>
                {
                    string shot = Path.Combine(GameProcess.ArtifactsDir, "lang-" + run.Code + (run.Popup ? "-result" : "-hud") + ".png");
                    // A picture left by an earlier run would satisfy the File.Exists check below
                    // even if this run drew nothing.
                    File.Delete(shot);
                    // LANGUAGE is the one locale variable given a value; the others are passed as
                    // null so that the suite's own locale is not meant to decide.
                    var env = new Dictionary<string, string?> { ["LANGUAGE"] = run.Code, ["LC_ALL"] = null, ["LC_MESSAGES"] = null, ["LANG"] = null };
                    // The "r" or "h" suffix gives the two runs of a language separate profiles, as
                    // they may be running at the same time.
                    var args = new List<string>
                    {
                        "--start", "combat", "--profile", Path.Combine(dir, run.Code + (run.Popup ? "r" : "h")),
                        "--dt", "0.05", "--frames", "40", "--set", "label-census=1", "--screenshot", shot,
                    };
                    if (run.Popup)
                        args.AddRange(new[] { "--set", "result-at=5" });
                    var (code, output) = GameProcess.Run(TimeSpan.FromSeconds(120), env, args.ToArray());
                    if (code != 0 || !File.Exists(shot))
                    {
                        failures.Add(run.Name + ": the game failed: " + output);
                        return;
                    }
                    foreach (string b in Blank(shot, run.Popup))
                        failures.Add(run.Name + (run.Popup ? " result popup: " : " HUD: ") + b);
                });
            }
            finally
            {
                // If no run got far enough to create the folder, deleting it would throw and hide
                // the real failure.
                if (Directory.Exists(dir))
                    Directory.Delete(dir, true);
            }
            Assert.True(failures.IsEmpty, string.Join("\n", failures));
        }

        /// <summary>The game under a virtual screen of its own, big enough for the largest window (the suite's screen is smaller).</summary>
        internal static (int Code, string Output) RunOnBigScreen(params string[] args)
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "Steelmarch.dll");
            var psi = new System.Diagnostics.ProcessStartInfo("xvfb-run")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            // The -a option lets xvfb-run pick a free display number, which the parallel runs
            // need. The screen setting holds spaces but must arrive as one argument, which
            // ArgumentList ensures. 2600x1500 leaves room for the 2560x1440 window.
            foreach (string a in new[] { "-a", "-s", "-screen 0 2600x1500x24", "dotnet", dll })
                psi.ArgumentList.Add(a);
            foreach (string a in args)
                psi.ArgumentList.Add(a);
            // The child would otherwise inherit the suite's display; xvfb-run sets its own for the
            // command it starts.
            psi.Environment.Remove("DISPLAY");
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Both pipes are read while the process runs. Waiting first could hang, because a
            // child blocks once a pipe nobody reads is full.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(150)))
            {
                // xvfb-run has started the X server and the game as further processes, so the
                // whole tree must go. The code -1 makes the caller record a failure.
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                return (-1, "timed out");
            }
            return (p.ExitCode, stdout.Result + stderr.Result);
        }

        [Fact]
        public void The_real_time_hud_and_its_result_popup_draw_whole_at_the_smallest_usual_and_a_large_window()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string dir = Path.Combine(Path.GetTempPath(), "sm-size-" + Guid.NewGuid().ToString("N"));
            var failures = new ConcurrentBag<string>();
            try
            {
                // Three sizes with and without the popup give six runs.
                var runs = new[] { (1024, 576), (1280, 720), (2560, 1440) }.SelectMany(z => new[] { (z.Item1, z.Item2, Popup: false), (z.Item1, z.Item2, Popup: true) }).ToList();
                Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = 3 }, run =>
                {
                    string size = run.Item1 + "x" + run.Item2;
                    string shot = Path.Combine(GameProcess.ArtifactsDir, "size-" + size + (run.Popup ? "-result" : "-hud") + ".png");
                    File.Delete(shot);
                    var args = new List<string>
                    {
                        "--start", "combat", "--profile", Path.Combine(dir, size + (run.Popup ? "r" : "h")), "--size", size,
                        "--dt", "0.05", "--frames", "40", "--set", "label-census=1", "--screenshot", shot,
                    };
                    if (run.Popup)
                        args.AddRange(new[] { "--set", "result-at=5" });
                    var (code, output) = RunOnBigScreen(args.ToArray());
                    if (code != 0 || !File.Exists(shot))
                    {
                        failures.Add(size + ": the game failed: " + output);
                        return;
                    }
                    PixelCensus census = PixelCensus.Of(shot);
                    // A window of another size would make the bounds check below meaningless, so a
                    // mismatch is reported by itself.
                    if ((census.Width, census.Height) != (run.Item1, run.Item2))
                        failures.Add(size + ": the window was " + census.Width + "x" + census.Height);
                    var screen = new Rectangle(0, 0, run.Item1, run.Item2);
                    foreach (Label l in ReadLabels(shot + ".labels.tsv"))
                    {
                        // Here HUD labels are checked in popup runs as well, unlike in Blank,
                        // because their rectangles must fit whether or not something covers them.
                        if (l.Text.Trim().Length > 0 && !Steelmarch.platform.ui.Rects.Contains(screen, l.Ink))
                            failures.Add(size + ": \"" + l.Text + "\" leaves the window at " + l.Ink.X + "," + l.Ink.Y);
                    }
                    foreach (string b in Blank(shot, run.Popup))
                        failures.Add(size + (run.Popup ? " result popup: " : " HUD: ") + b);
                });
            }
            finally
            {
                if (Directory.Exists(dir))
                    Directory.Delete(dir, true);
            }
            Assert.True(failures.IsEmpty, string.Join("\n", failures));
        }
    }
}
