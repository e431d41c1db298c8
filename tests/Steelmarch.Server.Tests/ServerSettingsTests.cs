/*
 * Checks how ServerSettings.Load merges defaults, environment variables and command line options,
 * and which settings it refuses. Refused settings must raise an ArgumentException whose message
 * names the setting at fault. The tests that set SM_SERVER_ variables change the whole process, so
 * each clears them in a finally block. The last test also follows loaded settings into
 * ClusterSilo.AdvertisedAddress.
 */
using System;

namespace Steelmarch.Server.Tests
{
    public class ServerSettingsTests
    {
        [Fact]
        public void Defaults_listen_on_loopback_at_the_games_ports()
        {
            ServerSettings s = ServerSettings.Load(Array.Empty<string>());
            Assert.Equal(("127.0.0.1", 9010, 9000), (s.Bind, s.GamePort, s.TimePort));
        }

        [Fact]
        public void Command_line_and_environment_set_host_ports_and_limits()
        {
            Environment.SetEnvironmentVariable("SM_SERVER_MAXMATCHES", "77");
            Environment.SetEnvironmentVariable("SM_SERVER_GAMEPORT", "1234");
            try
            {
                // The options mix two spellings, dashed names such as --time-port and the property
                // name as in --IdleTimeoutSeconds, and both must reach the same settings.
                // MaxMatches and GamePort come from the environment.
                ServerSettings s = ServerSettings.Load(new[] { "--bind", "0.0.0.0", "--time-port", "4321", "--IdleTimeoutSeconds", "12.5" });
                Assert.Equal(("0.0.0.0", 1234, 4321, 77, 12.5), (s.Bind, s.GamePort, s.TimePort, s.MaxMatches, s.IdleTimeoutSeconds));
                // SM_SERVER_GAMEPORT is still 1234 here, so getting 5555 proves that the command
                // line wins over the environment.
                Assert.Equal(5555, ServerSettings.Load(new[] { "--game-port", "5555" }).GamePort);
            }
            finally
            {
                // Setting a variable to null deletes it. Without this, later loads in the same
                // process would see 77 matches and port 1234.
                Environment.SetEnvironmentVariable("SM_SERVER_MAXMATCHES", null);
                Environment.SetEnvironmentVariable("SM_SERVER_GAMEPORT", null);
            }
        }

        /// <summary>
        /// Only one option is given per case, so some clash with a default: time port 9010 is the
        /// default game port, and HTTP port 9000 is the default time port. 70000 is above 65535,
        /// the highest port number.
        /// </summary>
        [Theory]
        [InlineData("--bind", "localhost")]
        [InlineData("--game-port", "70000")]
        [InlineData("--time-port", "9010")]
        [InlineData("--http-port", "9000")]
        [InlineData("--MaxUnitsPerSync", "43")]
        [InlineData("--MaxFrameBytes", "4096")]
        [InlineData("--IdleTimeoutSeconds", "0")]
        public void Impossible_settings_are_refused_with_their_name(string option, string value)
        {
            var e = Assert.Throws<ArgumentException>(() => ServerSettings.Load(new[] { option, value }));
            // Turns the option into the property name: --time-port becomes timeport, then
            // timePort, which matches TimePort because case is ignored.
            Assert.Contains(option.TrimStart('-').Replace("-", "").Replace("port", "Port"), e.Message, StringComparison.OrdinalIgnoreCase);
        }

        [Theory]
        [InlineData("--cluster mesh", "Cluster must be off, dev or adonet")]
        [InlineData("--cluster adonet", "ClusterDatabase")]
        [InlineData("--cluster adonet --cluster-db Host=db;Passwort=secret", "ClusterDatabase is not a connection string")]
        [InlineData("--cluster-db Host=db;Port=many", "ClusterDatabase is not a connection string")]
        [InlineData("--cluster adonet --cluster-db Host=db --bind 0.0.0.0", "SiloAddress")]
        [InlineData("--cluster adonet --cluster-db Host=db --silo-address db.example", "SiloAddress")]
        public void Cluster_settings_that_cannot_work_are_refused(string args, string named)
        {
            // The arguments are split at spaces, so a connection string in the data must not
            // contain one.
            var e = Assert.Throws<ArgumentException>(() => ServerSettings.Load(args.Split(' ')));
            Assert.Contains(named, e.Message, StringComparison.Ordinal);
            Assert.DoesNotContain("secret", e.Message, StringComparison.Ordinal);
        }

        [Fact]
        public void An_ado_net_silo_takes_its_database_from_the_environment_and_advertises_its_bind_address()
        {
            Environment.SetEnvironmentVariable("SM_SERVER_ClusterDatabase", "Host=127.0.0.1;Database=steelmarch");
            try
            {
                ServerSettings s = ServerSettings.Load(new[] { "--cluster", "adonet", "--bind", "127.0.0.2" });
                Assert.Equal("Host=127.0.0.1;Database=steelmarch", s.ClusterDatabase);
                Assert.Equal("127.0.0.2", Steelmarch.Server.cluster.ClusterSilo.AdvertisedAddress(s).ToString());
                Assert.Equal("192.0.2.10", Steelmarch.Server.cluster.ClusterSilo.AdvertisedAddress(ServerSettings.Load(
                    new[] { "--cluster", "adonet", "--bind", "0.0.0.0", "--silo-address", "192.0.2.10" })).ToString());
            }
            finally
            {
                Environment.SetEnvironmentVariable("SM_SERVER_ClusterDatabase", null);
            }
        }
    }
}
