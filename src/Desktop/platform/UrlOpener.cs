using System.Diagnostics;
using d2;
using Steelmarch.progression.startup;

namespace Steelmarch.platform
{
    /// <summary>Opens a web address in the desktop's browser; nothing but http and https is ever handed over.</summary>
    public static class UrlOpener
    {
        public static bool Open(string url)
        {
            if (!RemoteSettingKeys.IsWebAddress(url))
            {
                Log.Error("not an http or https address; not opened: " + url);
                return false;
            }
            string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            try
            {
                // The address goes as one argument, never through a shell.
                var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
                psi.ArgumentList.Add(url);
                using Process? p = Process.Start(psi);
                Log.Info("opened " + url);
                return p != null;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                Log.Error("cannot open " + url + ": " + e.Message);
                return false;
            }
        }
    }
}
