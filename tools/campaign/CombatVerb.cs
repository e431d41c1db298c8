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
            var frames = new Option<int>("--frames") { Description = "Most frames to play before calling a timeout.", DefaultValueFactory = _ => DEFAULT_FRAMES };
            var hashEvery = new Option<int>("--hash-every") { Description = "Print the state hash every K frames; 0 prints only the result.", DefaultValueFactory = _ => BattleVerb.DEFAULT_HASH_EVERY };
            var root = new Option<string?>("--root") { Description = "The checked-out tree; by default the one above the current folder." };
            var command = new Command("combat", "Play a real-time match against the computer with the computer on both sides.");
            command.Options.Add(seed);
            command.Options.Add(frames);
            command.Options.Add(hashEvery);
            command.Options.Add(root);
            command.SetAction(r => Run(r.GetValue(seed), r.GetValue(frames), r.GetValue(hashEvery), r.GetValue(root), Console.Out, Console.Error));
            return command;
        }

        public static int Run(int seed, int frames, int hashEvery, string? root, TextWriter stdout, TextWriter stderr)
        {
            if (frames < 1 || hashEvery < 0)
            {
                stderr.WriteLine("--frames must be at least 1 and --hash-every 0 or more");
                return 1;
            }
            CampaignPaths? paths = CampaignPaths.Find(root);
            if (paths == null)
            {
                stderr.WriteLine("cannot find the checked-out tree above the current folder; pass --root");
                return 1;
            }
            if (!LevelVerb.LoadBalance(paths, stderr))
            {
                return 1;
            }
            var lines = new JsonLines(stdout, hashEvery);
            Action<string>? saved = Log.Sink;
            // The decks are logged on the error stream, so stdout stays pure JSON lines.
            Log.Sink = stderr.WriteLine;
            try
            {
                lines.Result(CombatBattle.Play(seed, frames, lines.OnFrame, out _));
            }
            finally
            {
                Log.Sink = saved;
            }
            return 0;
        }
    }
}
