using d2;

namespace Steelmarch.platform
{
    /// <summary>
    /// Run-time resources by path, from the assets/ folder beside the executable ("Data/balance",
    /// "Fonts/Lato-Bold", ...). A path without an extension also finds the file with one of the usual extensions.
    /// </summary>
    public static class Assets
    {
        private static readonly string[] EXTENSIONS = { "", ".bytes", ".txt", ".ttf", ".otf", ".png", ".wav", ".ogg" };

        private static string _root = Path.Combine(AppContext.BaseDirectory, "assets");

        public static string Root
        {
            get => _root;
            set => _root = value;
        }

        /// <summary>The full path of a resource, or null when there is none (nothing is logged).</summary>
        public static string? Find(string path)
        {
            if (!IsSafe(path))
            {
                return null;
            }
            string basePath = Path.Combine(_root, path.Replace('\\', '/'));
            foreach (string ext in EXTENSIONS)
            {
                string p = basePath + ext;
                if (File.Exists(p))
                {
                    return p;
                }
            }
            return null;
        }

        public static bool Exists(string path) => Find(path) != null;

        /// <summary>The bytes of a resource; null (and an error in the log) when it is missing or unreadable.</summary>
        public static byte[]? ReadBytes(string path)
        {
            string? p = Find(path);
            if (p == null)
            {
                Log.Error("resource not found: " + path);
                return null;
            }
            try
            {
                return File.ReadAllBytes(p);
            }
            catch (IOException e)
            {
                Log.Error("resource unreadable: " + path + ": " + e.Message);
                return null;
            }
            catch (UnauthorizedAccessException e)
            {
                Log.Error("resource unreadable: " + path + ": " + e.Message);
                return null;
            }
        }

        public static string? ReadText(string path)
        {
            byte[]? b = ReadBytes(path);
            return b == null ? null : System.Text.Encoding.UTF8.GetString(b);
        }

        // Resource paths are ours, but keep them inside the assets folder whatever they say.
        private static bool IsSafe(string path)
        {
            if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Contains('\0'))
            {
                return false;
            }
            foreach (string part in path.Split('/', '\\'))
            {
                if (part == "..")
                {
                    return false;
                }
            }
            return true;
        }
    }
}
