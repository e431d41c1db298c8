using System.Globalization;

namespace Steelmarch.platform
{
    /// <summary>Command-line switches of the game (mostly for tests, benchmarks and screenshots).</summary>
    public sealed class LaunchOptions
    {
        /// <summary>Stop after this many rendered frames; -1 runs until the window closes.</summary>
        public int Frames { get; private set; } = -1;

        /// <summary>Write the last rendered frame to this PNG before stopping.</summary>
        public string? Screenshot { get; private set; }

        /// <summary>The scene to open first.</summary>
        public string? Scene { get; private set; }

        /// <summary>A fixed time per rendered frame (seconds) instead of the wall clock: repeatable pictures.</summary>
        public float FixedDelta { get; private set; }

        /// <summary>Extra "key=value" settings handed to the first scene (--set key=value).</summary>
        public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);

        /// <summary>Window size; landscape 1280x720 unless asked otherwise.</summary>
        public int Width { get; private set; } = 1280;

        public int Height { get; private set; } = 720;

        public List<string> Errors { get; } = new();

        public static LaunchOptions Parse(IReadOnlyList<string> args)
        {
            var o = new LaunchOptions();
            for (int i = 0; i < args.Count; i++)
            {
                string a = args[i];
                string? next = i + 1 < args.Count ? args[i + 1] : null;
                switch (a)
                {
                    case "--frames":
                        if (next != null && int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
                        {
                            o.Frames = n;
                            i++;
                        }
                        else
                        {
                            o.Errors.Add("--frames needs a positive whole number");
                            i += next != null ? 1 : 0;
                        }
                        break;
                    case "--screenshot":
                        if (next != null)
                        {
                            o.Screenshot = next;
                            i++;
                        }
                        else
                        {
                            o.Errors.Add("--screenshot needs a file name");
                        }
                        break;
                    case "--scene":
                        if (next != null)
                        {
                            o.Scene = next;
                            i++;
                        }
                        else
                        {
                            o.Errors.Add("--scene needs a scene name");
                        }
                        break;
                    case "--dt":
                        if (next != null && float.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) && dt > 0 && dt <= 1)
                        {
                            o.FixedDelta = dt;
                            i++;
                        }
                        else
                        {
                            o.Errors.Add("--dt needs seconds per frame between 0 and 1");
                        }
                        break;
                    case "--size":
                        if (next != null && TryParseSize(next, out int w, out int h))
                        {
                            o.Width = w;
                            o.Height = h;
                            i++;
                        }
                        else
                        {
                            o.Errors.Add("--size needs WIDTHxHEIGHT");
                        }
                        break;
                    case "--set":
                        int eq = next?.IndexOf('=') ?? -1;
                        if (next != null && eq > 0)
                        {
                            o.Settings[next.Substring(0, eq)] = next.Substring(eq + 1);
                            i++;
                        }
                        else
                        {
                            o.Errors.Add("--set needs key=value");
                        }
                        break;
                    default:
                        o.Errors.Add("unknown argument: " + a);
                        break;
                }
            }
            return o;
        }

        private static bool TryParseSize(string s, out int w, out int h)
        {
            w = h = 0;
            int x = s.IndexOf('x');
            return x > 0
                   && int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
                   && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
                   && w >= 320 && h >= 200 && w <= 8192 && h <= 8192;
        }
    }
}
