using System.Collections.Generic;
using System.Globalization;
using game;

namespace Steelmarch.platform.startup
{
    /// <summary>
    /// The command-line options that start straight into a mode: --start home|dev|lobby|level|custom|combat|online|tactics|sandbox,
    /// --level N, --army FILE, --up-army FILE, --nation USA|GER|SOV, --server HOST:PORT[:TIMEPORT], --profile DIR,
    /// --quit-after-result N, --replay FILE, --settings-url URL. Everything else is left for the window's own options.
    /// </summary>
    public sealed class StartOptions
    {
        public static readonly string[] MODES = { "home", "dev", "lobby", "level", "custom", "combat", "online", "tactics", "sandbox", "deck" };

        /// <summary>Where the remote settings come from unless --settings-url says otherwise: the game's own local server.</summary>
        public const string DEFAULT_SETTINGS_URL = "http://127.0.0.1:9020/settings";

        public string? Start { get; private set; }

        public int Level { get; private set; }

        public string? Army { get; private set; }

        public string? UpArmy { get; private set; }

        public NATION Nation { get; private set; } = NATION.USA;

        public string? ServerHost { get; private set; }

        public int ServerPort { get; private set; }

        public int TimePort { get; private set; }

        public string? Profile { get; private set; }

        /// <summary>A replay file to play instead of a battle.</summary>
        public string? Replay { get; private set; }

        /// <summary>--pvp: the deck screen opens for online matches instead of matches against the computer.</summary>
        public bool Pvp { get; private set; }

        /// <summary>The remote settings address (http or https).</summary>
        public Uri SettingsUrl { get; private set; } = new Uri(DEFAULT_SETTINGS_URL);

        /// <summary>Rendered frames to keep drawing once the result popup is open before the game stops; -1 never stops.</summary>
        public int QuitAfterResult { get; private set; } = -1;

        /// <summary>A developer switch: a level's --army may cost more than the level's salary.</summary>
        public bool AnySalary { get; private set; }

        public List<string> Errors { get; } = new List<string>();

        /// <summary>The arguments these options did not take.</summary>
        public List<string> Rest { get; } = new List<string>();

        public static StartOptions Parse(IReadOnlyList<string> args)
        {
            var o = new StartOptions();
            for (int i = 0; i < args.Count; i++)
            {
                string a = args[i];
                string? next = i + 1 < args.Count ? args[i + 1] : null;
                if (a == "--any-salary")
                {
                    o.AnySalary = true;
                    continue;
                }
                if (a == "--pvp")
                {
                    o.Pvp = true;
                    continue;
                }
                bool mine = a is "--start" or "--level" or "--army" or "--up-army" or "--nation" or "--server" or "--profile" or "--quit-after-result" or "--replay" or "--settings-url";
                if (!mine)
                {
                    o.Rest.Add(a);
                    continue;
                }
                if (next == null || next.StartsWith("--", System.StringComparison.Ordinal))
                {
                    o.Errors.Add(a + " needs a value");
                    continue;
                }
                i++;
                switch (a)
                {
                    case "--start":
                        if (System.Array.IndexOf(MODES, next) < 0)
                            o.Errors.Add("--start must be one of " + string.Join(", ", MODES) + " (not \"" + next + "\")");
                        else
                            o.Start = next;
                        break;
                    case "--level":
                        if (int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level >= 1 && level <= 90)
                            o.Level = level;
                        else
                            o.Errors.Add("--level must be a level from 1 to 90 (not \"" + next + "\")");
                        break;
                    case "--army":
                        o.Army = next;
                        break;
                    case "--up-army":
                        o.UpArmy = next;
                        break;
                    case "--nation":
                        switch (next.ToUpperInvariant())
                        {
                            case "USA": o.Nation = NATION.USA; break;
                            case "GER": o.Nation = NATION.GER; break;
                            case "SOV": o.Nation = NATION.SOV; break;
                            default: o.Errors.Add("--nation must be USA, GER or SOV (not \"" + next + "\")"); break;
                        }
                        break;
                    case "--server":
                        if (!ServerAddress.TryParse(next, out string host, out int port, out int timePort))
                            o.Errors.Add("--server must be HOST:PORT with a port from 1 to 65535 (not \"" + next + "\")");
                        else
                        {
                            o.ServerHost = host;
                            o.ServerPort = port;
                            o.TimePort = timePort;
                        }
                        break;
                    case "--profile":
                        o.Profile = next;
                        break;
                    case "--replay":
                        o.Replay = next;
                        break;
                    case "--settings-url":
                        if (Steelmarch.RemoteSettingKeys.IsWebAddress(next) && Uri.TryCreate(next, UriKind.Absolute, out Uri? url))
                            o.SettingsUrl = url;
                        else
                            o.Errors.Add("--settings-url must be an http:// or https:// address (not \"" + next + "\")");
                        break;
                    case "--quit-after-result":
                        if (int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                            o.QuitAfterResult = n;
                        else
                            o.Errors.Add("--quit-after-result needs a number of frames");
                        break;
                }
            }
            if (o.Level != 0 && o.Start != null && o.Start != "level" && o.Start != "lobby")
                o.Errors.Add("--level goes with --start level or --start lobby");
            if (o.UpArmy != null && o.Start != "custom")
                o.Errors.Add("--up-army goes with --start custom");
            if ((o.Army == null) != (o.UpArmy == null) && o.Start == "custom")
                o.Errors.Add("--start custom takes both --army FILE (lower army) and --up-army FILE (upper army), or neither (the custom setup opens)");
            if (o.Army != null && o.Start != "custom" && o.Start != "level")
                o.Errors.Add("--army goes with --start level or --start custom");
            if (o.Replay != null && o.Start != null)
                o.Errors.Add("--replay plays a recorded battle and goes without --start");
            if (o.Start == "level" && o.Level == 0)
                o.Level = 1;
            return o;
        }
    }
}
