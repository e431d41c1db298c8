/*
 * Follows settings from an operator's JSON file through the running server and over HTTP to typed
 * reads in the game's client. The server runs inside the test process, and the local Refresh
 * performs one fetch and waits for its completion. The file is rewritten between two refreshes
 * while server and client stay up, so the second half shows that an edit needs no restart.
 */
using Steelmarch.platform.settings;
using Steelmarch.Server;
using Steelmarch.progression.storage;
using Steelmarch.contracts;
using Steelmarch.notify;
using Steelmarch.progression.startup;

namespace Steelmarch.Tests.platform.settings
{
    /// <summary>The game's settings client against our real server and an operator's file.</summary>
    [Collection(LogCollection.NAME)]
    public sealed class SettingsEndToEndTests : IDisposable
    {
        private readonly string _dir = Directory.CreateTempSubdirectory("sm-e2e-").FullName;

        /// <summary>
        /// Runs after the test method has ended, when its using declarations have already closed
        /// the client and then the server.
        /// </summary>
        public void Dispose() => Directory.Delete(_dir, recursive: true);

        [Fact]
        public async Task The_operators_file_reaches_the_game_typed_and_an_edit_reaches_the_next_refresh()
        {
            string file = Path.Combine(_dir, "settings.json");
            // GamePort is text on purpose: the server must refuse that value alone and still serve
            // the others.
            File.WriteAllText(file, """{ "GameIp": "10.0.0.9", "LastestVersion": "1.0.10", "FirstPurchaseEvent": true, "GamePort": "x" }""");
            var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
            // Port 0 lets the system choose free ports, so the numbers in use are read back from
            // the server below.
            await using ServerHost server = await ServerHost.StartAsync(
                new ServerSettings { GamePort = 0, TimePort = 0, HttpPort = 0, SettingsFile = file }, new ServerLog(lines.Enqueue));
            var hub = new NotificationHub();
            var store = new MemoryPreferences();
            using var client = new HttpRemoteSettings(new Uri($"http://127.0.0.1:{server.HttpPort}/settings"), store, hub);

            bool Refresh()
            {
                // Null means that no completion has come yet, which a plain false could not tell
                // from a failed fetch.
                bool? fromServer = null;
                using IDisposable _ = hub.AddObserver(RemoteSettingsUpdate.NAME, n => fromServer = n.Get(RemoteSettingsUpdate.WAS_UPDATED_FROM_SERVER, false));
                client.ForceRefresh();
                for (int i = 0; i < 3000 && fromServer == null; i++)
                {
                    hub.Pump();
                    Thread.Sleep(5);
                }
                return fromServer ?? throw new Xunit.Sdk.XunitException("no completion");
            }

            Assert.True(Refresh());
            Assert.Equal("10.0.0.9", client.GetString(RemoteSettingKeys.GameIp, "127.0.0.1"));
            // The refused port is answered with the server's own.
            Assert.Equal(server.GamePort, client.GetInt(RemoteSettingKeys.GamePort, 9010));
            // The file does not name TimePort, yet the answer carries the server's port instead of
            // leaving the client at 9000.
            Assert.Equal(server.TimePort, client.GetInt(RemoteSettingKeys.TimePort, 9000));
            Assert.True(client.GetBool(RemoteSettingKeys.FirstPurchaseEvent, false));
            // The parts must compare as numbers: 10 is greater than 9, whereas compared as text
            // "1.0.10" would sort before "1.0.9".
            Assert.True(VersionCompare.IsNewer(client.GetString(RemoteSettingKeys.LastestVersion, "1.0.0"), "1.0.9"));
            Assert.Contains(lines, l => l.Contains("GamePort must be a whole number", StringComparison.Ordinal));

            File.WriteAllText(file, """{ "LastestVersion": "1.0.9", "FirstPurchaseEvent": false, "StoreUrl": "https://steelmarch.example/get" }""");
            Assert.True(Refresh());
            Assert.False(VersionCompare.IsNewer(client.GetString(RemoteSettingKeys.LastestVersion, "1.0.0"), "1.0.9"));
            Assert.Equal("127.0.0.1", client.GetString(RemoteSettingKeys.GameIp, "127.0.0.1"));
            Assert.Equal("https://steelmarch.example/get", client.GetString(RemoteSettingKeys.StoreUrl, ""));
        }
    }
}
