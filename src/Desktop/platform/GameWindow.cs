using System.Runtime.InteropServices;
using d2;
using Raylib_cs;
using Steelmarch.contracts;

namespace Steelmarch.platform
{
    /// <summary>
    /// Opens the game's window, with 4x multisampling where a graphics card draws and without it on a software
    /// renderer (where it multiplies the cost of every pixel). The choice is the OPTION_MULTISAMPLING setting of
    /// the plain settings store: 1 on, 0 off, unset or anything else automatic. Automatic decides from the GL
    /// renderer seen at the previous start (kept as GL_RENDERER); on the very first start the window opens
    /// without it, and is opened again with it once the renderer turns out to be a graphics card.
    /// </summary>
    public static class GameWindow
    {
        public const string OPTION = "OPTION_MULTISAMPLING";
        public const string RENDERER = "GL_RENDERER";
        private const uint GL_RENDERER = 0x1F01;

        // Names in renderer strings of the software rasterisers of Mesa, Windows and the browsers' fallback.
        private static readonly string[] SOFTWARE = { "llvmpipe", "softpipe", "swrast", "software", "swiftshader", "basic render", "gdi generic" };

        /// <summary>Whether the window in use was opened with multisampling.</summary>
        public static bool Multisampled { get; private set; }

        /// <summary>The GL renderer of the window in use; null when the driver could not be asked.</summary>
        public static string? Renderer { get; private set; }

        public static bool IsSoftware(string renderer)
        {
            foreach (string s in SOFTWARE)
            {
                if (renderer.Contains(s, StringComparison.OrdinalIgnoreCase))
                {
                    return true;
                }
            }
            return false;
        }

        /// <summary>On, off, or null when automatic and no renderer is known yet.</summary>
        public static bool? Decide(int option, string? lastRenderer)
        {
            if (option == 1 || option == 0)
            {
                return option == 1;
            }
            if (string.IsNullOrEmpty(lastRenderer))
            {
                return null;
            }
            return !IsSoftware(lastRenderer);
        }

        /// <summary>Opens the window by the settings (see the class) and remembers the renderer for the next start.</summary>
        public static void Open(int width, int height, string title, ConfigFlags flags, IPreferences settings)
        {
            int option = settings.GetInt(OPTION, -1);
            bool? wanted = Decide(option, settings.GetString(RENDERER, ""));
            string why = option == 1 || option == 0 ? "the setting"
                : wanted == null ? "automatic, first start" : "automatic, by the renderer of the last start";
            OpenWith(width, height, title, flags, wanted == true);
            Renderer = ReadRenderer();
            if (Renderer != null)
            {
                settings.SetString(RENDERER, Renderer);
                if (wanted == null && !IsSoftware(Renderer))
                {
                    Raylib.CloseWindow();
                    OpenWith(width, height, title, flags, true);
                }
            }
            Log.Info("GL renderer: " + (Renderer ?? "unknown") + "; multisampling " + (Multisampled ? "4x" : "off") + " (" + why + ")");
        }

        private static void OpenWith(int width, int height, string title, ConfigFlags flags, bool multisample)
        {
            Raylib.SetConfigFlags(flags | (multisample ? ConfigFlags.Msaa4xHint : 0));
            Raylib.InitWindow(width, height, title);
            Multisampled = multisample;
        }

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate IntPtr GetStringFn(uint name);

        /// <summary>The renderer string of the current GL context, from the system's GL library.</summary>
        public static string? ReadRenderer()
        {
            foreach (string lib in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            {
                try
                {
                    if (!NativeLibrary.TryLoad(lib, out IntPtr handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out IntPtr fn))
                    {
                        continue;
                    }
                    IntPtr s = Marshal.GetDelegateForFunctionPointer<GetStringFn>(fn)(GL_RENDERER);
                    return s == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(s);
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
                {
                    continue;
                }
            }
            return null;
        }
    }
}
