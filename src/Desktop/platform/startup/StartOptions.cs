using System;
using System.Collections.Generic;
using System.Globalization;
using game;

namespace Steelmarch.platform.startup
{
    /// <summary>
    /// The options that start straight into a mode (--start, --level, --settings-url, --army, --up-army, --nation, --server,
    /// --profile, --replay, --quit-after-result, --any-salary), filled by <see cref="GameCommandLine"/>.
    /// </summary>
    public sealed class StartOptions
    {
        public static readonly string[] MODES = { "home", "dev", "lobby", "level", "custom", "combat", "online", "tactics", "sandbox", "deck", "shop", "stat" };

        /// <summary>Where the remote settings come from unless --settings-url says otherwise: the game's own local server.</summary>
        public const string DEFAULT_SETTINGS_URL = "http://127.0.0.1:9020/settings";

        /// <summary>The remote settings address (http or https).</summary>
        public Uri SettingsUrl { get; private set; } = new Uri(DEFAULT_SETTINGS_URL);

        internal void SetSettingsUrl(string v, List<string> errors)
        {
            if (Steelmarch.progression.startup.RemoteSettingKeys.IsWebAddress(v) && Uri.TryCreate(v, UriKind.Absolute, out Uri? url))
                SettingsUrl = url;
            else
                errors.Add("--settings-url must be an http:// or https:// address (not \"" + v + "\")");
        }

        public string? Start { get; private set; }

        public int Level { get; private set; }

        public string? Army { get; set; }

        public string? UpArmy { get; set; }

        public NATION Nation { get; private set; } = NATION.USA;

        public string? ServerHost { get; private set; }

        public int ServerPort { get; private set; }

        public int TimePort { get; private set; }

        public string? Profile { get; set; }

        /// <summary>A replay file to play instead of a battle.</summary>
        public string? Replay { get; set; }

        /// <summary>Rendered frames to keep drawing once the result popup is open before the game stops; -1 never stops.</summary>
        public int QuitAfterResult { get; private set; } = -1;

        /// <summary>--pvp: the deck screen opens for online matches instead of matches against the computer.</summary>
        public bool Pvp { get; set; }

        /// <summary>Play the start's battle this many times in one window, logging GPU objects and memory after each (0: once).</summary>
        public int Soak { get; private set; }

        internal void SetSoak(string v, List<string> errors)
        {
            if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= 10000)
                Soak = n;
            else
                errors.Add("--soak needs a number of battles from 1 to 10000");
        }

        /// <summary>A developer switch: a level's --army may cost more than the level's salary.</summary>
        public bool AnySalary { get; set; }

        internal void SetStart(string v, List<string> errors)
        {
            if (System.Array.IndexOf(MODES, v) < 0)
                errors.Add("--start must be one of " + string.Join(", ", MODES) + " (not \"" + v + "\")");
            else
                Start = v;
        }

        internal void SetLevel(string v, List<string> errors)
        {
            if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level >= 1 && level <= GameData.MAX_LEVEL)
                Level = level;
            else
                errors.Add("--level must be a level from 1 to " + GameData.MAX_LEVEL + " (not \"" + v + "\")");
        }

        internal void SetNation(string v, List<string> errors)
        {
            switch (v.ToUpperInvariant())
            {
                case "USA": Nation = NATION.USA; break;
                case "GER": Nation = NATION.GER; break;
                case "SOV": Nation = NATION.SOV; break;
                default: errors.Add("--nation must be USA, GER or SOV (not \"" + v + "\")"); break;
            }
        }

        internal void SetServer(string v, List<string> errors)
        {
            if (!ServerAddress.TryParse(v, out string host, out int port, out int timePort))
            {
                errors.Add("--server must be " + ServerAddress.FORMAT + " with ports from 1 to 65535 (not \"" + v + "\")");
                return;
            }
            ServerHost = host;
            ServerPort = port;
            TimePort = timePort;
        }

        internal void SetQuitAfterResult(string v, List<string> errors)
        {
            if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                QuitAfterResult = n;
            else
                errors.Add("--quit-after-result needs a number of frames");
        }

        /// <summary>What the options mean together; called once every option is read.</summary>
        internal void Check(List<string> errors)
        {
            if (Level != 0 && Start != null && Start != "level" && Start != "lobby")
                errors.Add("--level goes with --start level or --start lobby");
            if (UpArmy != null && Start != "custom")
                errors.Add("--up-army goes with --start custom");
            if ((Army == null) != (UpArmy == null) && Start == "custom")
                errors.Add("--start custom takes both --army FILE (lower army) and --up-army FILE (upper army), or neither (the custom setup opens)");
            if (Army != null && Start != "custom" && Start != "level")
                errors.Add("--army goes with --start level or --start custom");
            if (Replay != null && Start != null)
                errors.Add("--replay plays a recorded battle and goes without --start");
            if (Soak > 0 && Start != "level")
                errors.Add("--soak goes with --start level");
            if (Start == "level" && Level == 0)
                Level = 1;
        }
    }
}
