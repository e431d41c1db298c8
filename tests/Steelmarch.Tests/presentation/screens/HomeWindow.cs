using Steelmarch.Server;
using Steelmarch.Tools;

namespace Steelmarch.Tests.presentation.screens
{
    /// <summary>The home screen in a real window over a server of the test's own: its remote settings and its store.</summary>
    internal static class HomeWindow
    {
        /// <summary>Our server on free loopback ports, serving <paramref name="settingsJson"/> as its remote settings.</summary>
        public static async Task<ServerHost> Server(string dir, string settingsJson)
        {
            string settings = Path.Combine(dir, "remote-settings.json");
            File.WriteAllText(settings, settingsJson);
            return await ServerHost.StartAsync(new ServerSettings
            {
                Bind = "127.0.0.1",
                GamePort = 0,
                TimePort = 0,
                HttpPort = 0,
                DataFolder = Path.Combine(dir, "server"),
                SettingsFile = settings,
                StoreCatalogueFile = RepoFiles.Get("src", "Server", "store-catalogue.json"),
            }, new ServerLog(_ => { }));
        }

        /// <summary>The game from the splash to the home screen against that server, reporting its controls.</summary>
        public static LiveGame Start(ServerHost server, string profile, params string[] more) => new(new[]
        {
            "--start", "home", "--profile", profile,
            "--settings-url", $"http://127.0.0.1:{server.HttpPort}/settings", "--server", $"127.0.0.1:{server.GamePort}:{server.TimePort}",
            "--set", "report-ui=1", "--frames", "30000",
        }.Concat(more).ToArray());
    }
}
