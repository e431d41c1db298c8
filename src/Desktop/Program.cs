using Raylib_cs;

namespace Steelmarch
{
    public static class Program
    {
        public const string TITLE = "Steelmarch";

        public static int Main(string[] args)
        {
            // raylib crashes outright without a display; say what is wrong instead.
            if (OperatingSystem.IsLinux()
                && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                Console.Error.WriteLine("Steelmarch needs a display: no DISPLAY or WAYLAND_DISPLAY is set. " +
                                        "Run it from a desktop session, or through ./play, which starts a virtual one.");
                return 2;
            }

            int frames = -1;
            string? screenshot = null;
            for (int i = 0; i < args.Length; i++)
            {
                if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0)
                {
                    frames = n;
                    i++;
                }
                else if (args[i] == "--screenshot" && i + 1 < args.Length)
                {
                    screenshot = args[++i];
                }
            }

            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(1280, 720, TITLE);
            Raylib.SetTargetFPS(60);
            int frame = 0;
            while (!Raylib.WindowShouldClose())
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(38, 44, 34, 255));
                Raylib.DrawText(TITLE, 40, 40, 40, new Color(220, 210, 180, 255));
                Raylib.EndDrawing();
                frame++;
                if (frames > 0 && frame >= frames)
                {
                    if (screenshot != null)
                    {
                        // Export the back buffer ourselves: raylib's own screenshot call drops the folder.
                        Image image = Raylib.LoadImageFromScreen();
                        Raylib.ExportImage(image, screenshot);
                        Raylib.UnloadImage(image);
                    }
                    break;
                }
            }
            Raylib.CloseWindow();
            return 0;
        }
    }
}
