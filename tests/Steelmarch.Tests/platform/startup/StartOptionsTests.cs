/*
 * Checks how the game's inputs are read before any battle starts: the command line, army files and
 * the server host. The command-line tests hand argument arrays to GameCommandLine.Parse and look
 * at its Errors, Start and Launch results. The army tests load the balance data into Stat first
 * and then parse, collecting problems in a list that the caller supplies. No window is opened.
 */
using System.Text;
using game;
using Steelmarch.platform.startup;
using Xunit;

namespace Steelmarch.Tests.platform.startup
{
    public sealed class StartOptionsTests
    {
        [Fact]
        public void Start_and_window_options_are_read_from_one_command_line()
        {
            // Mixes options that end up in Start with others that end up in Launch. The lower-case
            // "sov" must still give NATION.SOV, the "@" of the screenshot name must arrive
            // unchanged, and --set may be repeated.
            GameCommandLine line = GameCommandLine.Parse(new[] { "--start", "level", "--level", "12", "--frames", "40", "--nation", "sov",
                "--server", "10.0.0.7:9111:9112", "--screenshot", "@a.png", "--profile", "/tmp/p", "--set", "a=1", "--set", "b=2", "--any-salary" });
            Assert.Empty(line.Errors);
            StartOptions o = line.Start;
            Assert.Equal(("level", 12, NATION.SOV, "10.0.0.7", 9111, 9112, "/tmp/p", true), (o.Start, o.Level, o.Nation, o.ServerHost, o.ServerPort, o.TimePort, o.Profile, o.AnySalary));
            Assert.Equal((40, "@a.png"), (line.Launch.Frames, line.Launch.Screenshot));
            // The keys are sorted first so that the test does not depend on the order in which the
            // settings are stored.
            Assert.Equal(new[] { "a", "b" }, line.Launch.Settings.Keys.Order());
            // Without --level, --start level falls back to level 1, whereas the lobby below
            // reports 0 for a level that was not named.
            Assert.Equal(1, GameCommandLine.Parse(new[] { "--start", "level" }).Start.Level);
            Assert.Equal(NATION.GER, GameCommandLine.Parse(new[] { "--nation", "GER" }).Start.Nation);
            // The lobby opens on the profile's current level unless one is named.
            Assert.Equal(("lobby", 0), (GameCommandLine.Parse(new[] { "--start", "lobby" }).Start.Start, GameCommandLine.Parse(new[] { "--start", "lobby" }).Start.Level));
            Assert.Equal(7, GameCommandLine.Parse(new[] { "--start", "lobby", "--level", "7" }).Start.Level);
            Assert.Empty(GameCommandLine.Parse(new[] { "--start", "custom" }).Errors);
            Assert.Equal("https://example.org/s", GameCommandLine.Parse(new[] { "--settings-url", "https://example.org/s" }).Start.SettingsUrl.ToString());
        }

        [Fact]
        public void Help_lists_every_option_and_starts_nothing()
        {
            var w = new StringWriter();
            GameCommandLine line = GameCommandLine.Parse(new[] { "--help" }, w);
            // Answered tells the caller that the command line has been dealt with; the help text
            // goes to the writer passed in, where the checks below can read it.
            Assert.True(line.Answered);
            foreach (string option in new[] { "--start", "--level", "--army", "--up-army", "--nation", "--server", "--profile", "--quit-after-result",
                         "--any-salary", "--replay", "--settings-url", "--pvp", "--scene", "--set", "--frames", "--screenshot", "--dt", "--size", "--make-sounds" })
                Assert.Contains(option, w.ToString());
            Assert.Contains("HOST:PORT[:TIMEPORT]", w.ToString());
        }

