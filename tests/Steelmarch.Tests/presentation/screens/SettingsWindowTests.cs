/*
 * Starts the game twice on one profile against one server. The first run switches multisampling on
 * by clicking through the home screen, the test then reads the saved settings file, and the second
 * run must report that it opened its window from that setting. The first game is closed before the
 * file is read and the second begins.
 */
using Steelmarch.Server;
using Xunit;

namespace Steelmarch.Tests.presentation.screens
{
    /// <summary>The settings popup of the home screen in a real window: the multisampling toggle, kept for the next start.</summary>
    [Collection(WindowTestCollection.NAME)]
    public sealed class SettingsWindowTests : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "sm-settings-" + Guid.NewGuid().ToString("N"));

        public SettingsWindowTests() => Directory.CreateDirectory(_dir);

        public void Dispose() => GameProcess.RemoveQuietly(_dir);

        private Task<ServerHost> Server() => HomeWindow.Server(_dir, "{ \"LastestVersion\": \"1.0.0\", \"HouseAdFillPercent\": 0 }");

        private static LiveGame Home(ServerHost server, string profile) => HomeWindow.Start(server, profile);

        [Fact]
        public async Task Multisampling_turned_on_in_the_settings_opens_the_next_window_with_it()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            // Declared outside the first game's block, so the same server serves both runs and is
            // disposed after the second game.
            await using ServerHost server = await Server();
            string profile = Path.Combine(_dir, "profile");
            using (LiveGame game = Home(server, profile))
            {
                string window = game.Window();
                Assert.True(game.WaitFor(() => game.Said("ui home-ready "), TimeSpan.FromSeconds(90)), "no home screen: " + game.Log);
                // The virtual X server draws in software: left to itself the game opens without multisampling.
                Assert.True(game.Said("multisampling off (automatic, first start)"), game.Log);
                // The daily reward may or may not be up when home is ready. The ready line names
                // it between slashes, and it is closed first so that the settings button can be
                // clicked.
                if (game.Last("ui home-ready")!.Contains("/attendance/", StringComparison.Ordinal))
                    Assert.True(game.ClickUntil(window, () => game.Spot("close"), "popup closed: attendance"), "attendance stayed: " + game.Log);
                Assert.True(game.ClickUntil(window, () => game.Spot("settings"), "popup opened: settings"), "no settings popup: " + game.Log);
                Assert.True(game.WaitFor(() => game.Spot("multisampling") != null, TimeSpan.FromSeconds(20)), "no toggle reported: " + game.Log);
                // The toggle only records a choice for the next start, so this run can prove the
                // click and the saved value but not the effect.
                Assert.True(game.ClickUntil(window, () => game.Spot("multisampling"), "settings: multisampling on from the next start"),
                    "the toggle did nothing: " + game.Log);
                game.Screenshot(window, Path.Combine(GameProcess.ArtifactsDir, "settings-multisampling.png"));
            }
            Assert.Contains("OPTION_MULTISAMPLING\t1", File.ReadAllText(Path.Combine(profile, "settings.dat")));

            using LiveGame again = Home(server, profile);
            again.Window();
            // The words in brackets tell the source of the choice: the first run said automatic,
            // this one must say it followed the setting.
            Assert.True(again.WaitFor(() => again.Said("multisampling 4x (the setting)"), TimeSpan.FromSeconds(90)), "not kept: " + again.Log);
        }
    }
}
