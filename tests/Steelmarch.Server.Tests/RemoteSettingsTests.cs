using System;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;

namespace Steelmarch.Server.Tests
{
    public sealed class RemoteSettingsTests : IDisposable
    {
        private readonly string _dir = Directory.CreateTempSubdirectory("sm-settings-").FullName;
        private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };

        private string FilePath => Path.Combine(_dir, "settings.json");

        private Task<TestServer> Start() => TestServer.StartAsync(s => s.SettingsFile = FilePath);

        private async Task<JsonElement> Get(TestServer server)
        {
            HttpResponseMessage res = await _http.GetAsync($"http://127.0.0.1:{server.Host.HttpPort}/settings");
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            Assert.StartsWith("application/json", res.Content.Headers.ContentType?.ToString());
            return JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement.Clone();
        }

        [Fact]
        public async Task Serves_the_files_typed_values_and_this_servers_ports_for_what_it_leaves_out()
        {
            File.WriteAllText(FilePath, """
                // the operator's notes
                { "GameIp": "play.example", "LastestVersion": "1.0.10", "FirstYearEvent": true,
                  "StoreUrl": "https://play.example/get", "Favourite": "ignored", }
                """);
            await using TestServer server = await Start();
            JsonElement s = await Get(server);
            Assert.Equal("play.example", s.GetProperty("GameIp").GetString());
            Assert.Equal(server.Host.GamePort, s.GetProperty("GamePort").GetInt32());
            Assert.Equal(server.Host.TimePort, s.GetProperty("TimePort").GetInt32());
            Assert.Equal("1.0.10", s.GetProperty("LastestVersion").GetString());
            Assert.True(s.GetProperty("FirstYearEvent").GetBoolean());
            Assert.False(s.TryGetProperty("FirstPurchaseEvent", out _));
            Assert.False(s.TryGetProperty("Favourite", out _));
            server.WaitForLine("remote settings listening on http://127.0.0.1:");

            HttpResponseMessage other = await _http.GetAsync($"http://127.0.0.1:{server.Host.HttpPort}/nothing");
            Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
        }

        [Fact]
        public async Task A_changed_file_is_served_and_bad_values_are_refused_with_a_log_line_keeping_the_last_good_ones()
        {
            File.WriteAllText(FilePath, """{ "GamePort": 9110, "LastestVersion": "1.0.0" }""");
            await using TestServer server = await Start();
            Assert.Equal(9110, (await Get(server)).GetProperty("GamePort").GetInt32());

            File.WriteAllText(FilePath, """{ "GamePort": "nine", "TimePort": 70000, "LastestVersion": "1.2.0", "FirstYearEvent": 1, "StoreUrl": "file:///etc/passwd" }""");
            JsonElement s = await Get(server);
            Assert.Equal("1.2.0", s.GetProperty("LastestVersion").GetString());
            Assert.Equal(9110, s.GetProperty("GamePort").GetInt32());
            Assert.Equal(server.Host.TimePort, s.GetProperty("TimePort").GetInt32());
            Assert.False(s.TryGetProperty("FirstYearEvent", out _));
            Assert.False(s.TryGetProperty("StoreUrl", out _));
            Assert.StartsWith(">>>>> ", server.WaitForLine("GamePort must be a whole number, not \"nine\"; kept 9110"));
            server.WaitForLine("TimePort must be a port from 1 to 65535, not 70000; not served");
            server.WaitForLine("FirstYearEvent must be true or false, not 1");
            server.WaitForLine("StoreUrl must be an http:// or https:// address");

            // Half-written or broken files keep the whole last good copy; the server goes on serving.
            File.WriteAllText(FilePath, """{ "LastestVersion": "9.9.9" """);
            s = await Get(server);
            Assert.Equal("1.2.0", s.GetProperty("LastestVersion").GetString());
            server.WaitForLine("refused (not JSON");
            File.WriteAllText(FilePath, "[1, 2]");
            Assert.Equal("1.2.0", (await Get(server)).GetProperty("LastestVersion").GetString());

            File.Delete(FilePath);
            s = await Get(server);
            Assert.False(s.TryGetProperty("LastestVersion", out _));
            Assert.Equal(server.Host.GamePort, s.GetProperty("GamePort").GetInt32());
            server.WaitForLine("not found: serving the built-in values");
        }

        [Fact]
        public async Task The_file_is_watched_without_any_request()
        {
            File.WriteAllText(FilePath, """{ "LastestVersion": "1.0.0" }""");
            await using TestServer server = await Start();
            File.WriteAllText(FilePath, """{ "LastestVersion": "1.0.1", "GamePort": true }""");
            server.WaitForLine("GamePort must be a whole number, not true");
        }

        public void Dispose()
        {
            _http.Dispose();
            Directory.Delete(_dir, recursive: true);
        }
    }
}
