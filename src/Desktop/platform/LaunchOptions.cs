using System.Globalization;

namespace Steelmarch.platform
{
    /// <summary>The window's own switches (mostly for tests, benchmarks and screenshots), filled by the game's command line.</summary>
    public sealed class LaunchOptions
    {
        /// <summary>Stop after this many rendered frames; -1 runs until the window closes.</summary>
        public int Frames { get; private set; } = -1;

        /// <summary>Write the last rendered frame to this PNG before stopping.</summary>
        public string? Screenshot { get; set; }

        /// <summary>The scene to open first.</summary>
        public string? Scene { get; set; }

        /// <summary>A fixed time per rendered frame (seconds) instead of the wall clock: repeatable pictures.</summary>
        public float FixedDelta { get; private set; }

        /// <summary>Extra "key=value" settings handed to the first scene (--set key=value).</summary>
        public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);

        /// <summary>Window size; landscape 1280x720 unless asked otherwise.</summary>
        public int Width { get; private set; } = 1280;

        public int Height { get; private set; } = 720;

        internal void SetFrames(string v, List<string> errors)
        {
            if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
                Frames = n;
            else
                errors.Add("--frames needs a positive whole number");
        }

        internal void SetFixedDelta(string v, List<string> errors)
        {
            if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) && dt > 0 && dt <= 1)
                FixedDelta = dt;
            else
                errors.Add("--dt needs seconds per frame between 0 and 1");
        }

        internal void SetSize(string v, List<string> errors)
        {
            if (TryParseSize(v, out int w, out int h))
            {
                Width = w;
                Height = h;
            }
            else
            {
                errors.Add("--size needs WIDTHxHEIGHT");
            }
        }

        internal void AddSetting(string v, List<string> errors)
        {
            int eq = v.IndexOf('=');
            if (eq > 0)
                Settings[v.Substring(0, eq)] = v.Substring(eq + 1);
            else
                errors.Add("--set needs key=value");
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
