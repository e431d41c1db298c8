using System.CommandLine;
using d2;
using Steelmarch.Tools.battle;

namespace Steelmarch.Tools.campaign
{
    /// <summary>
    /// Plays a real-time match against the computer with the computer on both sides, each with its own random
    /// deck, and prints the battle runner's JSON lines. The seed fixes everything the computer draws.
    /// </summary>
    public sealed class CombatVerb : IToolVerb
    {
        public const int DEFAULT_FRAMES = 30000;

        public Command Build()
        {
            var seed = new Option<int>("--seed") { Description = "Seed of the computer's choices (nations, decks, entry points).", DefaultValueFactory = _ => 1 };
            Option<int> frames = ToolOptions.Frames(DEFAULT_FRAMES), hashEvery = ToolOptions.HashEvery();
            Option<string?> root = ToolOptions.Root();
            Command command = ToolOptions.Verb("combat", "Play a real-time match against the computer with the computer on both sides.",
                seed, frames, hashEvery, root);
            command.SetAction(r => Run(r.GetValue(seed), r.GetValue(frames), r.GetValue(hashEvery), r.GetValue(root), Console.Out, Console.Error));
            return command;
        }

        public static int Run(int seed, int frames, int hashEvery, string? root, TextWriter stdout, TextWriter stderr)
        {
            if (!ToolOptions.LengthsValid(frames, hashEvery, stderr) || ToolOptions.TreeWithBalance(root, stderr) == null)
            {
                return 1;
            }
            var lines = new JsonLines(stdout, hashEvery);
            // The decks are logged on the error stream, so stdout stays pure JSON lines.
            lines.Result(ToolOptions.LogTo(stderr, () => CombatBattle.Play(seed, frames, lines.OnFrame, out _)));
            return 0;
        }
    }
}
