namespace Steelmarch.Tests.presentation.views
{
    /// <summary>Esc in a developer scene leads back to the first screen, which has its own ways on.</summary>
    [Collection(WindowTestCollection.NAME)]
    public sealed class SandboxEscWindowTests : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "sm-esc-" + Guid.NewGuid().ToString("N"));

        public SandboxEscWindowTests() => Directory.CreateDirectory(_dir);

        public void Dispose() => Directory.Delete(_dir, true);

        [Theory]
        [InlineData("EffectSandbox")]
        [InlineData("SandboxBattle")]
        public void Esc_goes_back_to_the_first_screen(string scene)
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            using var game = new LiveGame("--scene", scene, "--profile", Path.Combine(_dir, "profile"), "--frames", "20000");
            string window = game.Window();
            bool back = false;
            // Pressed until the game says so: on a loaded machine the first presses may come before the scene is up.
            for (int attempt = 0; attempt < 10 && !back; attempt++)
            {
                LiveGame.Run("xdotool", "windowfocus", "--sync", window);
                LiveGame.Run("xdotool", "mousemove", "--window", window, "300", "300");
                LiveGame.Run("xdotool", "keydown", "Escape");
                Thread.Sleep(200);
                LiveGame.Run("xdotool", "keyup", "Escape");
                back = game.WaitFor(() => game.Said("launcher open"), TimeSpan.FromSeconds(4));
            }
            Assert.True(back, "Esc did not lead back: " + game.Log);
            Assert.True(game.Said("Esc: back to the first screen"));
        }
    }
}
