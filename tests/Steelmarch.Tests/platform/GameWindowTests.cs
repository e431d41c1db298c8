/*
 * Checks how the game settles multisampling, first as plain decisions and then through real
 * starts. The decision tables call GameWindow.Decide and FrontSettings.MultisamplingChosen
 * directly and open no window. The start test runs the game process twice on one data folder,
 * because the second run has to find the renderer name that the first one stored.
 */
using Steelmarch.platform;

namespace Steelmarch.Tests.platform
{
    public class GameWindowTests
    {
        /// <summary>
        /// Options 0 and 1 decide alone; with -1 or 7 the renderer's name decides, and an empty
        /// name leaves the answer null. The Radeon row names LLVM and still expects true, so a
        /// match on "LLVM" alone would misjudge that hardware driver.
        /// </summary>
        [Theory]
        [InlineData(-1, "", null)]
        [InlineData(-1, "llvmpipe (LLVM 19.1.7, 256 bits)", false)]
        [InlineData(-1, "softpipe", false)]
        [InlineData(-1, "Mesa OffScreen swrast", false)]
        [InlineData(-1, "Google SwiftShader", false)]
        [InlineData(-1, "Microsoft Basic Render Driver", false)]
        [InlineData(-1, "GDI Generic", false)]
        [InlineData(-1, "NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
        [InlineData(-1, "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", true)]
        [InlineData(-1, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
        [InlineData(7, "llvmpipe", false)]
        [InlineData(1, "llvmpipe (LLVM 19.1.7, 256 bits)", true)]
        [InlineData(1, "", true)]
        [InlineData(0, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
        public void Multisampling_follows_the_setting_or_else_the_renderer(int option, string renderer, bool? expected)
        {
            Assert.Equal(expected, GameWindow.Decide(option, renderer));
        }

        /// <summary>The settings toggle shows the stored choice, else (automatic) what the window opened with.</summary>
        [Theory]
        [InlineData(-1, false, false)]
        [InlineData(-1, true, true)]
        [InlineData(7, true, true)]
        [InlineData(1, false, true)]
        [InlineData(0, true, false)]
        public void The_multisampling_toggle_shows_the_choice_or_else_the_window(int option, bool windowHasIt, bool shown)
        {
            // A stored 1 shows as on even if the window opened without multisampling; 7 is neither
            // 0 nor 1, so it shows the window's state.
            Assert.Equal(shown, Steelmarch.presentation.screens.FrontSettings.MultisamplingChosen(option, windowHasIt));
        }
    }

    [Collection(WindowTestCollection.NAME)]
    public class GameWindowStartTests
    {
        [Fact]
        public void The_game_remembers_its_renderer_and_opens_without_multisampling_on_a_software_one()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            // A folder of a new name holds no renderer from earlier runs, which the "first start"
            // message below depends on.
            string data = Path.Combine(Path.GetTempPath(), "sm-window-" + Guid.NewGuid().ToString("N"));
            try
            {
                var env = new Dictionary<string, string?> { ["STEELMARCH_DATA_DIR"] = data };
                var (code, output) = GameProcess.Run(TimeSpan.FromSeconds(90), env, "--frames", "2");
                Assert.True(code == 0, output);
                // The virtual X server of the tests draws with Mesa's software rasteriser.
                Assert.Contains("GL renderer: llvmpipe", output);
                Assert.Contains("multisampling off (automatic, first start)", output);
                (code, output) = GameProcess.Run(TimeSpan.FromSeconds(90), env, "--frames", "2");
                Assert.True(code == 0, output);
                // Only the stated reason differs from the first run, which proves that the
                // renderer's name outlived the first process.
                Assert.Contains("multisampling off (automatic, by the renderer of the last start)", output);
            }
            finally
            {
                // If the game fails before it creates the folder, an unguarded delete would throw
                // here and hide the real failure.
                if (Directory.Exists(data))
                {
                    Directory.Delete(data, true);
                }
            }
        }
    }
}
