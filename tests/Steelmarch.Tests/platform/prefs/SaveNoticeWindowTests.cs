namespace Steelmarch.Tests.platform.prefs
{
    /// <summary>A profile that cannot be kept is told to the player in the window, once per session.</summary>
    [Collection(WindowTestCollection.NAME)]
    public sealed class SaveNoticeWindowTests : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "sm-notice-" + Guid.NewGuid().ToString("N"));

        public SaveNoticeWindowTests() => Directory.CreateDirectory(_dir);

        public void Dispose() => Directory.Delete(_dir, true);

        [Fact]
        public void An_unusable_profile_folder_is_shown_once()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            // A file where the folder should be: the same for every user, root included, unlike a read-only folder.
            string notAFolder = Path.Combine(_dir, "profile");
            File.WriteAllText(notAFolder, "");
            string shot = Path.Combine(GameProcess.ArtifactsDir, "save-notice.png");
            File.Delete(shot);
            var (code, output) = GameProcess.Run(TimeSpan.FromSeconds(90), null, "--profile", notAFolder, "--frames", "120", "--screenshot", shot);
            Assert.True(code == 0, output);
            Assert.Single(output.Split('\n'), l => l.Contains("save alert shown: ", StringComparison.Ordinal));
            Assert.True(File.Exists(shot), output);
        }
    }
}