        /// <summary>
        /// Arguments are joined by bars. Levels 0 and 91 lie just outside the range 1 to 90, and
        /// port 70000 exceeds the highest port, 65535, yet gets the same message as a missing port.
        /// "localhost:9020" is a case of its own because a URI parser can take "localhost" for the
        /// scheme.
        /// </summary>
        [Theory]
        [InlineData("--start|bogus", "--start must be one of home, dev, lobby, level, custom, combat, online, tactics, sandbox")]
        [InlineData("--start|level|--level|91", "--level must be a level from 1 to 90")]
        [InlineData("--start|level|--level|0", "--level must be a level from 1 to 90")]
        [InlineData("--start|combat|--nation|FRA", "--nation must be USA, GER or SOV")]
        [InlineData("--start|online|--server|localhost", "--server must be HOST:PORT[:TIMEPORT]")]
        [InlineData("--start|online|--server|h:70000", "--server must be HOST:PORT[:TIMEPORT]")]
        [InlineData("--frames|0", "--frames needs a positive whole number")]
        [InlineData("--bogus", "Unrecognized command or argument '--bogus'")]
        [InlineData("--start|combat|--level|3", "--level goes with --start level or --start lobby")]
        [InlineData("--start|custom|--army|x.json", "--start custom takes both --army FILE (lower army) and --up-army FILE (upper army), or neither")]
        [InlineData("--settings-url|file:///etc/x", "--settings-url must be an http:// or https:// address")]
        [InlineData("--settings-url|localhost:9020", "--settings-url must be an http:// or https:// address")]
        [InlineData("--start|level|--up-army|x.json", "--up-army goes with --start custom")]
        [InlineData("--army", "Required argument missing for option: '--army'")]
        [InlineData("--start|level|--replay|x.replay", "--replay plays a recorded battle and goes without --start")]
        [InlineData("--replay", "Required argument missing for option: '--replay'")]
        public void Bad_values_are_refused_with_a_clear_message(string args, string message)
        {
            GameCommandLine line = GameCommandLine.Parse(args.Split('|'));
            // Only the start of a message is compared, and further errors may stand beside it.
            Assert.Contains(line.Errors, e => e.StartsWith(message, StringComparison.Ordinal));
        }

        [Theory]
        [InlineData("{}", "army.json:1: an army is a JSON array")]
        [InlineData("[]", "army.json: the army is empty")]
        [InlineData("[{\"uid\": \"U_Nothing\", \"x\": 0, \"y\": -100}]", "army.json:1: unknown unit kind \"U_Nothing\"")]
        [InlineData("[\n{\"uid\": \"U_Rifle\", \"x\": 0, \"y\": -100},\n{\"uid\": \"HQ\", \"x\": 0, \"y\": -100}]", "army.json:3: \"HQ\" is not a unit kind a player can place")]
        [InlineData("[{\"uid\": \"U_Rifle\", \"x\": 0, \"y\": 100}]", "army.json:1: position (0, 100) is outside the DOWN half")]
        [InlineData("[{\"uid\": \"U_Rifle\", \"x\": 0}]", "army.json:1: a unit needs")]
        [InlineData("[{\"uid\": ", "army.json:1: not valid JSON")]
        public void Bad_army_files_name_the_line_and_the_reason(string json, string message)
        {
            Assert.True(Stat.LoadData(Steelmarch.platform.Assets.ReadBytes("Data/balance")!));
            var errors = new List<string>();
            // A refused file gives null together with at least one entry in errors, never a
            // partial army.
            Assert.Null(PlayerArmy.Parse(Encoding.UTF8.GetBytes(json), "army.json", errors));
            Assert.Contains(errors, e => e.StartsWith(message, StringComparison.Ordinal));
        }

        [Fact]
        public void A_good_army_reads_in_order()
        {
            Assert.True(Stat.LoadData(Steelmarch.platform.Assets.ReadBytes("Data/balance")!));
            var errors = new List<string>();
            // The mine at y 0 marks the edge of the DOWN half: 0 is accepted here, while 100 is
            // refused in the test above.
            List<UnitInfo>? army = PlayerArmy.Parse(Encoding.UTF8.GetBytes("[{\"uid\": \"U_Rifle\", \"x\": -300, \"y\": -1300}, {\"uid\": \"Mine\", \"x\": 5, \"y\": 0}]"), "a", errors);
            Assert.Empty(errors);
            Assert.Equal(new[] { UID.U_Rifle, UID.Mine }, army!.Select(u => u.uid));
            Assert.Equal((-300, -1300), (army![0].pos._x, army[0].pos._y));
        }

        [Fact]
        public void Every_level_has_a_solution_army_that_reads()
        {
            Assert.True(Stat.LoadData(Steelmarch.platform.Assets.ReadBytes("Data/balance")!));
            for (int level = 1; level <= 90; level++)
            {
                // A fresh list for each level keeps the failure text to the level that failed.
                var errors = new List<string>();
                // The pattern rejects null as well as an empty army.
                Assert.True(SolutionArmies.Load(level, errors) is { Count: > 0 }, string.Join("\n", errors));
            }
        }

        [Theory]
        [InlineData("127.0.0.1", true)]
        [InlineData("localhost", true)]
        [InlineData("::1", true)]
        [InlineData("10.1.2.3", false)]
        [InlineData("example.org", false)]
        public void Only_this_machine_gets_an_embedded_server(string host, bool local) => Assert.Equal(local, EmbeddedServer.IsLocal(host));
    }
}
