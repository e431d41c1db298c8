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

        public static int Main(string[] args)
        {
            Log.Sink ??= line => Console.Error.WriteLine(line);
            if (args.Length == 2 && args[0] == "--make-sounds")
            {
                // Regenerates the shipped clips (assets/Sounds) from their synthesiser; needs no window.
                ClipSynth.WriteAll(args[1]);
                Console.WriteLine("wrote " + ClipSynth.NAMES.Length + " clips to " + args[1]);
                return 0;
            }
            if (!DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable))
            {
                Console.Error.WriteLine(DisplayCheck.MESSAGE);
                return 2;
            }
            StartOptions start = StartOptions.Parse(args);
            LaunchOptions options = LaunchOptions.Parse(start.Rest);
            options.Errors.InsertRange(0, start.Errors);
            foreach (string e in options.Errors)
            {
                Console.Error.WriteLine(e);
            }
            if (options.Errors.Count > 0)
            {
                return 64;
            }
            string? startScene = GameStartup.Prepare(start, options.Errors);
            if (startScene == null)
            {
                options.Errors.ForEach(Console.Error.WriteLine);
                return 64;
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
                    return 64;
                }
                return engine.Run();
            }
            finally
            {
                AnalyticsLog.Close();
                EmbeddedServer.Stop();
            }
        }

        private static void StopOnSignal(PosixSignalContext context, Engine engine)
        {
            context.Cancel = true;
            Log.Info("signal " + context.Signal + ": stopping");
            engine.Quit();
        }
    }
}
