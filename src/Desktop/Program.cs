using System.Runtime.InteropServices;
using d2;
using Steelmarch.platform;
using Steelmarch.platform.startup;
using Steelmarch.presentation;

namespace Steelmarch
{
    public static class Program
    {
        public const string TITLE = Engine.TITLE;

        /// <summary>A bad command line (an option, a value, an army file given by the player).</summary>
        public const int EXIT_USAGE = 64;

        /// <summary>The game's own data (balance, language or stage file) is missing or damaged.</summary>
        public const int EXIT_DATA = 65;

        public static int Main(string[] args)
        {
            Log.Sink ??= line => Console.Error.WriteLine(line);
            GameCommandLine line = GameCommandLine.Parse(args);
            if (line.Answered)
                return 0;
            if (line.Errors.Count > 0)
            {
                line.Errors.ForEach(Console.Error.WriteLine);
                Console.Error.WriteLine("(--help lists the options)");
                return EXIT_USAGE;
            }
            if (line.MakeSounds != null)
            {
                // Regenerates the shipped clips (assets/Sounds) from their synthesiser; needs no window.
                ClipSynth.WriteAll(line.MakeSounds);
                Console.WriteLine("wrote " + ClipSynth.NAMES.Length + " clips to " + line.MakeSounds);
                return 0;
            }
            if (!DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable))
            {
                Console.Error.WriteLine(DisplayCheck.MESSAGE);
                return 2;
            }
            StartOptions start = line.Start;
            LaunchOptions options = line.Launch;
            var errors = new List<string>();
            string? startScene = GameStartup.Prepare(start, errors);
            if (startScene == null)
            {
                errors.ForEach(Console.Error.WriteLine);
                return GameStartup.DataFailed ? ShowStartupError(options, errors) : EXIT_USAGE;
            }

            using var engine = new Engine(options);
            // SIGTERM and Ctrl+C end the main loop like closing the window does, so the profile is flushed and
            // the match server this game started is stopped.
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => StopOnSignal(c, engine));
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => StopOnSignal(c, engine));
            try
            {
                engine.Open();
                Scenes.RegisterAll(engine);
                GameStartup.RegisterScenes(engine, start);
                string first = options.Scene ?? startScene;
                if (!engine.Scenes.Load(first))
                {
                    Console.Error.WriteLine("unknown scene: " + first + " (known: " + string.Join(", ", engine.Scenes.Names) + ")");
                    return EXIT_USAGE;
                }
                return engine.Run();
            }
            finally
            {
                AnalyticsLog.Close();
                EmbeddedServer.Stop();
                GameExit.Run();
            }
        }

        /// <summary>The start-up error in the window until the player closes it; the game then ends non-zero.</summary>
        private static int ShowStartupError(LaunchOptions options, List<string> errors)
        {
            using var engine = new Engine(options);
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => StopOnSignal(c, engine));
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => StopOnSignal(c, engine));
            engine.Open();
            engine.Scenes.Register(StartupErrorScene.NAME, () => new StartupErrorScene(engine, errors));
            engine.Scenes.Load(StartupErrorScene.NAME);
            engine.Run();
            return EXIT_DATA;
        }

        private static void StopOnSignal(PosixSignalContext context, Engine engine)
        {
            context.Cancel = true;
            Log.Info("signal " + context.Signal + ": stopping");
            engine.Quit();
        }
    }
}
