/*
 * Tells from the operating system and two environment variables, read through the caller's lookup,
 * whether a display is available, and holds the message for when none is.
 */
namespace Steelmarch.platform
{
    /// <summary>raylib crashes outright without a display; this says what is wrong instead.</summary>
    public static class DisplayCheck
    {
        public const string MESSAGE = "Steelmarch needs a display: no DISPLAY or WAYLAND_DISPLAY is set. " +
                                      "Run it from a desktop session, or through ./play, which starts a virtual one.";

        public static bool HasDisplay(Func<string, string?> env)
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            {
                return true;
            }
            // Either variable is enough, and an empty value counts as unset: DISPLAY="" with
            // WAYLAND_DISPLAY="wayland-0" gives true.
            return !string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));
        }
    }
}
