using System;
using System.Collections.Generic;
using System.CommandLine;
using System.CommandLine.Help;
using System.IO;
using game;

namespace Steelmarch.platform.startup
{
    /// <summary>
    /// The game's command line, read by System.CommandLine (which also writes --help). Each option is one row of
    /// <see cref="ROWS"/>: its name, the name of its value (none for a switch), its help line and what it sets.
    /// Adding an option is adding a row (and the property it fills); adding a mode to --start is adding it to
    /// <see cref="StartOptions.MODES"/> and a case in <see cref="GameStartup.Prepare"/>.
    /// </summary>
    public sealed class GameCommandLine
    {
        private sealed record Row(string Name, string? Value, string Help, Action<GameCommandLine, string, List<string>> Apply);

        private static readonly Row[] ROWS =
        {
            new("--start", "MODE", "Open this mode at once: " + string.Join(", ", StartOptions.MODES) + ".", (c, v, e) => c.Start.SetStart(v, e)),
            new("--level", "N", "Campaign level 1 to " + GameData.MAX_LEVEL + " (with --start level, default 1, or --start lobby).", (c, v, e) => c.Start.SetLevel(v, e)),
            new("--army", "FILE", "The lower army (a JSON array of {\"uid\", \"x\", \"y\"}); a level's army must fit its salary.", (c, v, _) => c.Start.Army = v),
            new("--up-army", "FILE", "The upper army of a custom battle.", (c, v, _) => c.Start.UpArmy = v),
            new("--any-salary", null, "Developer switch: a level's --army may cost more than the level's salary.", (c, _, _) => c.Start.AnySalary = true),
            new("--pvp", null, "With --start deck: the deck screen leads to online matches instead of matches against the computer.", (c, _, _) => c.Start.Pvp = true),
            new("--nation", "USA|GER|SOV", "The player's nation (campaign army, combat deck, the launcher's choice).", (c, v, e) => c.Start.SetNation(v, e)),
            new("--server", ServerAddress.FORMAT, "The match server (default " + ServerAddress.DEFAULT_HOST + ":" + ServerAddress.DEFAULT_GAME_PORT + ", time service "
                + ServerAddress.DEFAULT_TIME_PORT + ").", (c, v, e) => c.Start.SetServer(v, e)),
            new("--settings-url", "URL", "Where the remote settings come from (default " + StartOptions.DEFAULT_SETTINGS_URL + ").", (c, v, e) => c.Start.SetSettingsUrl(v, e)),
            new("--profile", "DIR", "The profile folder instead of the user's data folder.", (c, v, _) => c.Start.Profile = v),
            new("--replay", "FILE", "Play a replay file.", (c, v, _) => c.Start.Replay = v),
            new("--quit-after-result", "N", "Stop N frames after the result popup opens (or a replay stops).", (c, v, e) => c.Start.SetQuitAfterResult(v, e)),
            new("--soak", "N", "Developer run (with --start level): play the battle N times in one window and log GPU objects and memory after each.", (c, v, e) => c.Start.SetSoak(v, e)),
            new("--scene", "NAME", "Open this scene first (developer scenes: EffectSandbox, SandboxBattle, Widgets).", (c, v, _) => c.Launch.Scene = v),
            new("--set", "KEY=VALUE", "A setting for the first scene; may be given more than once.", (c, v, e) => c.Launch.AddSetting(v, e)),
            new("--frames", "N", "Stop after N rendered frames.", (c, v, e) => c.Launch.SetFrames(v, e)),
            new("--screenshot", "FILE", "Save the last rendered frame to this PNG.", (c, v, _) => c.Launch.Screenshot = v),
            new("--dt", "SECONDS", "A fixed time per rendered frame instead of the clock.", (c, v, e) => c.Launch.SetFixedDelta(v, e)),
            new("--size", "WxH", "The window's size (default 1280x720).", (c, v, e) => c.Launch.SetSize(v, e)),
            new("--make-sounds", "DIR", "Write the synthesised sound clips to DIR and stop (needs no window).", (c, v, _) => c.MakeSounds = v),
        };

        public StartOptions Start { get; } = new StartOptions();

        public LaunchOptions Launch { get; } = new LaunchOptions();

        /// <summary>What is wrong with the command line; the game does not start when there is anything.</summary>
        public List<string> Errors { get; } = new List<string>();

        /// <summary>True when --help (or -h, -?) or --version was asked: the answer is written and the game does not start.</summary>
        public bool Answered { get; private set; }

        public string? MakeSounds { get; private set; }

        public static GameCommandLine Parse(IReadOnlyList<string> args, TextWriter? output = null)
        {
            var line = new GameCommandLine();
            var root = new RootCommand("Steelmarch, a Second World War real-time battle game. Without options it opens the first screen.");
            var options = new List<(Row Row, Option Option)>();
            foreach (Row row in ROWS)
            {
                Option option = row.Value == null
                    ? new Option<bool>(row.Name) { Description = row.Help }
                    : new Option<string[]>(row.Name) { Description = row.Help, HelpName = row.Value, Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false };
                root.Options.Add(option);
                options.Add((row, option));
            }
            // Values are file names and texts: "@name" is a file name, never a file of more arguments.
            ParseResult result = root.Parse(new List<string>(args), new ParserConfiguration { ResponseFileTokenReplacer = null });
            if (IsAnswer(result))
            {
                line.Answered = true;
                result.Invoke(new InvocationConfiguration { Output = output ?? Console.Out });
                return line;
            }
            foreach (var error in result.Errors)
                line.Errors.Add(error.Message);
            if (line.Errors.Count > 0)
                return line;
            foreach (var (row, option) in options)
            {
                if (option is Option<bool> flag)
                {
                    if (result.GetValue(flag))
                        row.Apply(line, "true", line.Errors);
                }
                else if (result.GetValue((Option<string[]>)option) is string[] values)
                {
                    foreach (string v in values)
                        row.Apply(line, v, line.Errors);
                }
            }
            line.Start.Check(line.Errors);
            return line;
        }

        // --help and --version come with the root command and answer instead of running the game.
        private static bool IsAnswer(ParseResult result) => result.Action is HelpAction || result.Action?.GetType().Name == "VersionOptionAction";

        /// <summary>The help text, as --help writes it.</summary>
        public static string HelpText()
        {
            var w = new StringWriter();
            Parse(new[] { "--help" }, w);
            return w.ToString();
        }
    }
}
